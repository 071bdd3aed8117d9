using System.Globalization;
using Kestrova.Platform.Audio;
using Raylib_cs;

namespace Kestrova.Platform.RaylibBackend;

/// <summary>
/// Opens and closes raylib's audio output for the window host. <see cref="Install"/> opens the
/// device, sends the audio engine's sound to it and starts making the sound bank; the engine's
/// per-frame step then feeds the streams. The game starts opening the device on a worker thread as it
/// starts (<see cref="BeginOpen"/>, beside the window's opening) and sends its sound there without waiting
/// (<see cref="InstallWhenOpen"/>). <see cref="Shutdown"/> frees every sound and closes the device.
/// Without an audio output the engine stays on a silent device and the game runs on without sound.
/// raylib's audio is called from one thread at a time: the opening thread until the device is open, then
/// the main thread.
/// </summary>
public static class RaylibAudio
{
    /// <summary>Frames per half of a stream's buffer: about 90 ms at 44.1 kHz, room for a slow frame.</summary>
    private const int StreamBufferFrames = 4096;

    private static readonly Lock s_gate = new();
    /// <summary>The device's opening, begun by <see cref="BeginOpen"/> or <see cref="Install"/>; null while closed.</summary>
    private static Task<Opened>? s_opening;
    /// <summary>The device the audio engine was given (the raylib device, or the stand-in while it opens).</summary>
    private static ISoundDevice? s_installed;

    /// <summary>What the opening thread found: whether the output opened, and what raylib reported about it.</summary>
    private sealed record Opened(bool Ready, double? OutputLatency, string? Backend);

    public static bool IsInstalled => s_installed != null;

    /// <summary>miniaudio's periods per device buffer (its default).</summary>
    private const int DevicePeriods = 3;

    /// <summary>The output the device opened on, as raylib reports it ("miniaudio | PulseAudio"), or null (also while it opens).</summary>
    public static string? Backend => s_opening is { IsCompletedSuccessfully: true } t ? t.Result.Backend : null;

    /// <summary>
    /// Starts opening the audio output on a worker thread and returns at once (any thread, before or after
    /// the window opens). Safe to call again: the device opens once.
    /// </summary>
    public static void BeginOpen()
    {
        lock (s_gate) s_opening ??= Task.Factory.StartNew(OpenDevice, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Opens the audio output, waiting for it (or for the opening <see cref="BeginOpen"/> began); false (and silence) when there is none. Safe to call again.</summary>
    public static bool Install()
    {
        if (s_installed is PendingSoundDevice pending) return pending.Device is RaylibSoundDevice;
        if (s_installed != null) return true;
        BeginOpen();
        var opened = s_opening!.GetAwaiter().GetResult();
        if (!opened.Ready)
        {
            lock (s_gate) s_opening = null; // a later call tries again
            Log.Warning("no audio output could be opened: the game runs without sound");
            AudioEngine.Initialize();
            return false;
        }
        var device = new RaylibSoundDevice(opened.OutputLatency);
        s_installed = device;
        AudioEngine.Install(device);
        return true;
    }

    /// <summary>
    /// Sends the audio engine's sound to the output <see cref="BeginOpen"/> is opening, without waiting for
    /// it: a stand-in device takes the engine's calls until the output is open, and the first sound asked
    /// for before then waits for it (see <see cref="PendingSoundDevice"/>). Without an audio output the
    /// stand-in goes on as a silent device.
    /// </summary>
    public static void InstallWhenOpen()
    {
        if (s_installed != null) return;
        BeginOpen();
        var device = s_opening!.ContinueWith<ISoundDevice>(static t =>
        {
            if (t.IsCompletedSuccessfully && t.Result.Ready) return new RaylibSoundDevice(t.Result.OutputLatency);
            Log.Warning("no audio output could be opened: the game runs without sound"
                        + (t.Exception is { } e ? " (" + e.GetBaseException().Message + ")" : ""));
            return new NullSoundDevice();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        var pending = new PendingSoundDevice(device);
        s_installed = pending;
        AudioEngine.Install(pending);
    }

    /// <summary>
    /// Opens raylib's audio device while catching what it reports about the output (the backend, the rates,
    /// the device buffer), which nothing else in raylib's API tells; raylib's own log stays quiet. Runs on
    /// the opening thread, the only one calling raylib's audio until it returns.
    /// </summary>
    private static Opened OpenDevice()
    {
        var log = new List<string>();
        try
        {
            // The sound bank's table of events is made here too, so installing the device later finds it ready.
            _ = SoundBank.Shared;
            RaylibLogCapture.Run(TraceLogLevel.Info, log, Raylib.InitAudioDevice);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("the audio output could not be opened: " + e.Message);
            return new Opened(false, null, null);
        }
        if (!Raylib.IsAudioDeviceReady()) return new Opened(false, null, null);
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        string[] lines;
        lock (log) lines = log.ToArray();
        double? latency = OutputLatencyFromLog(lines, out string? backend);
        return new Opened(true, latency, backend);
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

    /// <summary>Frees every sound and closes the audio output (waiting for it to finish opening); the engine goes back to its silent device.</summary>
    public static void Shutdown()
    {
        var installed = s_installed;
        s_installed = null;
        if (installed != null) AudioEngine.Uninstall(installed);
        Task<Opened>? opening;
        lock (s_gate)
        {
            opening = s_opening;
            s_opening = null;
        }
        if (opening == null) return;
        try { opening.Wait(); }
        catch (AggregateException) { return; } // the opening failed: there is nothing to close
        if (opening.Result.Ready) Raylib.CloseAudioDevice();
    }
}
