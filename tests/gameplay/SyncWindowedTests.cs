using System.Diagnostics;
using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Audio;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Content;
using Kestrova.Tests.Platform;
using Xunit.Abstractions;
using RL = Raylib_cs;

namespace Kestrova.Tests.Gameplay;

/// <summary>A windowed test that listens to the sound output: it needs the PulseAudio null sink that ./test.sh starts.</summary>
public sealed class HeardSyncFactAttribute : FactAttribute
{
    public override string? Skip
    {
        get => base.Skip ?? WindowedEnvironment.SkipReason(false)
               ?? (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LUMARET_PULSE_MONITOR")) || !WindowedEnvironment.OnPath("parec")
                   ? "needs the PulseAudio null sink and its monitor (./test.sh starts them; LUMARET_PULSE_MONITOR names the monitor)"
                   : null);
        set => base.Skip = value;
    }
}

/// <summary>
/// The tiles against the music as it is heard, in a real window with the real sound output. The first song is
/// played well for about 25 s (its first pass, pitch 1) while the PulseAudio null sink's monitor is recorded.
/// <para>
/// How it is measured. The host notes when each frame's picture went up (the buffer swap), and the moment a
/// tile crosses the line where its pass began is put between the times of two pictures by its distance
/// (<see cref="TileCrossingWatch"/>). The recording is put on the same clock by the
/// times its chunks arrive: the sink plays on its own clock, so the recording's rate is fitted to the arrivals,
/// and as a chunk's first sample cannot arrive before it has been played, the line through the earliest
/// arrivals gives the time of each sample. The song position
/// heard at a crossing is then found in the recording itself: the 46 ms of recording around the crossing are
/// matched against the song file (decoded) over ±45 ms of song around the tile's start time, and the best
/// match (to the sample, refined between samples) is the position heard. A crossing fails when that is more
/// than 10 ms from the tile's start time. The first tile, where the song starts, is left out of the check: the
/// sound starts at the mixer's next period, which nothing can see; the tiles after it are held to the sound.
/// </para>
/// </summary>
[Trait("Category", "Windowed")]
public sealed class SyncWindowedTests
{
    private const int W = 540, H = 960;
    private const int Rate = 44100;
    private const double Tolerance = 0.010;

    private readonly ITestOutputHelper m_output;

    public SyncWindowedTests(ITestOutputHelper output) => m_output = output;

    /// <summary>Presses every tile the gameplay would accept once it is a quarter of the screen up.</summary>
    private sealed class Player
    {
        private readonly LumaretGamePlay m_game;
        private readonly List<NoteMulti> m_held = new();

        public Player(LumaretGamePlay game) => m_game = game;

        public void Frame()
        {
            for (int i = m_held.Count - 1; i >= 0; i--)
            {
                if (m_held[i].IsMoveComplete) { m_held.RemoveAt(i); continue; }
                m_held[i].IncreaseActiveHeight(m_game.cacheDeltaMove.Y);
            }
            if (m_game.CurrentGameStage != LumaretGamePlay.GameStage.Playing) return;
            float line = -Camera.main!.orthographicSize * 0.5f;
            foreach (var tile in m_game.m_listNoteActive.ToArray())
            {
                if (!tile.IsClickable() || tile.GetBottomPosition() > line || !m_game.CanTouchNote(tile)) continue;
                var p = tile.transform.position;
                var at = new Vector3(p.X, tile.GetBottomPosition() + 0.6f, 0f);
                var cover = new TouchCover(9) { phase = TouchPhase.Began, position = Camera.main.WorldToScreenPoint(at) };
                switch (tile)
                {
                    case NoteBig big:
                        big.OnPress(cover);
                        break;
                    case NoteMulti multi:
                        multi.OnPress(cover, at);
                        multi.OnShowUIWhenPress(at);
                        m_held.Add(multi);
                        break;
                    default:
                        tile.OnPress(cover, at);
                        break;
                }
            }
        }
    }

    /// <summary>parec on the null sink's monitor: the samples, and for each chunk when it arrived and where it starts.</summary>
    private sealed class Recorder : IDisposable
    {
        private readonly Process m_process;
        private readonly Thread m_reader;
        private readonly List<short> m_samples = new(Rate * 40);
        private readonly List<(double arrived, long first)> m_chunks = new();
        private readonly Func<double> m_clock;

