/*
 * Mirrors the JSON content files as plain records with public fields and reads them strictly.
 * ContentJson.Read first walks the parsed document beside the record type by reflection, then
 * deserializes the same text into that type. The public fields are therefore the schema: adding,
 * renaming or removing one changes which files pass, and a default value here doesn't make its key
 * optional.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrova.Tests.Content;

// Test-side copies of the shapes of the packaged and served files, field for field as the
// game reads them. They stay independent of the song maker's own records on purpose.

public sealed class EventNoteData
{
    public float StartTime;
    public float EndTime;
    public bool IsDuet;
    public bool IsBig;
    public int NoteCount;
}

public sealed class SongMusicDataModel
{
    public string SongName = "";
    public float DurationNote;
    public List<EventNoteData> eventList = [];
}

/// <summary>
/// Type stays the raw number from the file, unlike the ItemPrice of the catalogue fixtures, which
/// is built from a PriceType.
/// </summary>
public sealed class ItemPrice
{
    public int Type;
    public int Value;
}

public sealed class SongServersConfig
{
    public int ID;
    public string SongName = "";
    public string SongNameDownload = "";
    public string Author = "";
    public ItemPrice Price = new();
    public int BackgroundID;
    public int BackgroundID_2;
    public int SpecialBackgroundID_2;
    public bool IsInApk;
    public int Album;
    public List<int> Tags = [];
}

public sealed class ListSongServersConfig
{
    public int Version;
    public int MinVersionSupport;
    public List<SongServersConfig> ListSong = [];
    public List<SongServersConfig> ListSongLevel = [];
    public List<SongServersConfig> ListSongAlbum = [];

    /// <summary>
    /// Being a property, this is not among the fields the key check demands. The rows come in list
    /// order, and a song found in two lists appears twice.
    /// </summary>
    public IEnumerable<SongServersConfig> AllRows => ListSong.Concat(ListSongLevel).Concat(ListSongAlbum);
}

public sealed class OldListSongID
{
    public List<int> ListID = [];
}

public sealed class GameConfigVersion
{
    public int Version;
    public int VersionSongServes;
    public int VersionGameConfig;
}

public sealed class GameEventSongTarget
{
    public int ID;
    public int Score;
}

public sealed class GameEventRewardDataModel
{
    public int Type;
    public int Value;
    public int LevelReward;
}

public sealed class GameEventDataModel
{
    public string Name = "";
    public string StartDay = "";
    public string EndDay = "";
    public List<GameEventSongTarget> ListSong = [];
    public List<GameEventRewardDataModel> ListReward = [];
}

public sealed class RegionSupport
{
    public string ID = "";
    public List<string> ListCountry = [];
}

public sealed class CrossAdDataModel
{
    public string ID = "";
    public string Title = "";
    public string Publisher = "";
    public string Description = "";
    public string Url = "";
    public bool EnableMinigameMenu;
    public bool EnableGameResult;
}

public sealed class GameConfigDataModel
{
    public int Version;
    public int MinVersionSupport;
    public string GameURL = "";
    public string MoreGameURL = "";
    public string Policy = "";
    public string TermOfService = "";
    public string IOS_GameURL = "";
    public string IOS_MoreGameURL = "";
    /// <summary>
    /// The list and the single URLStorage below are separate keys, and a file must hold both.
    /// </summary>
    public List<string> URLStorages = [];
    public string URLStorage = "";
    public int MaxDailyAdsReward;
    public int MaxDailyWheelFortune;
    public int DefaultThemesHome;
    public int MaxLife;
    public int SecondsPerLife;
    public int MaxLeaderboardShow;
    public float BonusChance;
    public int MaxBonusPerGame;
    public int ScoreToDropBonus;
    public GameEventDataModel GameEventData = new();
    public int MaxContinuePerMiniGame;
    public List<string> ListCountryCode = [];
    public List<RegionSupport> ListRegion = [];
    /// <summary>
    /// With nothing to show, the file must still hold an empty array: a missing key fails the key
    /// check, and null fails when its items are enumerated.
    /// </summary>
    public List<CrossAdDataModel> ListCrossAd = [];
    public List<CrossAdDataModel> ListCrossAdIOS = [];
}

/// <summary>Strict reading of content files: unknown keys fail, and every field of the record must be present.</summary>
internal static class ContentJson
{
    /// <summary>
    /// The records have fields, not properties, so without IncludeFields their keys would count as
    /// unmapped and be refused.
    /// </summary>
    private static readonly JsonSerializerOptions s_strict = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>
    /// The key check runs first because the deserializer alone would accept a missing key and
    /// silently leave the field at its default.
    /// </summary>
    public static T Read<T>(string path)
    {
        string text = File.ReadAllText(path);
        using (var doc = JsonDocument.Parse(text))
        {
            AssertKeys(typeof(T), doc.RootElement, Path.GetFileName(path));
        }
        return JsonSerializer.Deserialize<T>(text, s_strict) ?? throw new InvalidDataException($"{path} is null");
    }

    /// <summary>The object's keys are exactly the record's field names, recursively through records and lists of records.</summary>
    public static void AssertKeys(Type type, JsonElement element, string where)
    {
        Assert.Equal(JsonValueKind.Object, element.ValueKind);
        // Only public instance fields count, so a helper added to a record should be a property, a
        // method or static.
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
        // Both sides are sorted, so key order in the file is free, but case matters and duplicates
        // count: keys Type, Value, Value differ from fields Type, Value and fail.
        var expected = fields.Select(f => f.Name).Order(StringComparer.Ordinal).ToList();
        var actual = element.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal).ToList();
        Assert.True(expected.SequenceEqual(actual),
            $"{where}: keys [{string.Join(", ", actual)}] differ from {type.Name} fields [{string.Join(", ", expected)}]");
        foreach (var f in fields)
        {
            // The key is present, since the two name lists have just matched.
            var value = element.GetProperty(f.Name);
            var ft = f.FieldType;
            if (IsRecord(ft))
            {
                // A nested record must be an object; null fails the kind check at the top of the
                // recursive call.
                AssertKeys(ft, value, $"{where}.{f.Name}");
            }
            else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>) && IsRecord(ft.GetGenericArguments()[0]))
            {
                // The index makes a failure traceable, as in
                // "ListSongServes.json.ListSong[2].Price". Lists of numbers or strings are not
                // entered; their items are left to the deserializer.
                int i = 0;
                foreach (var item in value.EnumerateArray())
                    AssertKeys(ft.GetGenericArguments()[0], item, $"{where}.{f.Name}[{i++}]");
            }
        }
    }

    /// <summary>
    /// Strings and generic lists are classes too, so both are excluded by hand. An array type would
    /// pass as a record, so fields holding several items need to be List.
    /// </summary>
    private static bool IsRecord(Type t) => t.IsClass && t != typeof(string) && !t.IsGenericType;
}
