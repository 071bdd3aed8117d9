using Kestrova.Platform;
using Kestrova.Platform.Audio;
using Kestrova.Platform.RaylibBackend;

namespace Kestrova.Tests.Platform;

/// <summary>
/// The play clock against a simulated sound card: its own clock rate, a mixer that reports its position in
/// period steps, jittering frames, stalls and long frames.
/// </summary>
public class StreamClockTests
{
    /// <summary>A card: its true heard position over real time, and what it reports (a period's steps, a period ahead).</summary>
    private sealed class Card
    {
        public double Rate = 1, Period = 0.0187;
        public double StallFrom = double.NaN, StallFor;
        public double Heard(double t)
        {
            double played = Math.Max(0, t);
            if (!double.IsNaN(StallFrom) && t > StallFrom) played -= Math.Min(t - StallFrom, StallFor);
            return played * Rate;
        }
        public double Reported(double t) => Heard(Math.Ceiling(t / Period) * Period);
    }

    /// <summary>Runs frames; returns the worst difference from the heard position after <paramref name="settle"/> seconds, checking it never runs back.</summary>
    private static double Run(Card card, double seconds, double settle, Func<int, double>? frameTime = null, double latency = 0.0)
    {
        var clock = new StreamClock();
        clock.Reset(0);
        var rng = new Random(3);
        double t = 0, worst = 0, last = 0;
        for (int i = 0; t < seconds; i++)
        {
            double dt = frameTime?.Invoke(i) ?? 1 / 60.0 + (rng.NextDouble() - 0.5) * 0.006;
            t += dt;
            // the game subtracts the mean lag of the report (half a period here) as the latency
            clock.Step(dt, Math.Min(dt, 1 / 3.0), card.Reported(t) - card.Period / 2 - latency, 1f, 0);
            Assert.True(clock.Time >= last, $"the clock ran back at {t:0.000} s");
            last = clock.Time;
            if (t > settle) worst = Math.Max(worst, Math.Abs(clock.Time - card.Heard(t)));
        }
        return worst;
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(1.0002)]
    [InlineData(0.9998)]
    [InlineData(1.002)]
    public void It_follows_a_card_whose_clock_is_off_and_smooths_its_steps(double rate)
    {
        double worst = Run(new Card { Rate = rate }, 60, 1.0);
        Assert.True(worst < 0.0025, $"{worst * 1000:0.00} ms from the sound at a clock rate of {rate}");
    }

    [Fact]
    public void After_a_stall_it_waits_for_the_sound_and_is_back_in_time_within_a_second()
    {
        var card = new Card { StallFrom = 10, StallFor = 0.15 };
        double worst = Run(card, 20, 11.0);
        Assert.True(worst < 0.0025, $"{worst * 1000:0.00} ms from the sound a second after the stall");
    }

    [Fact]
    public void A_frame_longer_than_the_time_clamp_is_caught_up_at_once()
    {
        var card = new Card();
        var clock = new StreamClock();
        clock.Reset(0);
        double t = 0;
        for (int i = 0; i < 120; i++)
        {
            t += 1 / 60.0;
            clock.Step(1 / 60.0, 1 / 60.0, card.Reported(t) - card.Period / 2, 1f, 0);
        }
        // half a second passes in one frame, of which the game's clamped time sees a third
        t += 0.5;
        clock.Step(0.5, 1 / 3.0, card.Reported(t) - card.Period / 2, 1f, 0);
        Assert.InRange(clock.Time - card.Heard(t), -0.02, 0.02);
    }

    [Fact]
    public void A_looping_sound_wraps_without_the_clock_running_back()
    {
        var clock = new StreamClock();
        clock.Reset(9.9);
        double heard = 9.9;
        for (int i = 0; i < 30; i++)
        {
            heard = (heard + 1 / 60.0) % 10.0;
            double before = clock.Time;
            clock.Step(1 / 60.0, 1 / 60.0, heard, 1f, 10.0);
            Assert.True(clock.Time >= before);
        }
        Assert.InRange(clock.Time, 10.0 + heard - 0.002, 10.0 + heard + 0.002);
    }

    [Fact]
    public void Without_a_sound_it_runs_on_the_game_time_at_the_pitch()
    {
        var clock = new StreamClock();
        clock.Reset(1);
        double moved = clock.Step(0.5, 1 / 3.0, null, 1.5f, 0);
        Assert.Equal(0.5, moved, 6);
        Assert.False(clock.IsLocked);
    }
}

