using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrova.Platform.Audio;
using Raylib_cs;

namespace Kestrova.Platform.RaylibBackend;

/// <summary>
/// Opens and closes raylib's audio output for the window host. <see cref="Install"/> opens the
/// device, sends the audio engine's sound to it and starts making the sound bank; the engine's
/// per-frame step then feeds the streams. <see cref="Shutdown"/> frees every sound and closes the device.
/// Without an audio output the engine stays on its silent device and the game runs on without sound.
/// </summary>
public static unsafe class RaylibAudio
{
    /// <summary>Frames per half of a stream's buffer: about 90 ms at 44.1 kHz, room for a slow frame.</summary>
    private const int StreamBufferFrames = 4096;

    private static RaylibSoundDevice? s_device;

    public static bool IsInstalled => s_device != null;

    /// <summary>miniaudio's periods per device buffer (its default).</summary>
    private const int DevicePeriods = 3;

    private static readonly List<string> s_openLog = new();

    /// <summary>The output the device opened on, as raylib reports it ("miniaudio | PulseAudio"), or null.</summary>
    public static string? Backend { get; private set; }

    /// <summary>Opens the audio output; false (and silence) when there is none. Safe to call again.</summary>
    public static bool Install()
    {
        if (s_device != null) return true;
        OpenDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("no audio output could be opened: the game runs without sound");
            AudioEngine.Initialize();
            return false;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        s_device = new RaylibSoundDevice(OutputLatencyFromLog(s_openLog, out string? backend));
        Backend = backend;
        AudioEngine.Install(s_device);
        return true;
    }

    /// <summary>
    /// Opens raylib's audio device while catching what it reports about the output (the backend, the rates,
    /// the device buffer), which nothing else in raylib's API tells; raylib's own log stays quiet.
    /// </summary>
    private static void OpenDevice()
    {
        s_openLog.Clear();
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&CatchLog);
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogCallback((delegate* unmanaged[Cdecl]<int, sbyte*, sbyte*, void>)null);
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void CatchLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string line = Logging.GetLogMessage((nint)text, (nint)args);
            lock (s_openLog) s_openLog.Add(line);
        }
        catch (Exception)
        {
            // a line that cannot be formatted is left out
        }
    }

    /// <summary>
    /// The output latency of the device raylib opened, from its report: the device buffer
    /// ("Periods size", in frames, all periods) at the output's rate ("Sample rate: a -> b"). Through
    /// PulseAudio the server keeps about one period of it queued ahead of what is heard (measured through a
    /// null sink's monitor: 25 ms for a 75 ms buffer of three periods); other outputs hold the whole buffer.
    /// Null when the report lacks the figures.
    /// </summary>
    internal static double? OutputLatencyFromLog(IEnumerable<string> log, out string? backend)
    {
        backend = null;
        int frames = 0, rate = 0;
        foreach (var raw in log)
        {
            string line = raw.Trim();
            int colon = line.IndexOf(':');
            if (colon < 0) continue;
            string key = line[..colon].TrimStart('>', ' ').Trim();
            string value = line[(colon + 1)..].Trim();
            if (key == "Backend") backend = value;
            else if (key == "Periods size") int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out frames);
            else if (key == "Sample rate")
            {
                int arrow = value.LastIndexOf("->", StringComparison.Ordinal);
                int.TryParse(arrow >= 0 ? value[(arrow + 2)..].Trim() : value, NumberStyles.Integer, CultureInfo.InvariantCulture, out rate);
            }
        }
        if (frames <= 0 || rate <= 0) return null;
        double buffer = frames / (double)rate;
        bool pulse = backend != null && backend.Contains("PulseAudio", StringComparison.OrdinalIgnoreCase);
        return pulse ? buffer / DevicePeriods : buffer;
    }

    /// <summary>Frees every sound and closes the audio output; the engine goes back to its silent device.</summary>
    public static void Shutdown()
    {
        if (s_device == null) return;
        AudioEngine.Uninstall(s_device);
        s_device = null;
        Raylib.CloseAudioDevice();
    }
}
