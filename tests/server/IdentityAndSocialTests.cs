/*
 * Checks the login network and the tokens built on it: a name leads to a social account with a
 * SocialToken, and signing in gives a uid, an IdToken for the database and a RefreshToken. Each
 * test starts its own server, so its accounts are the only ones there. Steps run in a fixed order,
 * as later ones use tokens that earlier ones issue, consume or end.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Kestrova.Tests.Online;

public sealed class IdentityAndSocialTests
{
    [Fact]
    public async Task Logging_in_by_name_makes_one_numeric_account_per_name_and_signing_in_keeps_one_uid()
    {
        await using var s = await TestServer.StartAsync();
        var first = await s.SignInAsync("Robin");
        // Spaces around the name and letter case don't count, so this finds the account of Robin.
        // The spelling of the first login stays as the display name.
        var again = await s.SignInAsync("  robin ");
        Assert.Matches("^[1-9][0-9]+$", first.SocialId);
        Assert.Equal(first.SocialId, again.SocialId);
        Assert.Equal(first.Uid, again.Uid);
        Assert.Equal("Robin", again.DisplayName);
        // Indexing throws if the token has fewer than three parts separated by dots, so this
        // checks both that the third part exists and that it isn't empty.
        Assert.NotEmpty(first.IdToken.Split('.')[2]);

        var me = await s.Send(HttpMethod.Get, "social/me?access_token=" + Uri.EscapeDataString(first.SocialToken));
        Assert.Equal(first.SocialId, me.Json!["id"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Send(HttpMethod.Post, "social/login", "{\"name\":\"   \"}")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Send(HttpMethod.Post, "social/login", "{\"name\":\"" + new string('x', 33) + "\"}")).Status);
    }

    [Fact]
    public async Task A_refresh_renews_the_tokens_once_and_the_key_stays_across_restarts()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrova-server-" + Guid.NewGuid().ToString("N"));
        var first = await TestServer.StartAsync(folder: folder);
        var a = await first.SignInAsync("keeper");
        // The first server stops before the second opens the same folder. The IdToken it issued is
        // accepted afterwards only if the signing key outlives the restart.
        await first.Server.StopAsync();
        // The same data folder again: the earlier tokens are still good.
        await using var again = await TestServer.StartAsync(folder: folder);
        Assert.Equal(HttpStatusCode.OK, (await again.Send(HttpMethod.Put, $"db/user_database/{a.Uid}.json?auth={a.IdToken}", "{\"x\":1}")).Status);
        var renewed = await again.Send(HttpMethod.Post, "auth/token", new JsonObject { ["refreshToken"] = a.RefreshToken }.ToJsonString());
        Assert.Equal(HttpStatusCode.OK, renewed.Status);
        Assert.Equal(a.Uid, renewed.Json!["uid"]!.GetValue<string>());
        var token = renewed.Json!["idToken"]!.GetValue<string>();
        Assert.Equal("{\"x\":1}", (await again.Send(HttpMethod.Get, $"db/user_database/{a.Uid}.json?auth={token}")).Text);
        // The renewal above used up this refresh token, so presenting it a second time must give
        // 401.
        Assert.Equal(HttpStatusCode.Unauthorized, (await again.Send(HttpMethod.Post, "auth/token", new JsonObject { ["refreshToken"] = a.RefreshToken }.ToJsonString())).Status);
        var key = File.ReadAllText(Path.Combine(folder, "auth-signing.key"));
        // Windows has no Unix file modes, and the call would throw there. Elsewhere the key file
        // must be readable and writable by its owner alone, mode 600.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "auth-signing.key")));
        Assert.DoesNotContain(key, File.ReadAllText(Path.Combine(folder, "online.db")) ?? "");
    }

    [Fact]
    public async Task The_network_answers_pictures_friends_and_records_shares()
    {
        await using var s = await TestServer.StartAsync();
        var a = await s.SignInAsync("Ann");
        var b = await s.SignInAsync("Ben");
        var c = await s.SignInAsync("Cat");
        using (var pic = await s.Http.GetAsync("social/me/picture?type=square&height=128&width=128&access_token=" + Uri.EscapeDataString(a.SocialToken)))
        {
            Assert.Equal("image/png", pic.Content.Headers.ContentType?.MediaType);
            var png = await pic.Content.ReadAsByteArrayAsync();
            // A PNG starts with 8 signature bytes, then 4 for the chunk length and 4 for its type,
            // so the width is in bytes 16 to 19, highest first. For 128 they are 0, 0, 0, 128.
            Assert.Equal(128, (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19]);
        }
        using (var pub = await s.Http.GetAsync($"social/{b.SocialId}/picture?width=64&height=64"))
        {
            var png = await pub.Content.ReadAsByteArrayAsync();
            Assert.Equal(HttpStatusCode.OK, pub.StatusCode);
            // 64 fits in one byte, so the lowest byte of the width is enough here.
            Assert.Equal(64, png[19]);
        }
        Assert.Equal(HttpStatusCode.NotFound, (await s.Send(HttpMethod.Get, "social/999/picture")).Status);

        var friends = await s.Send(HttpMethod.Get, "social/me/friends?fields=id&access_token=" + Uri.EscapeDataString(a.SocialToken));
        var ids = friends.Json!["data"]!.AsArray().Select(f => f!["id"]!.GetValue<string>()).ToList();
        // Ann is missing from her own list, and Cat precedes Ben, the reverse of the order in
        // which they signed in.
        Assert.Equal([c.SocialId, b.SocialId], ids);

        using var share = new HttpRequestMessage(HttpMethod.Post, "social/me/feed")
        {
            Content = new StringContent("""{"link":"https://example.invalid/lumaret","title":"Come and Play!","description":"#Brightbeat"}"""),
        };
        // The token travels in the header here, not in the query as in the other calls, so this
        // covers a second way to present it.
        share.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", a.SocialToken);
        using var shared = await s.Http.SendAsync(share);
        Assert.Equal(HttpStatusCode.OK, shared.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Send(HttpMethod.Post, "social/me/feed", "{\"link\":\"https://x.invalid\"}")).Status);

        // Logging out ends the SocialToken, so it has to follow the steps that need it; the same
        // token then gets 401.
        Assert.Equal(HttpStatusCode.OK, (await s.Send(HttpMethod.Post, "social/logout?access_token=" + Uri.EscapeDataString(a.SocialToken))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Send(HttpMethod.Get, "social/me?access_token=" + Uri.EscapeDataString(a.SocialToken))).Status);
    }
}
