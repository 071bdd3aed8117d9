/*
 * Pins down who may read and write the parts of the server's database, and in what shape. Two
 * supplies a pair of new accounts, and requests are tried as the owner, as the other member or
 * without a token; several tests then read the data back to show that refused writes changed
 * nothing. A caller without the right gets 401, while badly shaped data from a rightful caller
 * gets 400. The tests share one server through the fixture, so their isolation rests on random
 * names, and steps inside a test build on each other.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Kestrova.Tests.Online;

public sealed class DatabaseRulesTests(ServerClassFixture fixture) : IClassFixture<ServerClassFixture>
{
    private TestServer S => fixture.Server;

    /// <summary>
    /// A null account gives an empty string, which sends the request anonymously. The result opens
    /// the query string, so it must directly follow .json, with no other parameter before it.
    /// </summary>
    private static string Auth(Account? a) => a is null ? "" : "?auth=" + a.IdToken;

    /// <summary>
    /// Both names carry the same random tag, so each call yields two new accounts with nothing
    /// stored under their uids yet.
    /// </summary>
    private async Task<(Account Me, Account Other)> Two()
    {
        var tag = Guid.NewGuid().ToString("N")[..8];
        return (await S.SignInAsync("me-" + tag), await S.SignInAsync("other-" + tag));
    }

    /// <summary>
    /// Builds a row with exactly the five fields the board accepts. The shape cases below edit this
    /// text, so they depend on its compact output, on Crown being 3 by default and on the single
    /// closing brace.
    /// </summary>
    private static string Row(string id, int crown = 3) =>
        new JsonObject { ["Id"] = id, ["Name"] = "n", ["Crown"] = crown, ["Star"] = 4, ["Level"] = 1 }.ToJsonString();

    /// <summary>
    /// The song goes into the body only. Callers repeat it in the path, and a mismatch between the
    /// two is what the song test uses to provoke a refusal.
    /// </summary>
    private static string SongRow(string id, int song, int score = 100) =>
        new JsonObject { ["UserId"] = id, ["UserName"] = "n", ["SongID"] = song, ["Score"] = score }.ToJsonString();

    [Fact]
    public async Task The_profile_is_read_and_written_by_its_own_uid_only()
    {
        var (me, other) = await Two();
        var path = $"db/user_database/{me.Uid}.json";
        Assert.Equal(HttpStatusCode.OK, (await S.Send(HttpMethod.Put, path + Auth(me), "{\"Level\":3}")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Get, path + Auth(other))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Get, path)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Put, path + Auth(other), "{\"Level\":99}")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Delete, path + Auth(other))).Status);
        // Patching the parent with a path as the key is another way to reach the same profile. The
        // right has to be checked at the location the key points to, or this request would get
        // round the refusals above.
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Patch, $"db/user_database.json{Auth(other)}", $"{{\"{me.Uid}/Level\":99}}")).Status);
        // A right to one child gives none to its parent: even a signed-in member with a profile
        // can't read them all at once.
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Get, "db/user_database.json" + Auth(me))).Status);
        // The value is still 3, so none of the refused PUT, DELETE and PATCH requests took effect.
        Assert.Equal("{\"Level\":3}", (await S.Send(HttpMethod.Get, path + Auth(me))).Text);
    }

    /// <summary>
    /// Only the first row succeeds. A wrong writer or another member's Id gives 401; the right
    /// writer with a missing, extra or mistyped field gives 400. The words none and own have no
    /// case in the switches below and fall to their default arms.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> BoardWrites => new()
    {
        // who writes, whose uid key / which Id, expected status
        { "me", "own", HttpStatusCode.OK },
        { "none", "own", HttpStatusCode.Unauthorized },
        { "other", "own", HttpStatusCode.Unauthorized },
        { "me", "foreign-id", HttpStatusCode.Unauthorized },
        { "me", "missing-field", HttpStatusCode.BadRequest },
        { "me", "extra-field", HttpStatusCode.BadRequest },
        { "me", "text-crown", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BoardWrites))]
    public async Task A_total_board_row_is_written_by_its_own_uid_with_its_own_social_id(string writer, string shape, HttpStatusCode expected)
    {
        var (me, other) = await Two();
        // Each named case spoils one thing in a valid row: missing-field leaves out Level,
        // extra-field adds Coins before the closing brace, and text-crown turns the number 3 into
        // a string. These three keep the owner's social id, so only the shape can cause the
        // refusal.
        var body = shape switch
        {
            "foreign-id" => Row(other.SocialId),
            "missing-field" => """{"Id":"x","Name":"n","Crown":1,"Star":1}""".Replace("\"x\"", "\"" + me.SocialId + "\""),
            "extra-field" => Row(me.SocialId).Replace("}", ",\"Coins\":5}"),
            "text-crown" => Row(me.SocialId).Replace("\"Crown\":3", "\"Crown\":\"3\""),
            _ => Row(me.SocialId),
        };
        var by = writer switch { "me" => me, "other" => other, _ => null };
        var r = await S.Send(HttpMethod.Put, $"db/leaderboard_game/{me.Uid}.json" + Auth(by), body);
        Assert.Equal(expected, r.Status);
        // A refusal must carry an error text. For a success the empty string is passed instead, so
        // Error isn't examined.
        Assert.NotNull(expected == HttpStatusCode.OK ? "" : r.Error);
        // The uid is new for each case, so a row can exist only if this PUT stored it; after a
        // refusal the read must give null. The read needs no token.
        var stored = await S.Send(HttpMethod.Get, $"db/leaderboard_game/{me.Uid}.json");
        Assert.Equal(HttpStatusCode.OK, stored.Status);
        Assert.Equal(expected == HttpStatusCode.OK, stored.Text != "null");
    }

    [Fact]
    public async Task A_single_field_of_a_row_cannot_be_changed_to_another_members_id()
    {
        var (me, other) = await Two();
        Assert.Equal(HttpStatusCode.OK, (await S.Send(HttpMethod.Put, $"db/leaderboard_game/{me.Uid}.json" + Auth(me), Row(me.SocialId))).Status);
        // A write below a row is held to the same rules as a write of the whole row: a foreign Id
        // gives 401 and a text Crown 400. Otherwise a member could store a valid row and then
        // alter it field by field.
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Put, $"db/leaderboard_game/{me.Uid}/Id.json" + Auth(me), $"\"{other.SocialId}\"")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await S.Send(HttpMethod.Put, $"db/leaderboard_game/{me.Uid}/Crown.json" + Auth(me), "\"many\"")).Status);
        Assert.Equal(HttpStatusCode.OK, (await S.Send(HttpMethod.Put, $"db/leaderboard_game/{me.Uid}/Crown.json" + Auth(me), "9")).Status);
        Assert.Equal(9, (await S.Send(HttpMethod.Get, $"db/leaderboard_game/{me.Uid}/Crown.json")).Json!.GetValue<int>());
    }

    [Fact]
    public async Task A_song_row_is_written_by_its_own_uid_under_its_own_song_id()
    {
        var (me, other) = await Two();
        Assert.Equal(HttpStatusCode.OK, (await S.Send(HttpMethod.Put, $"db/leaderboard_song/12/{me.Uid}.json" + Auth(me), SongRow(me.SocialId, 12))).Status);
        // The song id stands in both path and body, and 12 filed under 13 counts as bad data, so
        // 400. The next two refusals are about identity: first the other member writes under this
        // uid, then the owner writes under the right uid but with the other's UserId.
        Assert.Equal(HttpStatusCode.BadRequest, (await S.Send(HttpMethod.Put, $"db/leaderboard_song/13/{me.Uid}.json" + Auth(me), SongRow(me.SocialId, 12))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Put, $"db/leaderboard_song/12/{me.Uid}.json" + Auth(other), SongRow(other.SocialId, 12))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Put, $"db/leaderboard_song/12/{me.Uid}.json" + Auth(me), SongRow(other.SocialId, 12))).Status);
        var board = await S.Send(HttpMethod.Get, "db/leaderboard_song/12.json?orderBy=%22Score%22&limitToLast=20");
        Assert.Equal(HttpStatusCode.OK, board.Status);
        // The row is looked up by uid, so its place on the board doesn't matter. It still holds
        // the owner's id after the refused writes.
        Assert.Equal(me.SocialId, board.Json![me.Uid]!["UserId"]!.GetValue<string>());
    }

    /// <summary>
    /// Two conditions must hold together: the caller owns the social id in the path, and the value
    /// is the caller's own uid. The first PUT breaks the first condition, the second PUT breaks the
    /// second, and the third has no caller at all. Another signed-in member may read the link, but
    /// an anonymous caller may not.
    /// </summary>
    [Fact]
    public async Task The_social_link_is_written_only_by_that_social_account_and_holds_its_uid()
    {
        var (me, other) = await Two();
        var path = $"db/user_id/facebook/{me.SocialId}.json";
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Put, path + Auth(other), $"\"{other.Uid}\"")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Put, path + Auth(me), $"\"{other.Uid}\"")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Put, path, $"\"{me.Uid}\"")).Status);
        Assert.Equal(HttpStatusCode.OK, (await S.Send(HttpMethod.Put, path + Auth(me), $"\"{me.Uid}\"")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Delete, path + Auth(other))).Status);
        Assert.Equal($"\"{me.Uid}\"", (await S.Send(HttpMethod.Get, path + Auth(other))).Text);
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Get, path)).Status);
    }

    /// <summary>
    /// No request here carries a token, so feedback can be sent without an account. The malformed
    /// bodies come first, while the device key is still empty: once a good one is stored, a further
    /// write there gets 401, even with a valid body.
    /// </summary>
    [Fact]
    public async Task Feedback_is_write_only_shape_checked_and_never_overwritten()
    {
        var device = "dev" + Guid.NewGuid().ToString("N");
        var path = $"db/feedback/{device}.json";
        const string good = """{"Star":4,"ContentReview":"Lovely songs","DateString":"20261226"}""";
        Assert.Equal(HttpStatusCode.BadRequest, (await S.Send(HttpMethod.Put, path, """{"Star":4,"ContentReview":"x"}""")).Status);
        // Only Star differs from a valid body here: 4 is accepted below, while 9 is out of range.
        Assert.Equal(HttpStatusCode.BadRequest, (await S.Send(HttpMethod.Put, path, """{"Star":9,"ContentReview":"x","DateString":"20261226"}""")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await S.Send(HttpMethod.Put, path, """{"Star":4,"ContentReview":"x","DateString":"20261226","Extra":1}""")).Status);
        Assert.Equal(HttpStatusCode.OK, (await S.Send(HttpMethod.Put, path, good)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Put, path, good.Replace("Lovely", "Awful"))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Delete, path)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Get, path)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Get, "db/feedback.json")).Status);
    }

    /// <summary>
    /// The caller is signed in, so that alone opens nothing. The path .json is the root of the
    /// tree, and deleting the whole board is refused although a member may write a row in it.
    /// </summary>
    [Fact]
    public async Task Nothing_outside_the_ruled_paths_can_be_read_or_written()
    {
        var (me, _) = await Two();
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Put, "db/anything.json" + Auth(me), "1")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Get, "db/.json" + Auth(me))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.Send(HttpMethod.Delete, "db/leaderboard_game.json" + Auth(me))).Status);
    }
}
