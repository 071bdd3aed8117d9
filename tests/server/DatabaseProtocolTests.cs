/*
 * Checks how the server's JSON database answers over HTTP: reads, writes, patches, pushes, ordered
 * queries and refused requests. ServerClassFixture starts one TestServer before the first test of
 * a class and disposes it after the last, and DatabaseProtocolTests reaches it through S. A test
 * that writes to the shared server first signs in a member with a random name and stays under that
 * uid, so tests don't see each other's data and may run in any order. The crown board test needs a
 * board without other rows and starts its own server.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Kestrova.Tests.Online;

/// <summary>One server for the protocol tests; each test signs in its own members.</summary>
public sealed class ServerClassFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync finishes. xUnit awaits that before it runs the first test of the
    /// class, so a test body can use the property without a check.
    /// </summary>
    internal TestServer Server { get; private set; } = null!;
    public async Task InitializeAsync() => Server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>
/// xUnit builds a new instance of this class for each test case but passes the same fixture to all
/// of them, so data on the server outlives a test while instance fields would not.
/// </summary>
public sealed class DatabaseProtocolTests(ServerClassFixture fixture) : IClassFixture<ServerClassFixture>
{
    private TestServer S => fixture.Server;

    /// <summary>
    /// The token already opens the query string, so extra must begin with an ampersand, as in
    /// &amp;orderBy=%22$key%22, and path must come without .json.
    /// </summary>
    private static string Db(string path, Account a, string extra = "") => $"db/{path}.json?auth={a.IdToken}{extra}";

    /// <summary>
    /// A location nobody wrote to is no error: the answer is 200 with the JSON text null, not 404.
    /// The new uid ensures that nothing is stored there.
    /// </summary>
    [Fact]
    public async Task A_missing_location_reads_as_null()
    {
        var a = await S.SignInAsync("missing-" + Guid.NewGuid().ToString("N")[..8]);
        var r = await S.Send(HttpMethod.Get, Db($"user_database/{a.Uid}/nothing/here", a));
        Assert.Equal(HttpStatusCode.OK, r.Status);
        Assert.Equal("null", r.Text);
    }

    /// <summary>
    /// Two entries of the profile must not survive the write: Gone, which is null, and EmptyObject,
    /// which has no children. The empty string in Empty is a real value and must stay.
    /// </summary>
    [Fact]
    public async Task A_nested_profile_round_trips_with_empty_and_non_ascii_values_and_arrays()
    {
        var a = await S.SignInAsync("round-" + Guid.NewGuid().ToString("N")[..8]);
        const string profile = """
            {"Name":"Zoë 李","Empty":"","Level":7,"Ratio":0.25,"On":true,"Off":false,
             "ListSongBoughtID":[3,1,2],"Nested":{"Deep":{"Text":"ß"}},"Objects":[{"A":1},{"B":"x"}],
             "Gone":null,"EmptyObject":{}}
            """;
        var put = await S.Send(HttpMethod.Put, Db($"user_database/{a.Uid}", a), profile);
        Assert.Equal(HttpStatusCode.OK, put.Status);
        var get = await S.Send(HttpMethod.Get, Db($"user_database/{a.Uid}", a));
        var o = get.Json!.AsObject();
        Assert.Equal("Zoë 李", o["Name"]!.GetValue<string>());
        // Parsing would turn Unicode escapes back into characters and hide them, so the raw text
        // is searched too: the server must send these characters unescaped.
        Assert.Contains("Zoë 李", get.Text);
        Assert.Equal("", o["Empty"]!.GetValue<string>());
        Assert.Equal(7, o["Level"]!.GetValue<int>());
        Assert.Equal(0.25, o["Ratio"]!.GetValue<double>());
        Assert.True(o["On"]!.GetValue<bool>());
        Assert.False(o["Off"]!.GetValue<bool>());
        Assert.Equal([3, 1, 2], o["ListSongBoughtID"]!.AsArray().Select(n => n!.GetValue<int>()));
        Assert.Equal("ß", o["Nested"]!["Deep"]!["Text"]!.GetValue<string>());
        Assert.Equal("x", o["Objects"]!.AsArray()[1]!["B"]!.GetValue<string>());
        Assert.False(o.ContainsKey("Gone"));
        Assert.False(o.ContainsKey("EmptyObject"));
        // DeepEquals ignores property order, so this compares content only. The PUT answer must
        // lack Gone and EmptyObject as well, since o does.
        Assert.True(JsonNode.DeepEquals(o, put.Json), "PUT echoes what was stored");

        // A child reads on its own; writing null deletes it.
        Assert.Equal("\"ß\"", (await S.Send(HttpMethod.Get, Db($"user_database/{a.Uid}/Nested/Deep/Text", a))).Text);
        Assert.Equal(HttpStatusCode.OK, (await S.Send(HttpMethod.Put, Db($"user_database/{a.Uid}/Nested", a), "null")).Status);
        Assert.Equal("null", (await S.Send(HttpMethod.Get, Db($"user_database/{a.Uid}/Nested", a))).Text);
        Assert.Equal(HttpStatusCode.OK, (await S.Send(HttpMethod.Delete, Db($"user_database/{a.Uid}", a))).Status);
        Assert.Equal("null", (await S.Send(HttpMethod.Get, Db($"user_database/{a.Uid}", a))).Text);
    }

    /// <summary>
    /// The spread of integer keys decides the shape of a read. Keys 0, 1 and 3 fill three of four
    /// slots, so dense comes back as an array with null at index 2; keys 0 and 9 fill two of ten,
    /// so sparse stays an object.
    /// </summary>
    [Fact]
    public async Task A_sparse_integer_keyed_object_stays_an_object_and_a_dense_one_reads_as_an_array()
    {
        var a = await S.SignInAsync("arrays-" + Guid.NewGuid().ToString("N")[..8]);
        await S.Send(HttpMethod.Put, Db($"user_database/{a.Uid}", a), """{"dense":{"0":"a","1":"b","3":"d"},"sparse":{"0":"a","9":"j"}}""");
        var o = (await S.Send(HttpMethod.Get, Db($"user_database/{a.Uid}", a))).Json!;
        Assert.Equal("[\"a\",\"b\",null,\"d\"]", o["dense"]!.ToJsonString());
        Assert.IsType<JsonObject>(o["sparse"]);
    }

    [Fact]
    public async Task A_multi_path_patch_updates_only_the_named_children()
    {
        var a = await S.SignInAsync("patch-" + Guid.NewGuid().ToString("N")[..8]);
        await S.Send(HttpMethod.Put, Db($"user_database/{a.Uid}", a), """{"Level":1,"Coins":5,"Deep":{"A":1,"B":2}}""");
        // A slash in a patch key reaches below the patched location: Deep/B is deleted by its null
        // and Deep/C is added, while Deep/A and Coins, which aren't named, keep their values.
        var patch = await S.Send(HttpMethod.Patch, Db($"user_database/{a.Uid}", a), """{"Level":2,"Deep/B":null,"Deep/C":{"x":true}}""");
        Assert.Equal(HttpStatusCode.OK, patch.Status);
        var o = (await S.Send(HttpMethod.Get, Db($"user_database/{a.Uid}", a))).Json!;
        // The comparison is on text, so it also fixes the key order: Coins, Deep, Level, although
        // the PUT sent Level first.
        Assert.Equal("""{"Coins":5,"Deep":{"A":1,"C":{"x":true}},"Level":2}""", o.ToJsonString());

        // Deep is an ancestor of Deep/A, so the two updates would contradict each other and the
        // patch is refused with 400. A body that isn't an object, here an array, gets the same
        // status.
        var overlap = await S.Send(HttpMethod.Patch, Db($"user_database/{a.Uid}", a), """{"Deep":{},"Deep/A":3}""");
        Assert.Equal(HttpStatusCode.BadRequest, overlap.Status);
        Assert.Contains("overlap", overlap.Error);
        Assert.Equal(HttpStatusCode.BadRequest, (await S.Send(HttpMethod.Patch, Db($"user_database/{a.Uid}", a), "[1]")).Status);
    }

    [Fact]
    public async Task Post_makes_time_ordered_push_keys()
    {
        var a = await S.SignInAsync("push-" + Guid.NewGuid().ToString("N")[..8]);
        var names = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            var r = await S.Send(HttpMethod.Post, Db($"user_database/{a.Uid}/log", a), i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(HttpStatusCode.OK, r.Status);
            names.Add(r.Json!["name"]!.GetValue<string>());
        }
        Assert.All(names, n => Assert.Equal(20, n.Length));
        // Sorting by ordinal value must leave the list as it was, so a later push has a greater
        // key. A culture-aware comparison could order letter case differently and fail.
        Assert.Equal(names, names.Order(StringComparer.Ordinal));
        // JsonObject keeps the order of the response text, so the values 0 to 4 also show that the
        // server answers in key order.
        var log = (await S.Send(HttpMethod.Get, Db($"user_database/{a.Uid}/log", a, "&orderBy=%22$key%22"))).Json!.AsObject();
        Assert.Equal([0, 1, 2, 3, 4], log.Select(p => p.Value!.GetValue<int>()));
    }

    [Fact]
    public async Task The_crown_board_of_150_rows_answers_the_100_largest_in_order()
    {
        await using var s = await TestServer.StartAsync();
        var accounts = new List<Account>();
        for (int i = 0; i < 150; i++)
        {
            var a = await s.SignInAsync("crown" + i);
            accounts.Add(a);
            // 37 and 150 share no factor, so (i * 37) % 150 gives each value from 0 to 149 exactly
            // once, in shuffled order: 0, 37, 74, 111, 148, 35 and so on. Rows are thus inserted
            // out of crown order, and no ties arise.
            var row = new JsonObject { ["Id"] = a.SocialId, ["Name"] = "p" + i, ["Crown"] = (i * 37) % 150, ["Star"] = i, ["Level"] = 1 };
            var put = await s.Send(HttpMethod.Put, Db($"leaderboard_game/{a.Uid}", a), row.ToJsonString());
            Assert.Equal(HttpStatusCode.OK, put.Status);
        }
        // Sent without a token, as this board can be read without signing in. limitToLast keeps
        // the largest 100 of the 150 crowns but still answers in ascending order, so 50 to 149 are
        // expected.
        var board = await s.Send(HttpMethod.Get, "db/leaderboard_game.json?orderBy=%22Crown%22&limitToLast=100");
        Assert.Equal(HttpStatusCode.OK, board.Status);
        var crowns = board.Json!.AsObject().Select(p => p.Value!["Crown"]!.GetValue<int>()).ToList();
        Assert.Equal(Enumerable.Range(50, 100), crowns);
        var first = await s.Send(HttpMethod.Get, "db/leaderboard_game.json?orderBy=%22Crown%22&limitToFirst=3");
        Assert.Equal([0, 1, 2], first.Json!.AsObject().Select(p => p.Value!["Crown"]!.GetValue<int>()));
    }

    /// <summary>
    /// Each row pairs a raw query string with a fragment of the expected error. %22 is an encoded
    /// double quote: orderBy takes a JSON string, so the bare word Crown is refused as invalid
    /// JSON.
    /// </summary>
    public static TheoryData<string, string> BadQueries => new()
    {
        { "orderBy=Crown", "orderBy must be a valid JSON" },
        { "orderBy=%22$value%22", "orderBy must name" },
        { "limitToLast=5", "orderBy must be defined" },
        { "orderBy=%22Crown%22&limitToLast=0", "positive integer" },
        { "orderBy=%22Crown%22&limitToLast=x", "positive integer" },
        { "orderBy=%22Crown%22&limitToFirst=1&limitToLast=1", "cannot both" },
        { "startAt=3", "Unknown query parameter" },
        { "orderBy=%22Crown%22&orderBy=%22Star%22", "more than once" },
    };

    [Theory]
    [MemberData(nameof(BadQueries))]
    public async Task Unknown_or_malformed_query_parameters_answer_400_with_an_error(string query, string expected)
    {
        var r = await S.Send(HttpMethod.Get, "db/leaderboard_game.json?" + query);
        Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        Assert.Contains(expected, r.Error);
    }

    /// <summary>
    /// Percent escapes must count as the characters they stand for: %23, %5B and %5D are #, [ and
    /// ], and %01 is a control character. A bare # would start a URL fragment and never reach the
    /// server.
    /// </summary>
    [Theory]
    [InlineData("db/user_database/a.b.json")]
    [InlineData("db/user_database/a$b.json")]
    [InlineData("db/user_database/a%23b.json")]
    [InlineData("db/user_database/a%5Bb.json")]
    [InlineData("db/user_database/a%5Db.json")]
    [InlineData("db/user_database/a%01b.json")]
    public async Task Paths_with_bad_keys_are_refused(string path)
    {
        var r = await S.Send(HttpMethod.Get, path);
        Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        Assert.StartsWith("Invalid path", r.Error);
    }

    /// <summary>
    /// The suffix is required even for a location that can be read without a token, so the 404
    /// comes from the form of the URL and not from missing rights.
    /// </summary>
    [Fact]
    public async Task A_path_that_does_not_end_in_json_is_not_found()
    {
        var r = await S.Send(HttpMethod.Get, "db/leaderboard_game");
        Assert.Equal(HttpStatusCode.NotFound, r.Status);
        Assert.NotNull(r.Error);
    }
}
