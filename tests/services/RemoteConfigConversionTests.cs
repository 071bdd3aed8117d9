/*
 * Checks how RemoteConfigDataModel turns served texts into typed fields. The conversion tests pass
 * ApplyServedValues a lookup that returns a text, or null for a key the server does not hold, and
 * then read the field back by name. A text that does not convert leaves its field alone; one that
 * converts must also lie within the range or form its field allows. Further tests keep the
 * record's defaults, its ranges and the packaged JSON copy in agreement, so a new field usually
 * touches all three.
 */
using System.Text.Json;

namespace Kestrova.Tests.Services;

public class RemoteConfigConversionTests
{
    /// <summary>
    /// The served key is also the field's name. A key that names no public field fails with a null
    /// reference instead of passing as a null value.
    /// </summary>
    private static object? Field(RemoteConfigDataModel r, string name) =>
        typeof(RemoteConfigDataModel).GetField(name)!.GetValue(r);

    /// <summary>
    /// True words are tried on a switch that defaults to false and false words on one that defaults
    /// to true, so those rows cannot pass by leaving the field alone. 2147483648 is 2^31, whose low
    /// 32 bits read as int.MinValue; FirstSongID defaults to -1, so its row shows the cut apart
    /// from any fallback. 1e40 fits a double but not a float, so it counts as not finite.
    /// </summary>
    [Theory]
    // switches: whole words, any case; other words keep the value
    [InlineData("IsSongBigVersion", "yes", true)]
    [InlineData("IsSongBigVersion", "TRUE", true)]
    [InlineData("IsSongBigVersion", "On", true)]
    [InlineData("IsSongBigVersion", "y", true)]
    [InlineData("IsSongBigVersion", "1", true)]
    [InlineData("IngameUIVer2", "OFF", false)]
    [InlineData("IngameUIVer2", "", false)]
    [InlineData("IngameUIVer2", "0", false)]
    [InlineData("IngameUIVer2", "No", false)]
    [InlineData("IngameUIVer2", "maybe", true)]
    [InlineData("IsSongBigVersion", " yes", false)]
    [InlineData("IsSongBigVersion", "maybe", false)]
    [InlineData("IngameUIVer2", null, true)]             // the server holds no such key
    // integers: 64-bit parse cut to the low 32 bits; decimals, letters and "" fail
    [InlineData("IngameHeartNumber", "4294967299", 3)]
    [InlineData("IngameHeartNumber", "5", 5)]
    [InlineData("IngameHeartNumber", "-7", 3)]             // converts, but no count of hearts can be negative
    [InlineData("IngameHeartNumber", "1.5", 3)]
    [InlineData("IngameHeartNumber", "three", 3)]
    [InlineData("IngameHeartNumber", "", 3)]
    [InlineData("IngameHeartNumber", "99999999999999999999", 3)]
    [InlineData("FirstSongID", "2147483648", int.MinValue)]
    [InlineData("FirstSongID", null, -1)]
    // decimals: invariant rules, narrowed to float; not a number or not finite fails
    [InlineData("ContinueTimeWait", "1.5", 1.5f)]
    [InlineData("ContinueTimeWait", "7", 7f)]
    [InlineData("ContinueTimeWait", "-0.25", 3.8f)]        // converts, but a wait cannot be negative
    [InlineData("ContinueTimeWait", "abc", 3.8f)]
    [InlineData("ContinueTimeWait", "", 3.8f)]
    [InlineData("ContinueTimeWait", "NaN", 3.8f)]
    [InlineData("ContinueTimeWait", "1e40", 3.8f)]
    // texts: taken as served, an empty text included; a missing key keeps the absent default
    [InlineData("URLNewGame", "", "")]
    [InlineData("URLNewGame", null, null)]
    [InlineData("ABSegment", "B", "B")]
    [InlineData("DailyRewardCoin", "50,100,150", "50,100,150")]
    // the 64-bit vibration length is never taken from the server
    [InlineData("VibrationDuration", "99", 18L)]
    public void A_served_text_converts_to_the_field_type_or_leaves_the_field(string key, string? served, object? expected)
    {
        var record = new RemoteConfigDataModel();
        // Answers for the tested key only. Null for the other keys leaves them untouched, and a
        // null served text stands for a missing key.
        record.ApplyServedValues(k => k == key ? served : null);
        Assert.Equal(expected, Field(record, key));
    }

    /// <summary>
    /// These texts convert, so the range alone refuses them: 1e30 is still a finite float, yet the
    /// wait stays at 3.8. The lower bound is not zero for all numbers, since TimeLatencyMusic
    /// accepts -0.5.
    /// </summary>
    [Theory]
    // each number within the range its use allows; outside it the built-in default stands
    [InlineData("IngameHeartNumber", "1", 1)]
    [InlineData("IngameHeartNumber", "10", 10)]
    [InlineData("IngameHeartNumber", "0", 3)]
    [InlineData("IngameHeartNumber", "2000000000", 3)]     // a game that never ends
    [InlineData("ContinueTimeWait", "30", 30f)]
    [InlineData("ContinueTimeWait", "1e30", 3.8f)]         // a countdown that never ends
    [InlineData("ContinueTimeWait", "0", 3.8f)]
    [InlineData("MainGameFirstNoteDistance", "60", 60f)]
    [InlineData("MainGameFirstNoteDistance", "1e9", 15f)]  // a first tile that never comes
    [InlineData("MainGameFirstNoteDistance", "-4", 15f)]
    [InlineData("TimeLatencyMusic", "-0.5", -0.5f)]
    [InlineData("TimeLatencyMusic", "120", 0.1f)]
    [InlineData("RewardedTimeWaitLoad", "1e6", 5f)]
    [InlineData("GameResultSongDisplay", "5000000", 6)]
    [InlineData("VibrationAmplitude", "256", 60)]
    [InlineData("SongIndex", "-3", 0)]
    [InlineData("RateMinStar", "7", 0)]
    // the update link: http and https only
    [InlineData("URLNewGame", "https://example.org/lumaret", "https://example.org/lumaret")]
    [InlineData("URLNewGame", "http://example.org/", "http://example.org/")]
    [InlineData("URLNewGame", "javascript:alert(1)", null)]
    [InlineData("URLNewGame", "file:///etc/passwd", null)]
    [InlineData("URLNewGame", "not a link", null)]
    [InlineData("URLNewGame", "ftp://example.org/x", null)]
    public void A_served_number_outside_its_range_and_a_link_that_is_not_a_web_address_fall_back_to_the_default(string key, string served, object? expected)
    {
        var record = new RemoteConfigDataModel();
        record.ApplyServedValues(k => k == key ? served : null);
        Assert.Equal(expected, Field(record, key));
    }

