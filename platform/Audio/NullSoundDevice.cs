namespace Kestrova.Platform.Audio;

/// <summary>One thing the silent device was asked to sound.</summary>
public readonly record struct PlayedSound(string Name, double Time, float Volume);

/// <summary>
/// The silent device used when nothing opened a real one (tests, machines without sound). It keeps
/// time exactly as a real device would: every stream's clock advances by the real frame time times
/// its pitch and wraps at the loop end, and clips count as playing for their length, so the game's
/// audio-to-tile sync can be checked without hearing anything. It also keeps a list of what it played.
/// </summary>
public sealed class NullSoundDevice : ISoundDevice
{
    private const int HistoryLimit = 4096;

    private readonly List<NullStream> m_streams = new();
    private readonly List<NullVoice> m_voices = new();
    private readonly List<(PcmClip clip, double left)> m_oneShots = new();
    private readonly List<PlayedSound> m_history = new();

    public string Name => "null";
    public float MasterVolume { get; private set; } = 1f;

    /// <summary>Clips started, one-shots and kept voices alike, oldest first (the last few thousand).</summary>
    public IReadOnlyList<PlayedSound> History => m_history;
    public void ClearHistory() => m_history.Clear();

    /// <summary>One-shots still sounding.</summary>
    public int OneShotsPlaying => m_oneShots.Count;
    /// <summary>Open streams.</summary>
    public int StreamCount => m_streams.Count;

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void PlayOneShot(PcmClip clip, float volume)
    {
        m_oneShots.Add((clip, clip.Duration));
        Record(clip.Name, volume);
    }

    public IClipVoice CreateVoice(PcmClip clip, bool looping)
    {
        var v = new NullVoice(this, clip, looping);
        m_voices.Add(v);
        return v;
    }

    public IStreamVoice OpenStream(byte[] data, AudioFileInfo info, bool looping)
    {
        if (!(info.LengthSeconds > 0)) throw new AudioLoadException("the sound has no length");
        var s = new NullStream(this, info.LengthSeconds, looping);
        m_streams.Add(s);
        return s;
    }

    public void Update(float deltaSeconds)
    {
        double dt = Math.Max(0, deltaSeconds);
        for (int i = 0; i < m_streams.Count; i++) m_streams[i].Advance(dt);
        for (int i = 0; i < m_voices.Count; i++) m_voices[i].Advance(dt);
        for (int i = m_oneShots.Count - 1; i >= 0; i--)
        {
            var (clip, left) = m_oneShots[i];
            left -= dt;
            if (left <= 0)
            {
                m_oneShots[i] = m_oneShots[^1];
                m_oneShots.RemoveAt(m_oneShots.Count - 1);
            }
            else m_oneShots[i] = (clip, left);
        }
    }

    public void StopAllOneShots() => m_oneShots.Clear();

    public void Close()
    {
        m_oneShots.Clear();
        m_streams.Clear();
        m_voices.Clear();
    }

    private void Record(string name, float volume)
    {
        if (m_history.Count >= HistoryLimit) m_history.RemoveRange(0, HistoryLimit / 2);
        m_history.Add(new PlayedSound(name, Time.unscaledTimeAsDouble, volume));
    }

    private sealed class NullVoice : IClipVoice
    {
        private readonly NullSoundDevice m_device;
        private readonly PcmClip m_clip;
        private readonly bool m_looping;
        private double m_left;
        private float m_volume = 1f;

        public NullVoice(NullSoundDevice device, PcmClip clip, bool looping)
        {
            m_device = device;
            m_clip = clip;
            m_looping = looping;
        }

        public bool IsPlaying { get; private set; }

        public void Play()
        {
            IsPlaying = true;
            m_left = m_clip.Duration;
            m_device.Record(m_clip.Name, m_volume);
        }

        public void Stop() => IsPlaying = false;
        public void SetVolume(float volume) => m_volume = volume;

        public void Advance(double dt)
        {
            if (!IsPlaying || m_looping) return;
            m_left -= dt;
            if (m_left <= 0) IsPlaying = false;
        }

        public void Dispose()
        {
            IsPlaying = false;
            m_device.m_voices.Remove(this);
        }
    }

    private sealed class NullStream : IStreamVoice
    {
        private readonly NullSoundDevice m_device;
        private double m_position;
        private float m_pitch = 1f;
        private bool m_running;

        public NullStream(NullSoundDevice device, double length, bool looping)
        {
            m_device = device;
            Length = length;
            Looping = looping;
        }

        public double Length { get; }
        public bool Looping { get; set; }
        public bool HasEnded { get; private set; }
        public float Volume { get; private set; } = 1f;

        public double Position
        {
            get => m_position;
            set
            {
                m_position = Math.Clamp(value, 0, Length);
                if (m_position < Length) HasEnded = false;
            }
        }

        public void SetPitch(float pitch) => m_pitch = pitch;
        public void SetVolume(float volume) => Volume = volume;

        public void Play()
        {
            if (HasEnded) return;
            m_running = true;
        }

        public void Pause() => m_running = false;

        public void Advance(double dt)
        {
            if (!m_running) return;
            m_position += dt * m_pitch;
            if (m_position < Length) return;
            if (Looping)
            {
                m_position %= Length;
                return;
            }
            m_position = Length;
            m_running = false;
            HasEnded = true;
        }

        public void Dispose()
        {
            m_running = false;
            m_device.m_streams.Remove(this);
        }
    }
}