        public Recorder(string monitor, Func<double> clock)
        {
            m_clock = clock;
            var info = new ProcessStartInfo("parec", $"--raw --format=s16le --channels=1 --rate={Rate} --latency-msec=2 -d {monitor}")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            m_process = Process.Start(info) ?? throw new InvalidOperationException("parec did not start");
            m_reader = new Thread(Read) { IsBackground = true, Name = "monitor recorder" };
            m_reader.Start();
        }

        private void Read()
        {
            var stream = m_process.StandardOutput.BaseStream;
            var buffer = new byte[2048];
            int odd = -1;
            while (true)
            {
                int n;
                try { n = stream.Read(buffer, 0, buffer.Length); }
                catch (Exception) { return; }
                if (n <= 0) return;
                double now = m_clock();
                lock (m_samples)
                {
                    m_chunks.Add((now, m_samples.Count));
                    int i = 0;
                    if (odd >= 0) { m_samples.Add((short)(odd | (buffer[0] << 8))); odd = -1; i = 1; }
                    for (; i + 1 < n; i += 2) m_samples.Add((short)(buffer[i] | (buffer[i + 1] << 8)));
                    if (i < n) odd = buffer[i];
                }
            }
        }

        public int ChunkCount { get { lock (m_samples) return m_chunks.Count; } }

        /// <summary>
        /// The recording, the clock time of its first sample and its true rate. The sink plays on its own clock
        /// (a null sink's runs a few hundred ppm off the system's), so the rate is fitted to the chunks' arrivals;
        /// the line is then moved down to the earliest arrivals, as a chunk cannot arrive before it is played.
        /// </summary>
        public (float[] samples, double start, double rate) Take()
        {
            lock (m_samples)
            {
                int n = m_chunks.Count;
                double mn = 0, mt = 0;
                foreach (var (arrived, first) in m_chunks) { mn += first; mt += arrived; }
                mn /= n;
                mt /= n;
                double sxx = 0, sxy = 0;
                foreach (var (arrived, first) in m_chunks) { sxx += (first - mn) * (first - mn); sxy += (first - mn) * (arrived - mt); }
                double secondsPerSample = sxx > 0 ? sxy / sxx : 1.0 / Rate;
                double start = double.MaxValue;
                foreach (var (arrived, first) in m_chunks) start = Math.Min(start, arrived - first * secondsPerSample);
                var s = new float[m_samples.Count];
                for (int i = 0; i < s.Length; i++) s[i] = m_samples[i] / 32768f;
                return (s, start, 1.0 / secondsPerSample);
            }
        }

        public void Dispose()
        {
            try { if (!m_process.HasExited) m_process.Kill(); } catch (InvalidOperationException) { }
            m_reader.Join(2000);
            m_process.Dispose();
        }
    }

