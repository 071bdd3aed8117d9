/*
 * Runs the beat tracker on audio and prints how well and how fast it does. Run picks one of two
 * paths: RunOwnSet scores generated tracks and song maker songs, and RunDirectory decodes and
 * analyses the audio files in a folder. Both time BeatTracker.Analyze on its own, score with
 * FMeasure and take tile shares from Shares. On the first path Score also feeds each analysis into
 * one Digest, whose value depends on the order of the tracks but not on any timing.
 */
using System.Diagnostics;
using System.Globalization;
using Kestrova.Lumaret;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Beat;
using Kestrova.Tools.SongMaker;

namespace Kestrova.Bench;

/// <summary>
/// Beat-tracking accuracy and speed. Without --dir: the synthetic set (a tuning half and a held-out half
/// drawn from other seeds) and the song maker's songs rendered at several tempi, all with known beats.
/// With --dir DIR: every .wav, .ogg and .mp3 in DIR; the beats found go to DIR/NAME.found.txt and are
/// scored against DIR/NAME.beats where it exists.
/// </summary>
internal static class BeatTrackBench
{
    /// <summary>
    /// Largest distance in seconds between a true and a found beat that still counts as a match;
    /// the edge itself counts.
    /// </summary>
    public const double Window = 0.070;
    private const double SyntheticSeconds = 30;
    private const ulong TuningSeed = 1;
    /// <summary>
    /// Must differ from TuningSeed, or the held-out tracks would be the tuning tracks again.
    /// </summary>
    private const ulong HeldOutSeed = 2;
    private static readonly int[] s_songMakerIds = [200080, 200101, 200102, 200104, 300202, 300205, 400301, 400303, 200010, 100002];
    private static readonly double[] s_songMakerTempoFactors = [0.8, 1.0, 1.25];

    /// <summary>
    /// Normal, Long and Dual are shares of the tiles from 0 to 1. Normal and Long add up to 1 when
    /// there are tiles; Dual is counted separately and may overlap them.
    /// </summary>
    private sealed record Row(string Set, string Name, string Group, double TrueBpm, double FoundBpm, double F,
        double Seconds, double AnalysisSeconds, double Normal, double Long, double Dual, double ShortestBeat, int TileCount);

    public static void Run(string[] args)
    {
        string? dir = null;
        for (int i = 0; i < args.Length; i++)
        {
            // A --dir with no value after it falls through to the exception. If the option is
            // repeated, the last folder wins.
            if (args[i] == "--dir" && i + 1 < args.Length) dir = args[++i];
            else throw new ArgumentException($"unknown option {args[i]} (beat-track [--dir DIR])");
        }
        if (dir != null) RunDirectory(dir);
        else RunOwnSet();
    }

    // ----- the own set -----

    private static void RunOwnSet()
    {
        Console.WriteLine($"beat-track: F-measure at +-{Window * 1000:0} ms, analysis at {BeatAnalysis.SAMPLE_RATE} Hz, frame {BeatAnalysis.FRAME_LENGTH * 1000:0.000} ms, version {BeatAnalysis.VERSION}");
        // Runs before any timing so that first-call costs such as JIT compilation weigh less on
        // the first row.
        Warm();
        var rows = new List<Row>();
        var digest = new Digest();
        // The digest mixes results in sequence, so changing the order of these three loops changes
        // its value even when every analysis is the same.
        foreach (var t in BeatSet.Make(TuningSeed, SyntheticSeconds, "tune")) rows.Add(Score("tuning", t, digest));
        foreach (var t in BeatSet.Make(HeldOutSeed, SyntheticSeconds, "held")) rows.Add(Score("held-out", t, digest));
        foreach (var t in SongMakerTracks()) rows.Add(Score("songs", t, digest));

        Console.WriteLine();
        Console.WriteLine($"{"set",-9} {"track",-28} {"true",6} {"found",6} {"F",6} {"secs",5} {"ms",7} {"x real",7} {"normal",7} {"long",6} {"dual",6} {"beat>=",7}");
        foreach (var r in rows)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Set,-9} {r.Name,-28} {r.TrueBpm,6:0.0} {r.FoundBpm,6:0.0} {r.F,6:0.000} {r.Seconds,5:0} {r.AnalysisSeconds * 1000,7:0.0} {r.Seconds / r.AnalysisSeconds,7:0} {r.Normal,7:P0} {r.Long,6:P0} {r.Dual,6:P0} {r.ShortestBeat,7:0.000}"));

