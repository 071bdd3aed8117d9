using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Kestrova.Tools.SongMaker;

/// <summary>Musical style: picks drums, bass line and arrangement.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<Style>))]
public enum Style
{
    Pop, Folk, Edm, Dance, Rock, Classical, Children, Jazz, RnB, HipHop, Latin, Country, Winter, WinterJazz, WinterMarch,
}

/// <summary>Timbre of the lead melody.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<LeadSound>))]
public enum LeadSound
{
    Piano, Pluck, Bell, EPiano,
}

/// <summary>Which array of the song list a song stands in.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<SongListKind>))]
public enum SongListKind
{
    Home, Level, Album,
}

public sealed record PriceSetting(int Type, int Value);

/// <summary>
/// One song of the songbook: how it is composed (seed, tempo, key, length, style) and how it
/// is listed (id, names, price, album, tags, whether it is packaged with the game).
/// </summary>
public sealed record SongSettings
{
    public int ID { get; init; }
    public string Name { get; init; } = "";
    public string Author { get; init; } = "";
    /// <summary>File stem of the content files (audio, chart, preview).</summary>
    public string Stem { get; init; } = "";
    public ulong Seed { get; init; }
    public int Bpm { get; init; }
    /// <summary>Tonic as a pitch class: 0 = C ... 11 = B.</summary>
    public int Key { get; init; }
    public bool Minor { get; init; }
    /// <summary>Loop length in 4/4 bars; a whole number of four-bar phrases.</summary>
    public int Bars { get; init; }
    public Style Style { get; init; }
    public LeadSound Lead { get; init; }
    public SongListKind List { get; init; }
    public PriceSetting Price { get; init; } = new(0, 0);
    public int Album { get; init; }
    public int[] Tags { get; init; } = [];
    /// <summary>Audio and chart are packaged with the game.</summary>
    public bool InApk { get; init; }
    /// <summary>Listed only by the newer song list of the content server.</summary>
    public bool ServerOnly { get; init; }
    public int BackgroundID { get; init; }
    public int BackgroundID_2 { get; init; }
    public int SpecialBackgroundID_2 { get; init; } = -1;

    public double SecondsPerBeat => 60.0 / Bpm;
    public double SecondsPerBar => 4 * SecondsPerBeat;
    public double LoopSeconds => Bars * SecondsPerBar;
}

public sealed record Songbook(List<SongSettings> Songs)
{
    public const double MinSongSeconds = 40;
    public const double MaxSongSeconds = 90;

    private static readonly Regex s_stemPattern = new("^[a-z0-9_]+$", RegexOptions.CultureInvariant);

    public static JsonSerializerOptions JsonOptions { get; } = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static Songbook Load(string path)
    {
        var songs = JsonSerializer.Deserialize<List<SongSettings>>(File.ReadAllText(path), JsonOptions)
            ?? throw new InvalidDataException($"{path}: no songs");
        var book = new Songbook(songs);
        var problems = book.Validate();
        if (problems.Count > 0)
            throw new InvalidDataException($"{path}:\n  " + string.Join("\n  ", problems));
        return book;
    }

    /// <summary>Checks one song's settings; returns the problems found (empty when fine).</summary>
    public static List<string> ValidateSong(SongSettings s, bool fullLength)
    {
        var p = new List<string>();
        string who = $"song {s.ID} ({s.Name})";
        if (s.ID <= 0) p.Add($"{who}: id must be positive");
        if (string.IsNullOrWhiteSpace(s.Name)) p.Add($"{who}: no name");
        if (string.IsNullOrWhiteSpace(s.Author)) p.Add($"{who}: no author");
        // The stem becomes a file name on the server and, Base64-encoded, in the device cache:
        // plain lower-case ASCII keeps both safe ("wma" would be rewritten by the audio loader).
        if (!s_stemPattern.IsMatch(s.Stem) || s.Stem.Contains("wma", StringComparison.Ordinal))
            p.Add($"{who}: file stem '{s.Stem}' must be lower-case letters, digits and '_' without \"wma\"");
        if (s.Bpm < 80 || s.Bpm > 170) p.Add($"{who}: tempo {s.Bpm} outside 80..170 BPM");
        if (s.Key < 0 || s.Key > 11) p.Add($"{who}: key {s.Key} outside 0..11");
        if (s.Bars < 4 || s.Bars % 4 != 0) p.Add($"{who}: {s.Bars} bars is not a whole number of four-bar phrases");
        if (fullLength && (s.LoopSeconds < MinSongSeconds || s.LoopSeconds > MaxSongSeconds))
            p.Add($"{who}: loop of {s.LoopSeconds:0.0} s outside {MinSongSeconds}..{MaxSongSeconds} s");
        if (s.Price.Type < 0 || s.Price.Type > 5) p.Add($"{who}: unknown price type {s.Price.Type}");
        if ((s.List == SongListKind.Level) != (s.Price.Type == 1))
            p.Add($"{who}: level-ladder songs, and only they, are priced by level");
        if (s.List == SongListKind.Level && s.Price.Value < 2) p.Add($"{who}: level price below 2");
        if (s.ServerOnly && s.InApk) p.Add($"{who}: a server-only song cannot be packaged");
        return p;
    }

    public List<string> Validate()
    {
        var problems = new List<string>();
        foreach (var s in Songs) problems.AddRange(ValidateSong(s, fullLength: true));
        foreach (var g in Songs.GroupBy(s => s.ID).Where(g => g.Count() > 1))
            problems.Add($"id {g.Key} used {g.Count()} times");
        foreach (var g in Songs.GroupBy(s => s.Stem).Where(g => g.Count() > 1))
            problems.Add($"file stem {g.Key} used {g.Count()} times");
        return problems;
    }
}