    [Fact]
    public void The_defaults_stand_within_their_ranges_and_a_stored_copy_out_of_range_is_put_back()
    {
        var defaults = new RemoteConfigDataModel();
        // KeepInRange returns the names of the fields it had to put back, so an empty list means
        // that nothing was out of range.
        Assert.Empty(defaults.KeepInRange());
        var packagedText = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "RemoteConfigData.json"));
        Assert.True(Kestrova.Platform.Storage.JsonUtil.TryFromJson<RemoteConfigDataModel>(packagedText, out var packaged));
        Assert.Empty(packaged.KeepInRange());
        // A range must contain its own field's default; otherwise falling back to the default
        // would itself leave the range.
        foreach (var (name, (min, max)) in RemoteConfigDataModel.Ranges)
            Assert.True(min <= max && RemoteConfigDataModel.IsAllowed(name, Field(defaults, name)), name);

        // The record keeps its values in fields, which System.Text.Json skips unless IncludeFields
        // is set. Three of the five values are not allowed: 999999 hearts, a wait of -1 and a link
        // that is neither http nor https.
        var stored = JsonSerializer.Deserialize<RemoteConfigDataModel>(
            """{"IngameHeartNumber":999999,"ContinueTimeWait":-1,"URLNewGame":"market://x","MainGameFirstNoteDistance":15,"FirstSongID":200080}""",
            new JsonSerializerOptions { IncludeFields = true })!;
        // The order is not that of the JSON text, where URLNewGame stands third.
        Assert.Equal(new[] { "URLNewGame", "IngameHeartNumber", "ContinueTimeWait" }, stored.KeepInRange());
        Assert.Equal((3, 3.8f, null, 15f, 200080), (stored.IngameHeartNumber, stored.ContinueTimeWait, stored.URLNewGame, stored.MainGameFirstNoteDistance, stored.FirstSongID));
    }

    [Fact]
    public void A_failed_field_keeps_its_value_and_the_later_fields_are_still_copied()
    {
        // Starts at 4 instead of the default 3, so keeping the held value can be told from falling
        // back to the default.
        var record = new RemoteConfigDataModel { IngameHeartNumber = 4 };
        var served = new Dictionary<string, string>
        {
            ["IngameHeartNumber"] = "1.5",
            ["IsSongNewUI"] = "false",
            ["Christmas_EnableEvent"] = "off",
            ["RateMaxCountShow"] = "2",
        };
        var written = record.ApplyServedValues(k => served.GetValueOrDefault(k));
        Assert.Equal(4, record.IngameHeartNumber);
        Assert.False(record.IsSongNewUI);
        Assert.False(record.Christmas_EnableEvent);
        Assert.Equal(2, record.RateMaxCountShow);
        // Names only the fields that were written, so the failed IngameHeartNumber is missing. The
        // method sees just a lookup and not the dictionary, so the order is the record's own.
        Assert.Equal(new[] { "IsSongNewUI", "RateMaxCountShow", "Christmas_EnableEvent" }, written);
    }

    [Fact]
    public void An_empty_server_changes_nothing()
    {
        // IngameUIVer2 defaults to true, so a false that survives shows that an absent key does
        // not reset its field.
        var record = new RemoteConfigDataModel { IngameUIVer2 = false, ABSegment = "A" };
        Assert.Empty(record.ApplyServedValues(_ => null));
        Assert.False(record.IngameUIVer2);
        Assert.Equal("A", record.ABSegment);
        Assert.Null(record.URLNewGame);
    }

    [Fact]
    public void The_record_has_one_field_per_key_of_the_packaged_copy_in_the_same_order()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "resources", "RemoteConfigData.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // The properties are enumerated in document order, so the comparison below covers the
        // order as well as the names.
        var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        var fields = RemoteConfigDataModel.Fields.Select(f => f.Name).ToArray();
        // A new field needs a key at the same position in the packaged JSON and a higher count
        // here.
        Assert.Equal(65, fields.Length);
        Assert.Equal(fields, keys);
        // VibrationDuration is the one 64-bit field; the others must have one of the four types
        // listed below.
        Assert.Equal(typeof(long), typeof(RemoteConfigDataModel).GetField("VibrationDuration")!.FieldType);
        Assert.All(RemoteConfigDataModel.Fields.Where(f => f.Name != "VibrationDuration"),
            f => Assert.Contains(f.FieldType, new[] { typeof(string), typeof(bool), typeof(int), typeof(float) }));
    }
}