/// <summary>The silent device paced like a sound card, which the sync benchmark and tests play against.</summary>
public class PacedNullSoundTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly NullSoundDevice m_device;

    public PacedNullSoundTests()
    {
        m_device = AudioEngine.NullDevice!;
    }

    public void Dispose() => m_device.Pacing = null;

    private SoundStream Song(double seconds = 10) => AudioEngine.CreateSound(AudioFixtures.SilentWav(seconds), new SoundOptions { StartPaused = true });

    [Fact]
    public void Without_pacing_it_keeps_exact_frame_time_and_tells_no_latency()
    {
        Assert.Null(m_device.OutputLatency);
        var s = Song();
        s.Resume();
        for (int i = 0; i < 60; i++) m_host.Step(1 / 60f);
        Assert.Equal(1.0, s.Position, 3);
        Assert.Equal(1.0, m_device.HeardPosition(s), 3);
    }

    [Fact]
    public void The_mixer_reports_in_period_steps_ahead_and_the_sound_is_heard_a_latency_later()
    {
        m_device.Pacing = new NullSoundPacing { PeriodSeconds = 0.02, OutputLatency = 0.015 };
        Assert.Equal(0.025, m_device.OutputLatency!.Value, 6);
        var s = Song();
        s.Resume();
        var reported = new HashSet<double>();
        double lagSum = 0;
        int n = 0;
        for (int i = 0; i < 600; i++)
        {
            m_host.Step(1 / 240f);
            reported.Add(Math.Round(s.Position, 6));
            if (i > 60) { lagSum += s.Position - m_device.HeardPosition(s); n++; }
        }
        // 2.5 s in steps of 20 ms, not one value a frame
        Assert.InRange(reported.Count, 120, 130);
        foreach (var r in reported) Assert.Equal(0, Math.Round(r / 0.02, 6) % 1, 5);
        Assert.InRange(lagSum / n, 0.023, 0.027);
    }

    [Fact]
    public void A_card_clock_that_is_off_and_a_stall_show_in_the_position()
    {
        m_device.Pacing = new NullSoundPacing { ClockRate = 1.001 };
        var s = Song(100);
        s.Resume();
        for (int i = 0; i < 600; i++) m_host.Step(1 / 60f);
        Assert.Equal(10.01, s.Position, 3);
        m_device.Stall(0.25);
        for (int i = 0; i < 60; i++) m_host.Step(1 / 60f);
        Assert.Equal(10.01 + 1.001 - 0.25, s.Position, 3);
    }

    [Fact]
    public void After_a_seek_nothing_is_heard_for_the_latency_and_the_position_then_runs_from_the_seek()
    {
        m_device.Pacing = new NullSoundPacing { OutputLatency = 0.05 };
        var s = Song();
        s.Resume();
        for (int i = 0; i < 60; i++) m_host.Step(1 / 60f);
        s.Position = 5;
        // heard now is where the new audio would be had it sounded from the seek on: 50 ms before it
        Assert.Equal(5 - 0.05, m_device.HeardPosition(s), 4);
        for (int i = 0; i < 60; i++) m_host.Step(1 / 60f);
        Assert.Equal(6 - 0.05, m_device.HeardPosition(s), 3);
    }
}

/// <summary>The raylib device's output latency, from what raylib reports when it opens the output.</summary>
public class RaylibOutputLatencyTests
{
    private static readonly string[] Pulse =
    {
        "AUDIO: Device initialized successfully",
        "    > Backend:       miniaudio | PulseAudio",
        "    > Format:        32-bit IEEE Floating Point -> 16-bit Signed Integer",
        "    > Channels:      2 -> 2",
        "    > Sample rate:   44100 -> 48000",
        "    > Periods size:  3600",
    };

    [Fact]
    public void Through_PulseAudio_it_is_one_period_of_the_device_buffer()
    {
        double? latency = RaylibAudio.OutputLatencyFromLog(Pulse, out var backend);
        Assert.Equal("miniaudio | PulseAudio", backend);
        Assert.Equal(3600 / 3 / 48000.0, latency!.Value, 6);
    }

    [Fact]
    public void Other_outputs_hold_the_whole_buffer_and_a_report_without_figures_tells_nothing()
    {
        var alsa = Pulse.Select(l => l.Replace("PulseAudio", "ALSA")).ToArray();
        Assert.Equal(3600 / 48000.0, RaylibAudio.OutputLatencyFromLog(alsa, out _)!.Value, 6);
        Assert.Null(RaylibAudio.OutputLatencyFromLog(Pulse.Take(3), out _));
        Assert.Null(RaylibAudio.OutputLatencyFromLog(new[] { "    > Periods size:  many", "    > Sample rate:   44100" }, out _));
    }
}
