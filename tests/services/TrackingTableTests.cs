/*
 * Pins the string constants of three tracking tables through reflection, so that an added, lost or
 * respelled constant fails a test. Constants turns a table type into name and value pairs; the
 * theory holds them against the lower-case rule, and the last test checks their order and
 * uniqueness.
 */
using System.Reflection;

namespace Kestrova.Tests.Services;

public class TrackingTableTests
{
    /// <summary>
    /// Sorted by MetadataToken because GetFields promises no order; IsLiteral keeps const fields
    /// and leaves out static readonly ones.
    /// </summary>
    private static (string Name, string Value)[] Constants(Type t) => t
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .OrderBy(f => f.MetadataToken)
        .Select(f => (f.Name, (string)f.GetRawConstantValue()!))
        .ToArray();

    public static TheoryData<Type, int, string[]> Tables => new()
    {
        { typeof(TrackingEventName), 174, new[] { "END_SONG=end_game", "ADS_INTERSTITIAL_SHOW_NOT_READY=ads_interstitial_show_notready",
            "ADS_REWARDED_SHOW_NOT_READY=ads_rewarded_show_notready", "VIEW_ADS_TO=view_ads_to_", "SONG_PLAYED=song_played_" } },
        { typeof(TrackingEventParameterName), 30, new[] { "INDEX=id" } },
        { typeof(TrackingEventParameterValue), 11, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Each_value_is_its_name_in_lower_case_but_for_the_listed_spellings(Type table, int size, string[] exceptions)
    {
        var constants = Constants(table);
        Assert.Equal(size, constants.Length);
        // Each entry splits at its equals sign: END_SONG must be end_game, while an unlisted
        // GAME_OPEN must be game_open.
        var special = exceptions.Select(e => e.Split('=')).ToDictionary(p => p[0], p => p[1]);
        foreach (var (name, value) in constants)
            Assert.Equal(special.GetValueOrDefault(name) ?? name.ToLowerInvariant(), value);
    }

    [Fact]
    public void The_event_table_starts_and_ends_where_the_reports_expect()
    {
        var names = Constants(typeof(TrackingEventName)).Select(c => c.Name).ToArray();
        Assert.Equal("DEFAULT_THEMES_INGAME", names[0]);
        Assert.Equal("PLAY_SONG_WITH_ORDER", names[^1]);
        Assert.Equal(names.Length, names.Distinct().Count());
    }
}
