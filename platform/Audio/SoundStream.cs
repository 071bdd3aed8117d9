namespace Kestrova.Platform.Audio;

/// <summary>How a <see cref="SoundStream"/> is opened; leaving it out means the defaults below.</summary>
public sealed record SoundOptions
{
    public static readonly SoundOptions Default = new();

    /// <summary>Play again from the start at the end, for ever.</summary>
    public bool Looping { get; init; }
    /// <summary>Open halted; <see cref="SoundStream.Resume"/> (or setting <see cref="SoundStream.Paused"/> false) starts it.</summary>
    public bool StartPaused { get; init; }
    /// <summary>The channel group it plays in; none means only its own volume and pause apply.</summary>
    public ChannelGroup? Group { get; init; }
    public float Volume { get; init; } = 1f;
    public float Pitch { get; init; } = 1f;
}

/// <summary>
/// A named set of sounds with its own volume and pause, on top of each sound's own.
/// Made by <see cref="AudioEngine.CreateChannelGroup"/>.
/// </summary>
public sealed class ChannelGroup
{
    internal readonly List<SoundStream> m_members = new();
    private float m_volume = 1f;
    private bool m_paused;

    internal ChannelGroup(string name) => Name = name;

    public string Name { get; }
    public int SoundCount => m_members.Count;

    public float Volume
    {
        get => m_volume;
        set
        {
            m_volume = SoundStream.CleanVolume(value);
            for (int i = 0; i < m_members.Count; i++) m_members[i].Apply();
        }
    }

    /// <summary>A paused group halts every sound in it; each keeps its own pause for when the group resumes.</summary>
    public bool Paused
    {
        get => m_paused;
        set
        {
            if (m_paused == value) return;
            m_paused = value;
            for (int i = 0; i < m_members.Count; i++) m_members[i].Apply();
        }
    }

    /// <summary>Stops every sound in the group (see <see cref="SoundStream.Stop"/>).</summary>
    public void Stop()
    {
        for (int i = m_members.Count - 1; i >= 0; i--) m_members[i].Stop();
    }

    public override string ToString() => $"ChannelGroup {Name} ({m_members.Count})";
}

/// <summary>
/// A song-length sound streamed from an encoded file (Ogg Vorbis, MP3 or WAV), from disk or memory:
/// the low-level sound interface the song and preview players use. Position is the position in the
/// file; pitch is the playback rate, so a higher pitch also plays faster (plain resampling). A looping
/// sound wraps its position at the end. Two or more play at once independently. Main thread only.
/// A released sound ignores every call and reports nothing playing.
/// </summary>
public sealed class SoundStream
{
    private IStreamVoice? m_voice;
    private ChannelGroup? m_group;
    private float m_volume;
    private float m_pitch;
    private bool m_paused;
    private bool m_looping;
    private bool m_running; // what the device was last told

    internal SoundStream(IStreamVoice voice, AudioFileInfo info, SoundOptions options)
    {
        m_voice = voice;
        Info = info;
        Length = voice.Length;
        m_volume = CleanVolume(options.Volume);
        m_pitch = CleanPitch(options.Pitch);
        m_paused = options.StartPaused;
        m_looping = options.Looping;
        voice.Looping = m_looping;
        voice.SetPitch(m_pitch);
        m_group = options.Group;
        m_group?.m_members.Add(this);
    }

    /// <summary>What the file's header says (kind, rate, channels).</summary>
    public AudioFileInfo Info { get; }
    /// <summary>Length in seconds.</summary>
    public double Length { get; }
    /// <summary>Length in whole milliseconds.</summary>
    public int LengthMs => (int)Math.Floor(Length * 1000 + 1e-6);
    public bool IsReleased => m_voice == null;
    /// <summary>The device's voice (the silent device answers questions about it).</summary>
    internal IStreamVoice? Voice => m_voice;
    public ChannelGroup? Group => m_group;

