namespace Kestrova.Platform.Audio;

/// <summary>
/// A play clock locked to a stream as it is heard. Each frame it is given the real frame time, the song
/// position being heard (the stream's reported position less the output latency), the pitch and the loop
/// length; it predicts from the frame time and pulls a share of the way to the heard position, so the
/// steps of a mixer's position and the jitter of frame times are smoothed out while the clock follows the
/// sound card's own clock (a card running fast or slow is followed, and its rate learnt). It never runs
/// backwards: when the sound is well behind (a stall, a starved stream) the clock waits for it; when the
/// sound is well ahead (a frame longer than the game's time clamp) it catches up at once. Without a heard
/// position (the sound paused) it runs on the frame time alone. Positions are unwrapped across loop ends.
/// </summary>
public sealed class StreamClock
{
    /// <summary>
    /// Share of the difference to the heard position made up each frame once locked: small, so the steps of
    /// a mixer's position (a period of audio at a time, which frames sample at a beat) are smoothed away,
    /// and still ample for a sound card's clock that is a few hundred ppm off.
    /// </summary>
    public double Gain { get; set; } = 0.03;
    /// <summary>The larger share used for the first <see cref="AcquireSeconds"/> after a start, to take up where the sound really began.</summary>
    public double AcquireGain { get; set; } = 0.15;
    public double AcquireSeconds { get; set; } = 0.4;
    /// <summary>How fast the clock learns the sound card's own rate from the difference that stays (per frame, per second of difference).</summary>
    public double RateGain { get; set; } = 0.01;
    /// <summary>The largest rate error of a sound card the clock learns (a share of real time).</summary>
    public double MaxRateError { get; set; } = 0.01;
    /// <summary>A heard position this far ahead is jumped to at once.</summary>
    public double SnapAhead { get; set; } = 0.06;
    /// <summary>A heard position this far behind makes the clock wait.</summary>
    public double HoldBehind { get; set; } = 0.04;

    private double m_time;
    private double? m_lastRaw;
    private double m_wrap;
    private double m_lockedFor;
    private double m_rate = 1; // the sound card's seconds per real second, as learnt

    /// <summary>The clock's song time in seconds (unwrapped: it goes on past a loop end).</summary>
    public double Time => m_time;
    /// <summary>The last step had a heard position to follow.</summary>
    public bool IsLocked { get; private set; }
    /// <summary>The sound card's clock rate against real time, as learnt (1 when it keeps time).</summary>
    public double CardRate => m_rate;
    /// <summary>How far the heard position was from the prediction at the last step (positive: the sound was ahead).</summary>
    public double LastError { get; private set; }

    /// <summary>Starts the clock at a song time (a play or a seek).</summary>
    public void Reset(double songTime)
    {
        m_time = songTime;
        m_lastRaw = null;
        m_wrap = 0;
        m_lockedFor = 0;
        IsLocked = false;
        LastError = 0;
    }

    /// <summary>
    /// Advances one frame; returns how far the clock moved (never negative).
    /// </summary>
    /// <param name="realDelta">Real seconds since the last step (the frame time, unclamped).</param>
    /// <param name="freeDelta">Seconds to run on when nothing is heard (the game's frame time).</param>
    /// <param name="heard">The song position heard now (wrapped into the file), or null when the sound is not playing.</param>
    /// <param name="pitch">The playback rate.</param>
    /// <param name="loopLength">Length of a looping sound (0 for none): a position that jumps back by more than half of it wrapped.</param>
    public double Step(double realDelta, double freeDelta, double? heard, float pitch, double loopLength)
    {
        double before = m_time;
        double rate = pitch > 0f && float.IsFinite(pitch) ? pitch : 1.0;
        if (heard is not double raw || !double.IsFinite(raw))
        {
            IsLocked = false;
            m_lastRaw = null;
            m_time += Math.Max(0, freeDelta) * rate;
            return m_time - before;
        }

        if (m_lastRaw is double last && loopLength > 0 && raw < last - loopLength / 2) m_wrap += loopLength;
        m_lastRaw = raw;
        double h = raw + m_wrap;
        // The heard position may be a lap behind the clock's (a reset past the loop end); bring it to the same lap.
        if (loopLength > 0)
        {
            while (h < m_time - loopLength / 2) { h += loopLength; m_wrap += loopLength; }
        }

        double predicted = m_time + Math.Max(0, realDelta) * rate * m_rate;
        double e = h - predicted;
        LastError = e;
        IsLocked = true;
        double next;
        if (e > SnapAhead || e < -HoldBehind)
        {
            // A jump or a stall: catch up at once, or wait for the sound; then take up the rest quickly.
            next = e > 0 ? h : m_time;
            m_lockedFor = 0;
        }
        else
        {
            bool acquiring = m_lockedFor < AcquireSeconds;
            next = predicted + (acquiring ? AcquireGain : Gain) * e;
            // what stays of the difference is the card's clock running off real time
            if (!acquiring) m_rate = Math.Clamp(m_rate + RateGain * e, 1 - MaxRateError, 1 + MaxRateError);
            m_lockedFor += Math.Max(0, realDelta);
        }
        if (next > m_time) m_time = next;
        return m_time - before;
    }
}