        Console.WriteLine();
        // Holds everything except the tuning set, so the songs are in here along with the held-out
        // synthetic tracks.
        var heldOut = rows.Where(r => r.Set != "tuning").ToList();
        Summary("tuning set (tuned on)", rows.Where(r => r.Set == "tuning").ToList());
        Summary("held-out synthetic", rows.Where(r => r.Set == "held-out").ToList());
        Summary("song maker songs", rows.Where(r => r.Set == "songs").ToList());
        Summary("evaluation (held-out synthetic + songs)", heldOut);
        Console.WriteLine();
        Console.WriteLine("evaluation by tempo bucket:");
        // Ordinal order compares characters, not numbers, so 110-130 is listed before 70-90.
        foreach (var g in heldOut.GroupBy(r => BeatSet.BucketName(r.TrueBpm)).OrderBy(g => g.Key, StringComparer.Ordinal))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {g.Key,-10} F {g.Average(r => r.F):0.000} ({g.Count()} tracks)"));
        Console.WriteLine("evaluation by pattern:");
        foreach (var g in heldOut.GroupBy(r => r.Group).OrderBy(g => g.Key, StringComparer.Ordinal))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {g.Key,-14} F {g.Average(r => r.F):0.000} ({g.Count()} tracks)"));

        // Takes the lowest group mean over both groupings, so one weak tempo range or one weak
        // pattern shows up even when the overall mean is good.
        double worstGroup = Math.Min(
            heldOut.GroupBy(r => BeatSet.BucketName(r.TrueBpm)).Min(g => g.Average(r => r.F)),
            heldOut.GroupBy(r => r.Group).Min(g => g.Average(r => r.F)));
        double audio = rows.Sum(r => r.Seconds), spent = rows.Sum(r => r.AnalysisSeconds);
        var allTiles = rows.Where(r => r.TileCount > 0).ToList();
        // Weights each track by its tiles: 10 % of 100 and 50 % of 20 give 20 of 120, or 16.7 %,
        // not the plain mean of 30 %. The Max avoids dividing by zero when no track has tiles.
        double dualShare = allTiles.Sum(r => r.Dual * r.TileCount) / Math.Max(1, allTiles.Sum(r => r.TileCount));
        double shortest = rows.Where(r => r.TrueBpm <= 180).Min(r => r.ShortestBeat);
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mean F (evaluation): {heldOut.Average(r => r.F):0.000}   worst bucket or pattern: {worstGroup:0.000}   goal >= 0.900 / >= 0.850"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"analysis speed (one thread): {audio / spent:0} x real time ({audio:0} s of audio in {spent:0.00} s; a 4-minute song in {240 / (audio / spent):0.00} s)   goal >= 100 x"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"conversion: dual tiles {dualShare:P1} of all tiles; shortest tile beat {shortest:0.000} s   goal: duals a minority, beats >= 0.250 s"));
        DecodeSpeeds();
        Console.WriteLine($"result digest (identical on every run): {digest.Value:x16}");
    }

    private static void Summary(string label, List<Row> rows)
    {
        // Average and Min throw on an empty list, so an empty set prints nothing.
        if (rows.Count == 0) return;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{label,-42} mean F {rows.Average(r => r.F):0.000}  min {rows.Min(r => r.F):0.000}  ({rows.Count} tracks)"));
    }

    /// <summary>The song maker's songs, each at a few tempi inside 70 to 180 BPM, at its own rate.</summary>
    private static IEnumerable<BeatTrack> SongMakerTracks()
    {
        // This is an iterator: the lookup of the root and the rendering run only as the caller's
        // loop asks for tracks, one song at a time and outside the analysis timing.
        var root = RepoRoot();
        var book = Songbook.Load(Path.Combine(root, "tools", "SongMaker", "songbook.json"));
        foreach (var id in s_songMakerIds)
        {
            var song = book.Songs.FirstOrDefault(s => s.ID == id);
            // An id that the songbook does not hold is skipped without a message.
            if (song == null) continue;
            // Clamping can make tempi coincide: a 200 BPM song gives 160, 200 and 250, which
            // become 160, 170 and 170, and Distinct leaves two tracks instead of rendering the
            // same one twice.
            var tempi = s_songMakerTempoFactors.Select(f => (int)Math.Clamp(Math.Round(song.Bpm * f), 80, 170)).Distinct();
            foreach (var bpm in tempi)
            {
                var settings = song with { Bpm = bpm };
                var rendered = SongRenderer.Render(settings);
                double beat = 60.0 / bpm;
                var truth = new List<double>();
                // The beats count from time 0, as the rendered songs have no lead here, and those
                // in the last 0.05 s of the loop are left out.
                for (int k = 0; k * beat < rendered.LoopSeconds - 0.05; k++) truth.Add(k * beat);
                yield return new BeatTrack($"song-{song.Style.ToString().ToLowerInvariant()}-{song.Stem[..Math.Min(10, song.Stem.Length)]}-{bpm}", "song-maker",
                    bpm, rendered.SampleRate, rendered.Samples, truth.ToArray());
            }
        }
    }

    private static Row Score(string set, BeatTrack track, Digest digest)
    {
        // Resampling happens before the stopwatch starts, so the reported speed is that of the
        // analysis alone.
        var samples = track.SampleRate == BeatAnalysis.SAMPLE_RATE
            ? track.Samples
            : Resampler.Resample(track.Samples, track.SampleRate, BeatAnalysis.SAMPLE_RATE);
        var sw = Stopwatch.StartNew();
        var analysis = BeatTracker.Analyze(samples);
        // Read before the digest, the tile conversion and the scoring, which would otherwise count
        // as analysis time.
        double spent = sw.Elapsed.TotalSeconds;
        digest.Add(analysis);
        var found = analysis.BeatTimes();
        var (normal, longShare, dual, shortest, count) = Shares(analysis);
        return new Row(set, track.Name, track.Group, track.Bpm, analysis.AverageBpm, FMeasure(track.Beats, found, Window),
            track.Seconds, spent, normal, longShare, dual, shortest, count);
    }

    private static (double Normal, double Long, double Dual, double Shortest, int Count) Shares(BeatAnalysis analysis)
    {
        var tiles = ImportedSongChart.Convert(analysis, out _);
        // Without tiles the shares would divide by zero. The count of 0 also keeps the row out of
        // the overall dual share.
        if (tiles.Count == 0) return (0, 0, 0, 0, 0);
        int longs = tiles.Count(t => t.type == TileType.LongNote);
        // Long is read from type and dual from subType, so one tile can count in both shares.
        int duals = tiles.Count(t => t.subType == TileType.Dual);
        // Beat lengths are in frames, so the frame length turns the shortest into seconds. Min
        // throws on an empty array, hence the 0.
        double shortest = analysis.BeatLengths.Length == 0 ? 0 : analysis.BeatLengths.Min() * (double)analysis.FrameLength;
        return ((double)(tiles.Count - longs) / tiles.Count, (double)longs / tiles.Count, (double)duals / tiles.Count, shortest, tiles.Count);
    }

    /// <summary>F-measure of found beats against true ones: each true beat matches at most one found beat within the window.</summary>
    public static double FMeasure(double[] truth, double[] found, double window)
    {
        // Finding nothing where there is nothing is a perfect score; if only one side is empty, no
        // beat can match.
        if (truth.Length == 0 && found.Length == 0) return 1;
        if (truth.Length == 0 || found.Length == 0) return 0;
        // Both arrays must be in ascending order, because j only moves forward. With truth 1, 2, 3
        // and found 1.05, 2.5, 3 at 0.07, the first and last match, 2.5 is passed over, and
        // precision, recall and F are all 2/3.
        int matched = 0, j = 0;
        for (int i = 0; i < truth.Length; i++)
        {
            while (j < found.Length && found[j] < truth[i] - window) j++;
            if (j < found.Length && Math.Abs(found[j] - truth[i]) <= window)
            {
                matched++;
                // A matched beat is used up, so extra found beats lower the precision. A tracker
                // that hits every true beat but also every midpoint gets recall 1, precision about
                // 0.5 and F about 0.67.
                j++;
            }
        }
        double precision = (double)matched / found.Length, recall = (double)matched / truth.Length;
        // With no match both terms are 0, and the formula would divide 0 by 0.
        return precision + recall == 0 ? 0 : 2 * precision * recall / (precision + recall);
    }

    // ----- decoding -----

    private static void Warm()
    {
        // Despite its name this array is not random: it is five seconds of silence with a
        // single-sample click at regular steps. The analysis result is dropped.
        var rng = new float[BeatAnalysis.SAMPLE_RATE * 5];
        for (int i = 0; i < rng.Length; i += 5512) rng[i] = 1;
        BeatTracker.Analyze(rng);
    }

    private static void DecodeSpeeds()
    {
        var root = RepoRoot();
        var music = Path.Combine(root, "content", "Music");
        // Ordinal sorting before Take picks the same six files whatever order the file system
        // lists them in. Without the folder the list is empty and Report says so.
        var oggs = Directory.Exists(music) ? Directory.GetFiles(music, "*.ogg").OrderBy(p => p, StringComparer.Ordinal).Take(6).ToList() : [];
        var mp3s = Directory.Exists(music) ? Directory.GetFiles(music, "*.mp3").OrderBy(p => p, StringComparer.Ordinal).Take(6).ToList() : [];
        // WAV: a synthetic track as 16-bit stereo at 44.1 kHz.
        var track = BeatSet.Make(HeldOutSeed, SyntheticSeconds, "wav")[0];
        var stereo = new short[track.Samples.Length * 2];
        // Samples lie within -1 to 1 after the clamp in BeatSet, so 32000 keeps them inside the
        // range of a short. Both channels get the same value.
        for (int i = 0; i < track.Samples.Length; i++) stereo[2 * i] = stereo[2 * i + 1] = (short)Math.Round(track.Samples[i] * 32000);
        var wav = WavFile.Encode(stereo, BeatSet.SampleRate, 2);
        Console.WriteLine($"decode speed to mono {BeatAnalysis.SAMPLE_RATE} Hz (one thread, resampling included):");
        Report("wav", [wav]);
        // The files are read into memory first, so the disk is not part of the measured time.
        Report("ogg", oggs.Select(File.ReadAllBytes).ToList());
        Report("mp3", mp3s.Select(File.ReadAllBytes).ToList());
    }

    private static void Report(string kind, List<byte[]> files)
    {
        if (files.Count == 0)
        {
            Console.WriteLine($"  {kind}: no files to decode");
            return;
        }
        // One untimed decode first, so that start-up costs of this format's decoder stay out of
        // the measurement.
        AudioDecoder.Decode(files[0], BeatAnalysis.SAMPLE_RATE);
        double audio = 0;
        var sw = Stopwatch.StartNew();
        foreach (var f in files) audio += AudioDecoder.Decode(f, BeatAnalysis.SAMPLE_RATE).LengthSeconds;
        double spent = sw.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {kind}: {audio / spent:0} x real time ({files.Count} files, {audio:0} s of audio in {spent:0.000} s)"));
    }

    // ----- a folder of files -----

    private static void RunDirectory(string dir)
    {
        if (!Directory.Exists(dir)) throw new ArgumentException($"no folder {dir}");
        // The extension is compared in lower case, so .WAV is taken too. The .found.txt and .beats
        // files in the same folder are not.
        var files = Directory.GetFiles(dir)
            .Where(p => Path.GetExtension(p).ToLowerInvariant() is ".wav" or ".ogg" or ".mp3")
            .OrderBy(p => p, StringComparer.Ordinal).ToList();
        Console.WriteLine($"beat-track --dir {dir}: {files.Count} files, F-measure at +-{Window * 1000:0} ms where NAME.beats exists");
        Console.WriteLine($"{"file",-32} {"true",6} {"found",6} {"F",6} {"secs",6} {"ms",8} {"x real",7} {"normal",7} {"long",6} {"dual",6}");
        var scores = new List<double>();
        double audio = 0, spent = 0;
        var decode = new Dictionary<string, (double Audio, double Spent)>();
        foreach (var path in files)
        {
            string name = Path.GetFileNameWithoutExtension(path);
            string kind = Path.GetExtension(path).ToLowerInvariant().TrimStart('.');
            MonoAudio mono;
            var sw = Stopwatch.StartNew();
            try { mono = AudioDecoder.DecodeFile(path, BeatAnalysis.SAMPLE_RATE); }
            catch (AudioLoadException e)
            {
                Console.WriteLine($"{Path.GetFileName(path),-32} cannot be read: {e.Message}");
                continue;
            }
            double decodeSpent = sw.Elapsed.TotalSeconds;
            // The first file of a kind finds no entry and starts from the default pair of zeros.
            var d = decode.GetValueOrDefault(kind);
            decode[kind] = (d.Audio + mono.LengthSeconds, d.Spent + decodeSpent);
            // Restarting separates decoding from analysis, which are reported as two speeds.
            sw.Restart();
            var analysis = BeatTracker.Analyze(mono.Samples);
            double took = sw.Elapsed.TotalSeconds;
            audio += mono.LengthSeconds;
            spent += took;
            var found = analysis.BeatTimes();
            File.WriteAllLines(Path.Combine(dir, name + ".found.txt"), found.Select(t => t.ToString("0.0000", CultureInfo.InvariantCulture)));
            var (normal, longShare, dual, _, _) = Shares(analysis);
            string fText = "-", trueText = "-";
            var beatsPath = Path.Combine(dir, name + ".beats");
            if (File.Exists(beatsPath))
            {
                var truth = ReadBeats(beatsPath);
                double f = FMeasure(truth, found, Window);
                scores.Add(f);
                fText = f.ToString("0.000", CultureInfo.InvariantCulture);
                // The tempo comes from the mean gap between the first and last beat: 0, 0.5, 1,
                // 1.5 give 1.5 / 3 = 0.5 s, or 120 BPM. One beat has no gap, so the column keeps
                // its dash.
                if (truth.Length > 1) trueText = (60.0 / ((truth[^1] - truth[0]) / (truth.Length - 1))).ToString("0.0", CultureInfo.InvariantCulture);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Path.GetFileName(path),-32} {trueText,6} {analysis.AverageBpm,6:0.0} {fText,6} {mono.LengthSeconds,6:0.0} {took * 1000,8:0.0} {mono.LengthSeconds / Math.Max(took, 1e-9),7:0} {normal,7:P0} {longShare,6:P0} {dual,6:P0}"));
        }
        if (scores.Count > 0) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mean F: {scores.Average():0.000} over {scores.Count} scored files"));
        if (spent > 0) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"analysis speed (one thread): {audio / spent:0} x real time"));
        foreach (var (kind, (a, s)) in decode.OrderBy(k => k.Key, StringComparer.Ordinal))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"decode speed {kind}: {a / Math.Max(s, 1e-9):0} x real time"));
    }

    private static double[] ReadBeats(string path)
    {
        var list = new List<double>();
        foreach (var line in File.ReadLines(path))
        {
            var text = line.Trim();
            if (text.Length == 0 || text.StartsWith('#')) continue;
            // Only the first column is read, so a line such as 12.34, a tab and 1 gives 12.34.
            var first = text.Split([' ', '\t', ','], StringSplitOptions.RemoveEmptyEntries)[0];
            // Lines whose first column is not a number, such as a header, are skipped. The finite
            // test is needed because TryParse also accepts NaN and infinity.
            if (double.TryParse(first, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && double.IsFinite(t)) list.Add(t);
        }
        // FMeasure needs ascending times, and the file may list them in another order.
        list.Sort();
        return list.ToArray();
    }

    private static string RepoRoot()
    {
        // Walks up from the working directory first and then from the program's own folder, so the
        // bench also works when started from outside the repository.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Lumaret.slnx"))) return d.FullName;
        }
        throw new InvalidOperationException("repository root (Lumaret.slnx) not found");
    }

    /// <summary>FNV-1a over every result, so two runs can be compared at a glance.</summary>
    private sealed class Digest
    {
        public ulong Value { get; private set; } = 14695981039346656037UL;
        public void Add(BeatAnalysis a)
        {
            // Mixes the exact bits of the float, so even a difference too small to show in the
            // printed tempo changes the digest.
            Mix(BitConverter.SingleToInt32Bits(a.AverageBpm));
            Mix(a.FrameCount);
            foreach (var b in a.BeatFrames) Mix(b);
            foreach (var b in a.BeatLengths) Mix(b);
            foreach (var o in a.Onsets) Mix(o);
        }
        private void Mix(int v)
        {
            for (int i = 0; i < 4; i++)
            {
                // Takes the four bytes from the lowest up by shifting, so the result does not
                // depend on the machine's byte order. FNV-1a needs the XOR before the
                // multiplication.
                Value ^= (byte)(v >> (8 * i));
                Value *= 1099511628211UL;
            }
        }
    }
}