    /// <summary>Position in seconds within the file.</summary>
    public double Position
    {
        get => m_voice?.Position ?? 0;
        set
        {
            if (m_voice == null) return;
            m_voice.Position = Fit(value);
            Apply();
        }
    }

    /// <summary>Position in whole milliseconds. Setting a negative value starts from 0; a looping sound wraps larger ones.</summary>
    public int PositionMs
    {
        get => (int)Math.Floor(Position * 1000 + 1e-6);
        set => Position = value / 1000.0;
    }

    /// <summary>Playback rate (1 normal). Values are kept between 0.01 and 16.</summary>
    public float Pitch
    {
        get => m_pitch;
        set
        {
            m_pitch = CleanPitch(value);
            m_voice?.SetPitch(m_pitch);
        }
    }

    /// <summary>The sound's own volume (0 silent, 1 full); the group's volume multiplies it.</summary>
    public float Volume
    {
        get => m_volume;
        set
        {
            m_volume = CleanVolume(value);
            Apply();
        }
    }

    public bool Looping
    {
        get => m_looping;
        set
        {
            m_looping = value;
            if (m_voice != null) m_voice.Looping = value;
        }
    }

    /// <summary>The sound's own pause; a paused group halts it too.</summary>
    public bool Paused
    {
        get => m_paused;
        set
        {
            if (value) Pause();
            else Resume();
        }
    }

    /// <summary>A sound that does not loop has played to its end.</summary>
    public bool HasEnded => m_voice?.HasEnded ?? false;

    /// <summary>Sounding now: not released, not paused (itself or by its group), not ended.</summary>
    public bool IsPlaying => m_voice != null && !m_paused && !(m_group?.Paused ?? false) && !m_voice.HasEnded;

    public void Pause()
    {
        m_paused = true;
        Apply();
    }

    /// <summary>Unpauses; a sound that had ended starts again from the beginning.</summary>
    public void Resume()
    {
        if (m_voice == null) return;
        if (m_voice.HasEnded) m_voice.Position = 0;
        m_paused = false;
        Apply();
    }

    /// <summary>Halts and goes back to the start; <see cref="Resume"/> plays it again.</summary>
    public void Stop()
    {
        if (m_voice == null) return;
        m_paused = true;
        Apply();
        m_voice.Position = 0;
    }

    /// <summary>Frees the sound. Safe to call more than once.</summary>
    public void Release()
    {
        if (m_voice == null) return;
        var v = m_voice;
        m_voice = null;
        m_running = false;
        m_group?.m_members.Remove(this);
        m_group = null;
        AudioEngine.Forget(this);
        v.Dispose();
    }

    /// <summary>Pushes the effective pause and volume to the device.</summary>
    internal void Apply()
    {
        if (m_voice == null) return;
        float groupVolume = m_group?.Volume ?? 1f;
        m_voice.SetVolume(m_volume * groupVolume);
        bool run = !m_paused && !(m_group?.Paused ?? false) && !m_voice.HasEnded;
        if (run && !m_running) m_voice.Play();
        else if (!run && m_running) m_voice.Pause();
        m_running = run;
    }

    /// <summary>Called each frame after the device: notices a sound that played to its end.</summary>
    internal void AfterDeviceUpdate()
    {
        if (m_voice != null && m_running && m_voice.HasEnded) m_running = false;
    }

    private double Fit(double seconds)
    {
        if (double.IsNaN(seconds) || seconds <= 0) return 0;
        if (m_looping && Length > 0) return seconds % Length;
        return Math.Min(seconds, Length);
    }

    internal static float CleanVolume(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 4f);
    internal static float CleanPitch(float p) => float.IsNaN(p) ? 1f : Math.Clamp(p, 0.01f, 16f);

    public override string ToString() => $"SoundStream {Info.Type} {Length:0.###} s at {Position:0.###} s{(IsPlaying ? " playing" : "")}";
}
