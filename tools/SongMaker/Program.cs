/*
 * Drives a songbook from its settings to finished files. Run reads the options, loads the book and
 * then either prints one composition or generates output. MakeSong renders and encodes one chosen
 * song in a temporary folder and hands the bytes to ContentLayout, which builds the target paths
 * from the repository root. Piano scores for the chosen songs follow one at a time, then the lists
 * for the whole book. The check for leftover files comes last because it inspects the folders as
 * the earlier steps left them.
 */
using System.Globalization;

namespace Kestrova.Tools.SongMaker;

public static class Program
{
    /// <summary>
    /// The defaults named here are plain text, so a changed default in Run has to be changed here
    /// as well.
    /// </summary>
    private const string Usage = """
        SongMaker: composes the game's songs and writes their audio, charts, previews, piano scores and the song lists.

          SongMaker [--repo DIR] [--songbook FILE] [--only ID[,ID...]] [--lists-only] [--wav-dir DIR] [--quality Q] [--preview-kbps K]

          --repo DIR       repository root (default: the folder above that holds Lumaret.slnx)
          --songbook FILE  song settings (default: tools/SongMaker/songbook.json in the repository)
          --only IDS       make only these songs (the lists are written in full all the same)
          --lists-only     write only the song lists, configuration files and piano scores
          --wav-dir DIR    also keep the rendered WAV files there
          --quality Q      oggenc quality (default 2)
          --preview-kbps K lame bit rate of the previews (default 32)
          --describe ID    print the composition of one song (chords, lead notes, tiles) and stop
        """;