    /// <summary>The song file as mono samples at the output's rate (decoded by raylib into a WAV file, then read).</summary>
    private static float[] DecodeSong(string path)
    {
        var wave = RL.Raylib.LoadWave(path);
        var wav = Path.Combine(Path.GetTempPath(), "kestrova-sync-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            Assert.True(wave.SampleCount > 0, $"could not decode {path}");
            // to the output's rate and sample size with the converter the output itself uses (raylib's)
            if (wave.SampleRate != Rate || wave.SampleSize != 16) RL.Raylib.WaveFormat(ref wave, Rate, 16, (int)wave.Channels);
            Assert.True(RL.Raylib.ExportWave(wave, wav), "could not write the decoded song");
            var bytes = File.ReadAllBytes(wav);
            int ch = (int)wave.Channels;
            // the data chunk: after "data" and its length, 16-bit samples, channels interleaved
            int at = 12;
            while (at + 8 <= bytes.Length && !(bytes[at] == 'd' && bytes[at + 1] == 'a' && bytes[at + 2] == 't' && bytes[at + 3] == 'a'))
                at += 8 + BitConverter.ToInt32(bytes, at + 4);
            Assert.True(at + 8 <= bytes.Length, "the decoded song has no data");
            int length = Math.Min(BitConverter.ToInt32(bytes, at + 4), bytes.Length - at - 8);
            int frames = length / (2 * ch);
            var mono = new float[frames];
            for (int i = 0; i < frames; i++)
            {
                float sum = 0f;
                for (int c = 0; c < ch; c++) sum += BitConverter.ToInt16(bytes, at + 8 + 2 * (i * ch + c));
                mono[i] = sum / ch / 32768f;
            }
            return mono;
        }
        finally
        {
            RL.Raylib.UnloadWave(wave);
            try { File.Delete(wav); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The song position (seconds) heard at recording index <paramref name="at"/>: the best match of the recording
    /// around it against the song within <paramref name="search"/> seconds of <paramref name="guess"/>, with its
    /// normalised correlation; NaN when the recording does not reach.
    /// </summary>
    internal static (double position, double quality) HeardAt(float[] rec, double at, float[] song, double guess, double search = 0.045, int window = 2048)
    {
        int r0 = (int)Math.Round(at) - window / 2;
        if (r0 < 0 || r0 + window > rec.Length) return (double.NaN, 0);
        double er = 0;
        for (int k = 0; k < window; k++) er += rec[r0 + k] * (double)rec[r0 + k];
        if (er <= 1e-9) return (double.NaN, 0);
        int centre = (int)Math.Round(guess * Rate) - window / 2;
        int span = (int)(search * Rate);
        var score = new double[2 * span + 1];
        int best = -1;
        double bestScore = double.NegativeInfinity;
        for (int lag = -span; lag <= span; lag++)
        {
            int s0 = centre + lag;
            if (s0 < 0 || s0 + window > song.Length) { score[lag + span] = double.NegativeInfinity; continue; }
            double dot = 0, es = 0;
            for (int k = 0; k < window; k++)
            {
                double v = song[s0 + k];
                dot += rec[r0 + k] * v;
                es += v * v;
            }
            double c = es > 1e-9 ? dot / Math.Sqrt(er * es) : 0;
            score[lag + span] = c;
            if (c > bestScore) { bestScore = c; best = lag; }
        }
        if (best < -span + 1 || best > span - 1) return (double.NaN, bestScore);
        double a = score[best + span - 1], b = score[best + span], cc = score[best + span + 1];
        double den = a - 2 * b + cc;
        double frac = den < 0 ? 0.5 * (a - cc) / den : 0;
        // the window's middle sample of the recording matches this song sample
        double songSample = centre + best + frac + window / 2.0 - (at - Math.Round(at));
        return (songSample / Rate, bestScore);
    }

    [HeardSyncFact]
    public void The_music_heard_is_within_10_ms_of_every_tile_at_its_crossing()
    {
        using var environment = new PlaySceneEnvironment();
        using var host = new RaylibHost("Lumaret sync", W, H);
        Assert.True(RaylibAudio.Install(), "no audio output");
        static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        Recorder? recorder = null;
        try
        {
            Assert.Contains("PulseAudio", RaylibAudio.Backend ?? "");
            Assert.NotNull(AudioEngine.OutputLatency);
            RemoteConfigStore.Current = new RemoteConfigDataModel();
            GameScenes.RegisterAll();
            PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 1);
            SongUploader.Instance.Initialize();
            var song = PlaySceneEnvironment.PackagedSong("paper_lantern_parade");
            GameManager.Instance.PlaySong(song);
            Assert.True(RunUntil(host, () => SceneManager.activeScene?.buildIndex == SceneIDs.MAIN_GAME, 20f), "the game scene did not come");
            var manager = MainGameSceneManager.Current!;
            var game = manager.m_gameController!;
            var speed = (SpeedGameController)game.m_speedController!;
            Assert.True(RunUntil(host, () => game.CountListTileData > 0 && !manager.IsWaitingAds, 5f), "the level did not load");
            host.RunFrames(30);

            recorder = new Recorder(Environment.GetEnvironmentVariable("LUMARET_PULSE_MONITOR")!, Now);
            var started = Stopwatch.StartNew();
            while (recorder.ChunkCount < 20 && started.Elapsed.TotalSeconds < 5) host.RunFrames(1);
            Assert.True(recorder.ChunkCount >= 20, "the monitor gives no sound");

            var sound = SongUploader.Instance.m_fmodSound!.Sound!;
            var watch = new TileCrossingWatch(game) { Pitch = () => sound.Pitch, Speed = () => speed.EffectiveRunSpeed };
            var player = new Player(game);
            var positions = new List<(double at, double position, bool playing)>();
            double stepAt = 0;
            host.BeforeFrame += player.Frame;
            host.BeforeFrame += () => stepAt = Now();
            host.AfterFrame += () => positions.Add((stepAt, sound.Position, sound.IsPlaying));
            var clockVsHeard = new List<double>();
            host.AfterFrame += () => { if (speed.PlayClock.IsLocked) clockVsHeard.Add(speed.PlayClock.Time - (sound.Position - SongUploader.Instance.MusicLatency * sound.Pitch)); };
            host.AfterFrame += () => watch.Observe(host.LastShownTimestamp / (double)Stopwatch.Frequency);
            game.m_noteStart!.OnPress(null);
            Assert.True(RunUntil(host, () => watch.Crossings.Count > 0 && watch.Crossings[^1].StartTime > 24f, 60f), "the game did not get 25 s in");
            Assert.Equal(RemoteConfigStore.Current.IngameHeartNumber, game.CurrentHeart);
            host.RunFrames(20);

            var (rec, recStart, recRate) = recorder.Take();
            var songPcm = DecodeSong(Path.Combine(ContentRepo.ResourcesMusic, song.SongNameDownload + ".ogg"));
            var lines = new List<string>();
            var diffs = new List<double>();
            double startDiff = double.NaN;
            foreach (var c in watch.Crossings)
            {
                double at = (c.Time - recStart) * recRate;
                var (heard, quality) = HeardAt(rec, at, songPcm, c.StartTime);
                if (double.IsNaN(heard) || quality < 0.5)
                {
                    lines.Add($"tile {c.StartTime:0.000} s{(c.FirstOfPass ? " (first: the song starts here)" : "")}: not found in the recording (match {quality:0.00})");
                    continue;
                }
                double d = heard - c.StartTime;
                lines.Add($"tile {c.StartTime:0.000} s{(c.Big ? " (big)" : "")}{(c.FirstOfPass ? " (first)" : "")}: heard {heard:0.0000} s, {d * 1000:0.0} ms (match {quality:0.00})");
                if (c.FirstOfPass) startDiff = d;
                else diffs.Add(d);
            }
            // what the device reports (read as the frame starts) against what is heard then (diagnostic)
            var ahead = new List<double>();
            for (int i = 60; i < positions.Count; i += 30)
            {
                var (when, position, playing) = positions[i];
                if (!playing || position < 1.0 || position > 24.0) continue;
                var (h, q) = HeardAt(rec, (when - recStart) * recRate, songPcm, position - 0.03, 0.08);
                if (!double.IsNaN(h) && q > 0.5) ahead.Add(position - h);
            }
            if (ahead.Count > 0)
                lines.Add($"the sound's reported position runs {ahead.Average() * 1000:0.0} ms ahead of the sound heard (min {ahead.Min() * 1000:0.0}, max {ahead.Max() * 1000:0.0}, {ahead.Count} readings)");
            if (clockVsHeard.Count > 0)
                lines.Add($"the play clock less the heard position it follows: mean {clockVsHeard.Average() * 1000:0.00} ms; the picture is shown {Time.frameShownDelay * 1000:0.0} ms after the step starts; lead {(speed.FieldSongTime - speed.PlayClock.Time) * 1000:0.0} ms");
            foreach (var l in lines) m_output.WriteLine(l);
            File.WriteAllLines(Path.Combine(WindowedEnvironment.OutputDir(), "sync-windowed.txt"), lines);
            Assert.True(diffs.Count >= 20, $"only {diffs.Count} crossings could be heard");
            double mean = diffs.Average(Math.Abs), worst = diffs.Max(Math.Abs);
            m_output.WriteLine($"{diffs.Count} crossings heard: mean |d| {mean * 1000:0.00} ms, worst {worst * 1000:0.00} ms, signed mean {diffs.Average() * 1000:0.00} ms; " +
                               $"the start {(double.IsNaN(startDiff) ? "not heard" : $"{startDiff * 1000:0.0} ms")}; output latency {AudioEngine.OutputLatency * 1000:0.0} ms ({RaylibAudio.Backend}); " +
                               $"the sink's clock {(recRate / Rate - 1) * 1e6:0} ppm off the system's");
            foreach (var d in diffs)
                Assert.True(Math.Abs(d) <= Tolerance, $"a tile was {d * 1000:0.0} ms off the music heard (see test-output/sync-windowed.txt)");
        }
        finally
        {
            recorder?.Dispose();
            RaylibAudio.Shutdown();
        }
    }

    private static bool RunUntil(RaylibHost host, Func<bool> condition, float seconds)
    {
        double until = Time.timeAsDouble + seconds;
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (Time.timeAsDouble > until || clock.Elapsed.TotalSeconds > 4 * seconds + 60) return false;
            if (host.RunFrames(1) == 0) return false;
        }
        return true;
    }
}
