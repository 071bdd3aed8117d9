/*
 * Starts servers from a JSON seed and checks what it leaves behind: accounts, friendships,
 * leaderboard rows and links from social id to uid. The first test starts twice on one data
 * folder, so the same checks also cover seeding over data that is already there. The second feeds
 * in malformed seeds, each of which must make the start fail with a SeedException.
 */
using System.Net;
using System.Text.Json.Nodes;
using Kestrova.Online.Seeding;

namespace Kestrova.Tests.Online;

/// <summary>The server's seed: accounts that log in by name, seeded friends, board rows written past the rules, and seeds it refuses.</summary>
public sealed class SeedTests
{
    /// <summary>
    /// Only Robin names a friend; Kim and Ash name none, which gives the friend checks their three
    /// cases. The "database" part writes a row directly, with a text for Crown where the account
    /// row has a number.
    /// </summary>
    private const string Seed = """
        { "accounts": [
            { "name": "Robin", "id": "100000000000001", "uid": "sRobin", "friends": ["Kim"], "row": { "Crown": 5, "Star": 9, "Level": 3 }, "songs": { "200080": 1234 } },
            { "name": "Kim", "id": "100000000000002" },
            { "name": "Ash", "id": "100000000000003" } ],
          "database": { "leaderboard_game/sOdd": { "Id": "../x", "Name": "Odd", "Crown": "many" } } }
        """;

    [Fact]
    public async Task Seeded_accounts_log_in_by_name_see_their_seeded_friends_and_their_rows_stand_on_the_boards_even_after_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrova-seed-" + Guid.NewGuid().ToString("N"));
        for (int run = 0; run < 2; run++)
        {
            // Disposed at the end of each pass, so the first server has stopped before the second
            // opens the same folder.
            await using var s = await TestServer.StartAsync(1024 * 1024, folder, Seed);
            // Signs in in lower case although the seed says "Robin", so names must match without
            // regard to case.
            var robin = await s.SignInAsync("robin");
            Assert.Equal("100000000000001", robin.SocialId);
            Assert.Equal("sRobin", robin.Uid);
            var friends = await s.Send(HttpMethod.Get, "social/me/friends?fields=id&access_token=" + robin.SocialToken);
            Assert.Equal(new[] { "100000000000002" }, friends.Json!["data"]!.AsArray().Select(f => f!["id"]!.GetValue<string>()));
            // Friends are mutual; a member the seed gave no friends sees every other member.
            var kim = await s.SignInAsync("Kim");
            var kims = await s.Send(HttpMethod.Get, "social/me/friends?fields=id&access_token=" + kim.SocialToken);
            Assert.Equal(new[] { "100000000000001" }, kims.Json!["data"]!.AsArray().Select(f => f!["id"]!.GetValue<string>()));
            var ash = await s.SignInAsync("Ash");
            var ashs = await s.Send(HttpMethod.Get, "social/me/friends?fields=id&access_token=" + ash.SocialToken);
            // Ash is in no friendship, given or received, so both others are listed. Kim named
            // nobody either, but Robin's entry counts for her and limits her list to Robin.
            Assert.Equal(2, ashs.Json!["data"]!.AsArray().Count);

            var board = await s.Send(HttpMethod.Get, "db/leaderboard_game.json");
            Assert.Equal(5, board.Json!["sRobin"]!["Crown"]!.GetValue<int>());
            // The seeded row has no Name; it is filled in from the account.
            Assert.Equal("Robin", board.Json["sRobin"]!["Name"]!.GetValue<string>());
            // The text is stored as given, so direct rows are not held to a numeric Crown.
            Assert.Equal("many", board.Json["sOdd"]!["Crown"]!.GetValue<string>());
            var song = await s.Send(HttpMethod.Get, "db/leaderboard_song/200080/sRobin.json");
            // The seed's short form, song id to number, becomes a row under that song with the
            // number as its Score.
            Assert.Equal(1234, song.Json!["Score"]!.GetValue<int>());
            var link = await s.Send(HttpMethod.Get, "db/user_id/facebook/100000000000001.json?auth=" + robin.IdToken);
            Assert.Equal("sRobin", link.Json!.GetValue<string>());
        }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The rows go from the outside in: text that is no JSON, a root or accounts of the wrong type,
    /// a missing name, an id with a letter, an unknown friend, a row that is no object, a song id
    /// that is no number, and database keys containing dots.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{"accounts": {}}""")]
    [InlineData("""{"accounts": [{"id": "1"}]}""")]
    [InlineData("""{"accounts": [{"name": "A", "id": "12a"}]}""")]
    [InlineData("""{"accounts": [{"name": "A", "friends": ["Nobody"]}]}""")]
    [InlineData("""{"accounts": [{"name": "A", "row": 5}]}""")]
    [InlineData("""{"accounts": [{"name": "A", "songs": {"x": 1}}]}""")]
    [InlineData("""{"database": {"a/../b": 1}}""")]
    [InlineData("""{"database": {"a": {"b.c": 1}}}""")]
    public async Task A_seed_of_the_wrong_form_stops_the_start_with_a_clear_message(string seed)
    {
        // The exception has to come out of StartAsync itself, so there is no running server to
        // dispose of afterwards.
        var e = await Assert.ThrowsAsync<SeedException>(() => TestServer.StartAsync(1024 * 1024, null, seed));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