    /// <summary>
    /// Turns the listed exception types into one line on standard error and exit code 1. A mistyped
    /// number, for example, arrives as a FormatException from the parsing in Run, and an ID too
    /// large for an int as an OverflowException.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or InvalidOperationException or IOException
                                   or System.Text.Json.JsonException or FormatException or OverflowException)
        {
            Console.Error.WriteLine($"SongMaker: {e.Message}");
            return 1;
        }
    }

    private static int Run(string[] args)
    {
        string? repo = null, songbookPath = null, wavDir = null;
        // Null means every song; a set, once given, limits rendering and piano scores but not the
        // lists.
        HashSet<int>? only = null;
        bool listsOnly = false;
        int? describe = null;
        double quality = 2;
        int previewKbps = 32;
        for (int i = 0; i < args.Length; i++)
        {
            // Takes the option's value by moving the loop's own index, so the loop does not read
            // the value as an option. With "--quality 4", i goes from the option to "4", and the
            // loop's i++ then lands on the next option. When the value is missing, i has not
            // moved, so the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--repo": repo = Next(); break;
                case "--songbook": songbookPath = Next(); break;
                case "--only": only = Next().Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToHashSet(); break;
                case "--lists-only": listsOnly = true; break;
                case "--wav-dir": wavDir = Next(); break;
                // Invariant parsing makes "2.5" mean the same under any system locale.
                case "--quality": quality = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--preview-kbps": previewKbps = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--describe": describe = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                default: throw new ArgumentException($"unknown option {args[i]}\n{Usage}");
            }
        }

        // The working directory is tried first, then the program's own folder, so the tool also
        // finds the repository when started from elsewhere but built inside it.
        repo ??= FindRepoRoot(Directory.GetCurrentDirectory()) ?? FindRepoRoot(AppContext.BaseDirectory)
            ?? throw new ArgumentException("repository root not found; pass --repo");
        songbookPath ??= Path.Combine(repo, "tools", "SongMaker", "songbook.json");
        var book = Songbook.Load(songbookPath);

        // Returns before any layout or encoder check, so describing a song writes no files and
        // needs neither encoder installed.
        if (describe is int id)
        {
            var settings = book.Songs.FirstOrDefault(s => s.ID == id) ?? throw new ArgumentException($"no song {id}");
            Console.Write(Describe(Composer.Compose(settings)));
            return 0;
        }

        var layout = new ContentLayout(repo);
        if (!listsOnly)
        {
            // Checked before any rendering, so a missing encoder stops the run before time is
            // spent on songs. With --lists-only the check is skipped, as nothing is encoded.
            foreach (var tool in new[] { "oggenc", "lame" })
                if (!Encoders.IsAvailable(tool))
                    throw new InvalidOperationException($"{tool} not found (install vorbis-tools and lame; make-songs.sh does)");
            var songs = book.Songs.Where(s => only is null || only.Contains(s.ID)).ToList();
            if (wavDir is not null) Directory.CreateDirectory(wavDir);
            // Uses half the processors but at least one: 8 gives 4, while 1 would give 0 and is
            // raised to 1. Songs running side by side share only the layout, whose paths do not
            // change, and write to files named by their own stem.
            Parallel.ForEach(songs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
                settings => MakeSong(settings, layout, quality, previewKbps, wavDir));
        }
        // Composes each song again instead of reusing the render, so the scores are also written
        // with --lists-only.
        foreach (var settings in book.Songs.Where(s => only is null || only.Contains(s.ID)))
            layout.WriteScore(settings, Composer.Compose(settings));
        // Takes the whole book, not the --only selection, so a partial run does not drop songs
        // from the lists.
        layout.WriteLists(book);
        // Leftover music files are only reported; nothing is deleted here.
        foreach (var stale in layout.StaleMusicFiles(book))
            Console.WriteLine($"note: {stale} belongs to no song of the songbook");
        return 0;
    }

    /// <summary>
    /// Both encoders must succeed before WriteSong is reached, so a failed encode leaves the song's
    /// existing content files untouched.
    /// </summary>
    private static void MakeSong(SongSettings settings, ContentLayout layout, double quality, int previewKbps, string? wavDir)
    {
        var song = SongRenderer.Render(settings);
        // The process ID keeps two runs of the tool apart, and the song ID keeps parallel songs of
        // one run apart.
        string tmp = Path.Combine(Path.GetTempPath(), $"songmaker-{Environment.ProcessId}-{settings.ID}");
        Directory.CreateDirectory(tmp);
        try
        {
            string wav = Path.Combine(tmp, settings.Stem + ".wav");
            string previewWav = Path.Combine(tmp, settings.Stem + "_preview.wav");
            File.WriteAllBytes(wav, song.Wav);
            File.WriteAllBytes(previewWav, Wav.Encode(song.Preview, song.SampleRate));
            // Copied before encoding, so the WAV is kept even if an encoder then fails. Run has
            // already created the folder.
            if (wavDir is not null) File.Copy(wav, Path.Combine(wavDir, settings.Stem + ".wav"), overwrite: true);

            string ogg = Path.Combine(tmp, settings.Stem + ".ogg");
            string mp3 = Path.Combine(tmp, settings.Stem + "_preview.mp3");
            Encoders.Ogg(wav, ogg, settings, quality);
            Encoders.Mp3(previewWav, mp3, previewKbps);
            layout.WriteSong(settings, File.ReadAllBytes(ogg), song.ChartBytes, File.ReadAllBytes(mp3));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{settings.ID} {settings.Name}: {song.LoopSeconds:0.00} s, {song.Chart.eventList.Count} tiles of {song.Chart.DurationNote:0.000} s, ogg {new FileInfo(ogg).Length / 1024} KB"));
        }
        finally
        {
            // Runs on failure too, so intermediate audio does not pile up in the temporary folder.
            Directory.Delete(tmp, recursive: true);
        }
    }

    private static readonly string[] s_noteNames = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    /// <summary>
    /// Middle C is C4 here: 60 % 12 is 0 and 60 / 12 - 1 is 4, while PianoScores.NoteName calls the
    /// same key "c1". The key must not be negative, since the remainder is used as an index.
    /// </summary>
    public static string NoteName(int midi) => s_noteNames[midi % 12] + (midi / 12 - 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>A readable summary of a composition: phrase densities, then each tile with the lead notes under it.</summary>
    public static string Describe(Score score)
    {
        var sb = new System.Text.StringBuilder();
        var settings = score.Settings;
        sb.Append(CultureInfo.InvariantCulture, $"{settings.ID} {settings.Name}: {settings.Bpm} BPM, {settings.Bars} bars, tile {score.SecondsPerTile:0.000} s\n");
        sb.Append("phrases: ").AppendJoin(' ', score.PhraseDensity).Append('\n');
        var lead = score.Notes.Where(n => n.Voice is Voice.Lead or Voice.Harmony).ToList();
        foreach (var e in score.Chart)
        {
            int bar = e.StartStep / Score.StepsPerBar;
            // Beats count from 1 and keep their fraction: a tile starting one and a half beats
            // into the bar shows as 2.5. The cast prevents integer division from dropping that
            // half.
            double beat = e.StartStep % Score.StepsPerBar / (double)Score.StepsPerBeat + 1;
            // Lists notes by where they start. One starting exactly at EndStep is left out, and so
            // is one still sounding from before the tile.
            var under = lead.Where(n => n.Step >= e.StartStep && n.Step < e.EndStep).Select(n => NoteName(n.Midi));
            // The order decides the label: a big tile is shown as BIG even if it is also a duet,
            // and a duet hides that it is long. A tile of exactly TileSteps is a tap.
            string kind = e.IsBig ? $"BIG x{e.NoteCount}" : e.IsDuet ? "duet" : (e.EndStep - e.StartStep) > score.TileSteps ? "long" : "tap";
            sb.Append(CultureInfo.InvariantCulture, $"  bar {bar + 1,3} beat {beat,-5:0.##} {kind,-7} {(e.EndStep - e.StartStep) / (double)score.TileSteps,4:0.#} tiles  ")
              .AppendJoin(' ', under).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Climbs from the start folder to the drive root and returns the nearest folder holding the
    /// solution file, or null if there is none.
    /// </summary>
    public static string? FindRepoRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lumaret.slnx"))) return dir.FullName;
        return null;
    }
}

/// <summary>Where the generated files go: the game's packaged resources and the content server's folder.</summary>
public sealed class ContentLayout(string repo)
{
    public string Resources { get; } = Path.Combine(repo, "game", "resources");
    public string Content { get; } = Path.Combine(repo, "content");

    /// <summary>
    /// The content folder receives audio, chart and preview for every song passed in; the game's
    /// resources receive only audio and chart, and only for packaged songs.
    /// </summary>
    public void WriteSong(SongSettings settings, byte[] ogg, byte[] chart, byte[] preview)
    {
        string served = Path.Combine(Content, ContentFiles.MusicFolder);
        Directory.CreateDirectory(served);
        File.WriteAllBytes(Path.Combine(served, settings.Stem + ".ogg"), ogg);
        File.WriteAllBytes(Path.Combine(served, settings.Stem + ".json"), chart);
        File.WriteAllBytes(Path.Combine(served, settings.Stem + "_preview.mp3"), preview);
        string packaged = Path.Combine(Resources, ContentFiles.MusicFolder);
        // The folder test in the other branch matters because File.Delete ignores a missing file
        // but throws when the folder is missing.
        if (settings.InApk)
        {
            Directory.CreateDirectory(packaged);
            File.WriteAllBytes(Path.Combine(packaged, settings.Stem + ".ogg"), ogg);
            File.WriteAllBytes(Path.Combine(packaged, settings.Stem + ".json"), chart);
        }
        else if (Directory.Exists(packaged))
        {
            // A song that is no longer packaged leaves the game's resources.
            File.Delete(Path.Combine(packaged, settings.Stem + ".ogg"));
            File.Delete(Path.Combine(packaged, settings.Stem + ".json"));
        }
    }

    /// <summary>The packaged piano score of a song: game/resources/Songs/ + id + ".bytes".</summary>
    public string ScorePath(SongSettings settings) =>
        Path.Combine(Resources, PianoScores.SongsFolder, settings.ID.ToString(CultureInfo.InvariantCulture) + PianoScores.Extension);

    /// <summary>Writes a packaged song's piano score (an unchanged score keeps its file); a song no longer packaged loses its score.</summary>
    public void WriteScore(SongSettings settings, Score score)
    {
        string path = ScorePath(settings);
        if (settings.InApk) PianoScores.Write(path, score);
        else if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>
    /// Writes the song lists and configuration files. A song list that already exists keeps the order of
    /// its home songs (the song-order tool's work): songs it holds stay in their order, new songs come last.
    /// </summary>
    public void WriteLists(Songbook book)
    {
        // Both folders must exist before the writes below, because Write does not create them.
        Directory.CreateDirectory(Resources);
        Directory.CreateDirectory(Content);
        string region = "_" + ContentFiles.RegionId;
        WriteList(Resources, ContentFiles.ListSongServersName, ContentFiles.SongList(book.Songs, server: false));
        WriteList(Resources, ContentFiles.ListSongServersName + region, ContentFiles.SongList(book.Songs, server: false, ContentFiles.RegionId));
        Write(Resources, ContentFiles.OldListSongIdName, ContentFiles.OldIds(book.Songs));
        Write(Resources, ContentFiles.GameConfigVersionName, ContentFiles.Version(server: false));
        Write(Resources, ContentFiles.GameConfigName, ContentFiles.GameConfig());
        WriteList(Content, ContentFiles.ListSongServersName, ContentFiles.SongList(book.Songs, server: true));
        WriteList(Content, ContentFiles.ListSongServersName + region, ContentFiles.SongList(book.Songs, server: true, ContentFiles.RegionId));
        Write(Content, ContentFiles.GameConfigVersionName, ContentFiles.Version(server: true));
        Write(Content, ContentFiles.GameConfigName, ContentFiles.GameConfig());
    }

    /// <summary>
    /// The existing list is read while the arguments are evaluated, before Write replaces the file,
    /// so its order can be carried over. The name comes without ".json", which is added both here
    /// and in Write.
    /// </summary>
    private static void WriteList(string dir, string name, ListSongServersConfig list) =>
        Write(dir, name, ContentFiles.KeepOrder(list, ContentFiles.TryReadList(Path.Combine(dir, name + ".json"))));

    /// <summary>
    /// Runs lazily, so the folders are examined only while the caller loops over the result. Paths
    /// are compared as exact strings, which works because the expected and the found ones start
    /// from the same combined folder path.
    /// </summary>
    public IEnumerable<string> StaleMusicFiles(Songbook book)
    {
        var expected = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in book.Songs)
        {
            expected.Add(Path.Combine(Content, ContentFiles.MusicFolder, s.Stem + ".ogg"));
            expected.Add(Path.Combine(Content, ContentFiles.MusicFolder, s.Stem + ".json"));
            expected.Add(Path.Combine(Content, ContentFiles.MusicFolder, s.Stem + "_preview.mp3"));
            if (s.InApk)
            {
                expected.Add(Path.Combine(Resources, ContentFiles.MusicFolder, s.Stem + ".ogg"));
                expected.Add(Path.Combine(Resources, ContentFiles.MusicFolder, s.Stem + ".json"));
            }
        }
        // Only packaged songs have an expected score, so a score file for any other song is
        // reported.
        foreach (var s in book.Songs.Where(s => s.InApk)) expected.Add(ScorePath(s));
        foreach (var dir in new[] { Path.Combine(Content, ContentFiles.MusicFolder), Path.Combine(Resources, ContentFiles.MusicFolder), Path.Combine(Resources, PianoScores.SongsFolder) })
        {
            // Enumerating a missing folder would throw, and a folder may not exist yet, for
            // instance when no song is packaged.
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
                if (!expected.Contains(f)) yield return f;
        }
    }

    private static void Write<T>(string dir, string name, T value) =>
        File.WriteAllText(Path.Combine(dir, name + ".json"), ContentJson.Serialize(value));
}
