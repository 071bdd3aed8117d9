namespace Kestrova.Platform.Audio;

/// <summary>One thing the silent device was asked to sound.</summary>
public readonly record struct PlayedSound(string Name, double Time, float Volume);

/// <summary>
/// How the silent device behaves like a real sound card for its streams (tests and benchmarks of the sync):
/// its own clock running <see cref="ClockRate"/> times real time (1.0002 is 200 ppm fast), a mixer that takes
/// audio in periods of <see cref="PeriodSeconds"/> (the reported position moves in those steps, a period
/// ahead of the audio being mixed, as a mixer's read cursor does), and <see cref="OutputLatency"/> seconds of
/// output buffer between the mixer and what is heard. A seek empties the output buffer, so after it nothing
/// is heard for the latency.
/// </summary>
public sealed record NullSoundPacing
{
    public double ClockRate { get; init; } = 1;
    public double PeriodSeconds { get; init; }
    public double OutputLatency { get; init; }
    /// <summary>The device tells its latency (<see cref="ISoundDevice.OutputLatency"/>); otherwise the game must guess.</summary>
    public bool ReportsLatency { get; init; } = true;
}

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

    /// <summary>Real-card behaviour of the streams; null (the default) keeps exact frame time with no latency.</summary>
    public NullSoundPacing? Pacing { get; set; }

    /// <summary>The device's own clock, in its seconds (frame time times the pacing's clock rate).</summary>
    public double DeviceTime { get; private set; }

    /// <summary>
    /// The mean lag of a reported position behind the sound heard: the output buffer plus half a period (the
    /// reported position runs on average half a period ahead of the mixing). Null without a pacing that tells it.
    /// </summary>
    public double? OutputLatency => Pacing is { ReportsLatency: true } p ? p.OutputLatency + p.PeriodSeconds / 2 : null;

    private double m_stallLeft;

    /// <summary>The mixer gets no audio for this many device seconds (a starved stream): positions stand still.</summary>
    public void Stall(double seconds) => m_stallLeft = Math.Max(m_stallLeft, seconds);

    /// <summary>
    /// Where in the file the sound heard now is, in seconds (looping streams wrap): the mixed audio of the
    /// output latency ago. Just after a seek, while the emptied buffer is silent, it is the position the
    /// new audio would be at had it been heard from the seek on (so a start that is early or late shows).
    /// </summary>
    public double HeardPosition(SoundStream sound)
        => sound.Voice is NullStream s && m_streams.Contains(s) ? s.HeardAt(DeviceTime - (Pacing?.OutputLatency ?? 0)) : sound.Position;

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
        double deviceDt = dt * (Pacing?.ClockRate ?? 1);
        DeviceTime += deviceDt;
        double mixDt = deviceDt;
        if (m_stallLeft > 0)
        {
            double stalled = Math.Min(m_stallLeft, mixDt);
            m_stallLeft -= stalled;
            mixDt -= stalled;
        }
        for (int i = 0; i < m_streams.Count; i++) m_streams[i].Advance(mixDt);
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
        private const int HistorySize = 256;

        private readonly NullSoundDevice m_device;
        private double m_position;   // where the mixer is, unwrapped
        private double m_wrapBase;   // unwrapped position of the file's start in the current lap
        private float m_pitch = 1f;
        private bool m_running;
        // (device time, unwrapped mixer position, pitch) after each step; the last seek marks where heard audio starts again
        private readonly (double time, double position, float pitch)[] m_history = new (double, double, float)[HistorySize];
        private int m_historyCount, m_historyNext;
        // the mixer picks a (re)started stream up at its next period; heard audio starts from there
        private double m_mixFrom = double.NegativeInfinity, m_startPosition;

        public NullStream(NullSoundDevice device, double length, bool looping)
        {
            m_device = device;
            Length = length;
            Looping = looping;
            MarkSeek();
        }

        public double Length { get; }
        public bool Looping { get; set; }
        public bool HasEnded { get; private set; }
        public float Volume { get; private set; } = 1f;

        /// <summary>The mixer's position; with a period, the end of the period being mixed.</summary>
        public double Position
        {
            get
            {
                double p = m_position - m_wrapBase;
                double period = m_device.Pacing?.PeriodSeconds ?? 0;
                if (period > 0 && m_running && m_device.DeviceTime >= m_mixFrom)
                {
                    double t = m_device.DeviceTime;
                    double ahead = Math.Ceiling(t / period - 1e-9) * period - t;
                    p += ahead * m_pitch;
                }
                return Wrap(p);
            }
            set
            {
                double p = Math.Clamp(value, 0, Length);
                m_position = p;
                m_wrapBase = 0;
                if (p < Length) HasEnded = false;
                MarkSeek();
            }
        }

        public void SetPitch(float pitch) => m_pitch = pitch;
        public void SetVolume(float volume) => Volume = volume;

        public void Play()
        {
            if (HasEnded) return;
            if (!m_running)
            {
                m_running = true;
                StartMixing();
                Record();
            }
        }

        public void Pause()
        {
            m_running = false;
            Record();
        }

        public void Advance(double dt)
        {
            if (m_running)
            {
                double end = m_device.DeviceTime;
                dt = Math.Clamp(end - Math.Max(end - dt, m_mixFrom), 0, dt);
                m_position += dt * m_pitch;
                double inLap = m_position - m_wrapBase;
                if (inLap >= Length)
                {
                    if (Looping && Length > 0)
                    {
                        while (m_position - m_wrapBase >= Length) m_wrapBase += Length;
                    }
                    else
                    {
                        m_position = m_wrapBase + Length;
                        m_running = false;
                        HasEnded = true;
                    }
                }
            }
            Record();
        }

        private double Wrap(double p)
        {
            if (Looping && Length > 0)
            {
                p %= Length;
                if (p < 0) p += Length;
                return p;
            }
            return Math.Clamp(p, 0, Length);
        }

        private void MarkSeek()
        {
            m_historyCount = 0;
            m_historyNext = 0;
            StartMixing();
            Record();
        }

        private void StartMixing()
        {
            double period = m_device.Pacing?.PeriodSeconds ?? 0;
            double t = m_device.DeviceTime;
            m_mixFrom = period > 0 ? Math.Ceiling(t / period - 1e-9) * period : t;
            m_startPosition = m_position;
        }

        private void Record()
        {
            m_history[m_historyNext] = (m_device.DeviceTime, m_position, m_running ? m_pitch : 0f);
            m_historyNext = (m_historyNext + 1) % HistorySize;
            if (m_historyCount < HistorySize) m_historyCount++;
        }

        /// <summary>The mixer's position at a device time in the recent past (see <see cref="NullSoundDevice.HeardPosition"/>).</summary>
        public double HeardAt(double time)
        {
            if (time < m_mixFrom) return Wrap(m_startPosition - (m_mixFrom - time) * m_pitch);
            // newest entry at or before the time, then on at its pitch
            for (int k = 0; k < m_historyCount; k++)
            {
                var e = m_history[(m_historyNext - 1 - k + HistorySize) % HistorySize];
                if (e.time <= time)
                {
                    double p = e.position;
                    if (k > 0)
                    {
                        var next = m_history[(m_historyNext - k + HistorySize) % HistorySize];
                        double span = next.time - e.time;
                        if (span > 0) p += (next.position - e.position) * (time - e.time) / span;
                    }
                    return Wrap(p);
                }
            }
            var oldest = m_history[(m_historyNext - m_historyCount + HistorySize) % HistorySize];
            return Wrap(oldest.position);
        }

        public void Dispose()
        {
            m_running = false;
            m_device.m_streams.Remove(this);
        }
    }
}
