/*
 * Sends malformed, oversized, badly keyed, too deep and forged requests to a running server over
 * HTTP and checks how each is refused. The tests of database writes start their own TestServer,
 * sign a member in with SignInAsync, PUT to that member's own path and then read the path back
 * through AssertNothingStored. The account is new and its path begins empty, so reading null there
 * shows that the refused write left no trace. The last test covers the sign-in and social routes
 * with made-up tokens and needs no account.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Kestrova.Tests.Online;

public sealed class ServerBadInputTests
{
    /// <summary>
    /// Reads the member's node back with the member's own valid token; the JSON text null is the
    /// answer for a path that holds nothing. The raw text is compared, so an error body fails the
    /// check too.
    /// </summary>
    private static async Task AssertNothingStored(TestServer s, Account a) =>
        Assert.Equal("null", (await s.Send(HttpMethod.Get, $"db/user_database/{a.Uid}.json?auth={a.IdToken}")).Text);

    /// <summary>
    /// The repeated key is the case a lenient parser would accept by keeping one of the two values;
    /// here it has to be refused like the rest. The empty string isn't null, so Send still attaches
    /// it as a JSON body of length zero.
    /// </summary>
    [Theory]
    [InlineData("{\"Level\":")]
    [InlineData("{Level: 1}")]
    [InlineData("{\"a\":1,\"a\":2}")]
    [InlineData("[1,2")]
    [InlineData("'text'")]
    [InlineData("")]
    public async Task Malformed_json_is_refused_with_a_clear_error(string body)
    {
        await using var s = await TestServer.StartAsync();
        var a = await s.SignInAsync("malformed");
        var r = await s.Send(HttpMethod.Put, $"db/user_database/{a.Uid}.json?auth={a.IdToken}", body);
        Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        Assert.Contains("couldn't parse JSON", r.Error);
        await AssertNothingStored(s, a);
    }

    [Fact]
    public async Task Bodies_over_the_cap_are_refused_with_413_whether_announced_or_streamed()
    {
        await using var s = await TestServer.StartAsync(maxBody: 4096);
        var a = await s.SignInAsync("big");
        // The 5000 letters and the 8 characters around them make 5008 bytes, over the cap of 4096.
        var big = "{\"x\":\"" + new string('a', 5000) + "\"}";
        // HttpClient reports a connection cut in mid-send as an HttpRequestException around an
        // IOException, so that counts as a refusal. The filter lets other failures through, for
        // instance a refused connection, whose inner exception is a SocketException.
        try
        {
            var r = await s.Send(HttpMethod.Put, $"db/user_database/{a.Uid}.json?auth={a.IdToken}", big);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.Status);
            Assert.Contains("larger than", r.Error);
        }
        catch (HttpRequestException e) when (e.InnerException is IOException)
        {
        }

        // Send can't be used here, because its StringContent knows its length and announces it.
        using var streamed = new HttpRequestMessage(HttpMethod.Put, $"db/user_database/{a.Uid}.json?auth={a.IdToken}")
        {
            Content = new PushStreamContentOfUnknownLength(Encoding.UTF8.GetBytes(big)),
        };
        // The server may answer and close before the client has sent everything; either way it is refused.
        try
        {
            using var resp = await s.Http.SendAsync(streamed);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, resp.StatusCode);
        }
        catch (HttpRequestException e) when (e.InnerException is IOException)
        {
        }
        // If a send ended in the caught exception, its status was not checked, so this read is
        // what shows that the body was not stored.
        await AssertNothingStored(s, a);
        // A small write with the same token must still succeed, which ties the refusals to size
        // and shows that the server stayed usable after them.
        Assert.Equal(HttpStatusCode.OK, (await s.Send(HttpMethod.Put, $"db/user_database/{a.Uid}.json?auth={a.IdToken}", "{\"small\":1}")).Status);
    }

    /// <summary>
    /// These bodies are well-formed JSON, so they get past the parser and fail on a key, at the top
    /// or nested. In the last one the C# text holds the JSON escape \t, which becomes a real tab
    /// only when parsed.
    /// </summary>
    [Theory]
    [InlineData("{\"a.b\":1}")]
    [InlineData("{\"ok\":{\"a/b\":1}}")]
    [InlineData("{\"$x\":1}")]
    [InlineData("{\"a[0]\":1}")]
    [InlineData("{\"\":1}")]
    [InlineData("{\"tab\\there\":1}")]
    public async Task Bodies_with_bad_keys_are_refused(string body)
    {
        await using var s = await TestServer.StartAsync();
        var a = await s.SignInAsync("badkeys");
        var r = await s.Send(HttpMethod.Put, $"db/user_database/{a.Uid}.json?auth={a.IdToken}", body);
        Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        Assert.StartsWith("Invalid data", r.Error);
        await AssertNothingStored(s, a);
    }

    [Fact]
    public async Task Data_nested_too_deep_is_refused()
    {
        await using var s = await TestServer.StartAsync();
        var a = await s.SignInAsync("deep");
        // Wraps the number 1 in 40 objects. The closing braces match the opening ones, so the text
        // is well-formed and its depth is what gets refused.
        var body = string.Concat(Enumerable.Repeat("{\"a\":", 40)) + "1" + new string('}', 40);
        var r = await s.Send(HttpMethod.Put, $"db/user_database/{a.Uid}.json?auth={a.IdToken}", body);
        Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        await AssertNothingStored(s, a);
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below; "garbage" has none of its own and
    /// takes the default.
    /// </summary>
    public static TheoryData<string> Forgeries => ["other-key", "alg-none", "tampered", "expired", "garbage", "wrong-audience"];

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task Forged_tokens_are_refused_and_nothing_is_stored(string kind)
    {
        await using var s = await TestServer.StartAsync();
        var a = await s.SignInAsync("victim");
        // The start is set from the expiry, so it can't fall after it: an expiry two hours ago
        // gives a token that was valid from three to two hours ago.
        string Make(byte[] key, DateTime expires, string audience = "lumaret") => new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = "lumaret-online",
            Audience = audience,
            IssuedAt = expires.AddHours(-1),
            NotBefore = expires.AddHours(-1),
            Expires = expires,
            Claims = new Dictionary<string, object> { ["sub"] = a.Uid, ["user_id"] = a.Uid, ["social_id"] = a.SocialId },
            SigningCredentials = new SigningCredentials(new SymmetricSecurityKey(key), SecurityAlgorithms.HmacSha256),
        });
        // Signing with the server's own key gives the expired and wrong-audience tokens a good
        // signature, so they must be refused for their claims.
        var realKey = Convert.FromBase64String(File.ReadAllText(Path.Combine(s.Folder, "auth-signing.key")));
        // In the alg-none case the final dot leaves the signature part empty, as in an unsigned
        // token, while the claims name the victim and expire an hour from now.
        string token = kind switch
        {
            "other-key" => Make(System.Security.Cryptography.RandomNumberGenerator.GetBytes(64), DateTime.UtcNow.AddHours(1)),
            "alg-none" => B64("{\"alg\":\"none\",\"typ\":\"JWT\"}") + "." + B64($"{{\"sub\":\"{a.Uid}\",\"aud\":\"lumaret\",\"iss\":\"lumaret-online\",\"exp\":{DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeSeconds()}}}") + ".",
            "tampered" => Tamper(a.IdToken),
            "expired" => Make(realKey, DateTime.UtcNow.AddHours(-2)),
            "wrong-audience" => Make(realKey, DateTime.UtcNow.AddHours(1), "someone-else"),
            _ => "not.a.token",
        };
        var r = await s.Send(HttpMethod.Put, $"db/user_database/{a.Uid}.json?auth={token}", "{\"Level\":99}");
        Assert.Equal(HttpStatusCode.Unauthorized, r.Status);
        Assert.NotNull(r.Error);
        await AssertNothingStored(s, a);
    }

    [Fact]
    public async Task A_social_token_that_the_network_never_issued_gets_no_account()
    {
        await using var s = await TestServer.StartAsync();
        var r = await s.Send(HttpMethod.Post, "auth/signInWithSocial", "{\"accessToken\":\"SBXmadeup\"}");
        Assert.Equal(HttpStatusCode.Unauthorized, r.Status);
        // A body that can't be parsed gets 400, while well-formed requests with unknown tokens get
        // 401.
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Send(HttpMethod.Post, "auth/signInWithSocial", "not json")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Send(HttpMethod.Post, "auth/token", "{\"refreshToken\":\"nope\"}")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Send(HttpMethod.Get, "social/me?access_token=SBXmadeup")).Status);
    }

    private static string B64(string s) => Base64UrlEncoder.Encode(s);

    /// <summary>
    /// Moves the expiry 30 days ahead and puts the new payload between the old header and the old
    /// signature. That signature was made over the old payload, so it no longer matches.
    /// </summary>
    private static string Tamper(string token)
    {
        var parts = token.Split('.');
        var payload = JsonNode.Parse(Base64UrlEncoder.Decode(parts[1]))!.AsObject();
        payload["exp"] = DateTimeOffset.UtcNow.AddDays(30).ToUnixTimeSeconds();
        parts[1] = B64(payload.ToJsonString());
        return string.Join('.', parts);
    }

    /// <summary>A body sent without a Content-Length, so the server learns its size only while reading.</summary>
    private sealed class PushStreamContentOfUnknownLength(byte[] data) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) => stream.WriteAsync(data).AsTask();
        /// <summary>
        /// False is what tells HttpClient that the length is unknown; the -1 only fills the out
        /// parameter.
        /// </summary>
        protected override bool TryComputeLength(out long length) { length = -1; return false; }
    }
}
