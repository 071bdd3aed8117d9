using Kestrova.Platform.Audio;

namespace Kestrova.Platform.RaylibBackend;

/// <summary>
/// A sound device still being opened on another thread, standing in for it meanwhile so the game need not
/// wait: the master volume is kept and the frame step does nothing until the device is there; the first
/// request that needs the device (a sound played, a voice or a stream made, the output latency) waits for
/// it, so no sound is lost. Once the device is open the next frame step takes it over, and every call goes
/// straight to it. All calls come from the main thread, as for any device; the opening thread touches the
/// device only until <paramref name="opening"/> completes.
/// </summary>
internal sealed class PendingSoundDevice(Task<ISoundDevice> opening) : ISoundDevice
{
    private ISoundDevice? m_device;
    private float m_volume = 1f;

    public string Name => m_device?.Name ?? "opening";

    /// <summary>True once the opened device has taken over.</summary>
    public bool IsOpen => m_device != null;

    /// <summary>The opened device, waiting for it when it is not there yet.</summary>
    public ISoundDevice Device
    {
        get
        {
            if (m_device == null)
            {
                var device = opening.GetAwaiter().GetResult();
                device.SetMasterVolume(m_volume);
                m_device = device;
            }
            return m_device;
        }
    }

    /// <summary>The device when it is open (taking it over if it just opened); null while it is still opening.</summary>
    private ISoundDevice? IfOpen => m_device ?? (opening.IsCompleted ? Device : null);

    public double? OutputLatency => Device.OutputLatency;

    public void SetMasterVolume(float volume)
    {
        m_volume = volume;
        IfOpen?.SetMasterVolume(volume);
    }

    public void PlayOneShot(PcmClip clip, float volume) => Device.PlayOneShot(clip, volume);

    public IClipVoice CreateVoice(PcmClip clip, bool looping) => Device.CreateVoice(clip, looping);

    public IStreamVoice OpenStream(byte[] data, AudioFileInfo info, bool looping) => Device.OpenStream(data, info, looping);

    public void Update(float deltaSeconds) => IfOpen?.Update(deltaSeconds);

    // Nothing sounds before the device is there: anything played would have waited for it.
    public void StopAllOneShots() => m_device?.StopAllOneShots();

    public void Close() => Device.Close();
}
