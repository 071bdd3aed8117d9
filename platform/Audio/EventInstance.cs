namespace Kestrova.Platform.Audio;

/// <summary>
/// A kept copy of a sound event (made by <see cref="AudioEngine.CreateInstance"/>) that can be
/// started, restarted, stopped and given its own volume; a looping event (the heartbeat) repeats
/// until stopped. <see cref="Release"/> frees it once it stops, at once when it is silent.
/// A released instance ignores every call. Main thread only.
/// </summary>
public sealed class EventInstance
{
    private IClipVoice? m_voice;
    private float m_volume = 1f;

    internal EventInstance(string path, bool looping)
    {
        Path = path;
        IsLooping = looping;
    }

    public string Path { get; }
    public bool IsLooping { get; }
    /// <summary>False once released (or dropped when the engine was reset).</summary>
    public bool IsValid { get; private set; } = true;
    internal bool ReleaseRequested { get; private set; }

    public float Volume
    {
        get => m_volume;
        set
        {
            m_volume = SoundStream.CleanVolume(value);
            m_voice?.SetVolume(m_volume);
        }
    }

    public bool IsPlaying => IsValid && m_voice != null && m_voice.IsPlaying;

    /// <summary>Plays from the start; an instance that already plays starts over.</summary>
    public void Start()
    {
        if (!IsValid || ReleaseRequested) return;
        if (m_voice == null)
        {
            var clip = AudioEngine.Bank.GetClip(Path);
            m_voice = AudioEngine.Device.CreateVoice(clip, IsLooping);
            m_voice.SetVolume(m_volume);
        }
        m_voice.Play();
    }

    public void Restart() => Start();

    public void Stop()
    {
        if (!IsValid) return;
        m_voice?.Stop();
    }

    /// <summary>Frees the instance when it next falls silent (a looping one only when stopped).</summary>
    public void Release()
    {
        if (!IsValid || ReleaseRequested) return;
        ReleaseRequested = true;
        if (!IsPlaying) Free();
    }

    /// <summary>Frees the device voice now.</summary>
    internal void Free()
    {
        if (!IsValid) return;
        IsValid = false;
        var v = m_voice;
        m_voice = null;
        v?.Stop();
        v?.Dispose();
        AudioEngine.Forget(this);
    }

    public override string ToString() => $"EventInstance {Path}{(IsPlaying ? " playing" : "")}{(IsValid ? "" : " released")}";
}
