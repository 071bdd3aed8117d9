using Kestrova.Platform.Audio;
using Raylib_cs;

namespace Kestrova.Platform.RaylibBackend;

/// <summary>
/// Opens and closes raylib's audio output for the window host. <see cref="Install"/> opens the
/// device, sends the audio engine's sound to it and starts making the sound bank; the engine's
/// per-frame step then feeds the streams. <see cref="Shutdown"/> frees every sound and closes the device.
/// Without an audio output the engine stays on its silent device and the game runs on without sound.
/// </summary>
public static class RaylibAudio
{
    /// <summary>Frames per half of a stream's buffer: about 90 ms at 44.1 kHz, room for a slow frame.</summary>
    private const int StreamBufferFrames = 4096;

    private static RaylibSoundDevice? s_device;

    public static bool IsInstalled => s_device != null;

    /// <summary>Opens the audio output; false (and silence) when there is none. Safe to call again.</summary>
    public static bool Install()
    {
        if (s_device != null) return true;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("no audio output could be opened: the game runs without sound");
            AudioEngine.Initialize();
            return false;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        s_device = new RaylibSoundDevice();
        AudioEngine.Install(s_device);
        return true;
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
