/*
 * Runs the online server for a test and talks to it over real HTTP. The start methods start the
 * server first and then wrap it with an HttpClient aimed at its address. SignInAsync passes
 * through the social login and the auth sign-in to give an Account, whose tokens the tests put in
 * their own requests. Requests go through Send, which turns the response into an Answer, and
 * disposal stops the server before deleting its folder.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Kestrova.Online;

namespace Kestrova.Tests.Online;

/// <summary>An online server on an ephemeral loopback port with its data in a fresh temporary folder.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// The server must already be started, because with port 0 the system picks the port when the
    /// socket is bound.
    /// </summary>
    private TestServer(OnlineServer server, string folder)
    {
        Server = server;
        Folder = folder;
        Http = new HttpClient { BaseAddress = server.Url };
    }

    public OnlineServer Server { get; }
    public string Folder { get; }
    public HttpClient Http { get; }

    public static Task<TestServer> StartAsync(long maxBody = 1024 * 1024, string? folder = null, params IOnlineModule[] modules) =>
        StartAsync(maxBody, folder, null, modules);

    /// <summary>As above, with a seed (JSON text) written before the server listens.</summary>
    public static async Task<TestServer> StartAsync(long maxBody, string? folder, string? seed, params IOnlineModule[] modules)
    {
        // A folder given by the caller is deleted by DisposeAsync just like a generated one.
        folder ??= Path.Combine(Path.GetTempPath(), "kestrova-server-" + Guid.NewGuid().ToString("N"));
        var options = new OnlineServerOptions { Port = 0, DataFolder = folder, MaxBodyBytes = maxBody, Seed = seed };
        foreach (var m in modules) options.Modules.Add(m);
        return new TestServer(await OnlineServer.StartAsync(options), folder);
    }

    public static async Task<TestServer> StartWith(OnlineServerOptions options) =>
        new(await OnlineServer.StartAsync(options), options.DataFolder);

    /// <summary>Logs a member in on the social network and signs in with the token: (social id, uid, ID token, social token).</summary>
    public async Task<Account> SignInAsync(string name)
    {
        var login = await Send(HttpMethod.Post, "social/login", new JsonObject { ["name"] = name }.ToJsonString());
        Assert.Equal(HttpStatusCode.OK, login.Status);
        var social = login.Json!.AsObject();
        // Trades the social access token for the server's own tokens. Checking the status after
        // each step makes a failed login show up here and not as a missing field later.
        var auth = await Send(HttpMethod.Post, "auth/signInWithSocial", new JsonObject { ["accessToken"] = social["access_token"]!.GetValue<string>() }.ToJsonString());
        Assert.Equal(HttpStatusCode.OK, auth.Status);
        var a = auth.Json!.AsObject();
        return new Account(social["user_id"]!.GetValue<string>(), a["uid"]!.GetValue<string>(), a["idToken"]!.GetValue<string>(),
            social["access_token"]!.GetValue<string>(), a["refreshToken"]!.GetValue<string>(), a["displayName"]!.GetValue<string>());
    }

    /// <summary>
    /// Error statuses are returned and not thrown, so tests can assert on refusals.
    /// </summary>
    public async Task<Answer> Send(HttpMethod method, string path, string? body = null)
    {
        using var req = new HttpRequestMessage(method, path);
        if (body is not null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var resp = await Http.SendAsync(req);
        var text = await resp.Content.ReadAsStringAsync();
        JsonNode? json = null;
        // Other media types stay unparsed, since parsing them could throw. The JSON text null also
        // parses to a null node, so only Text tells the two cases apart.
        if (resp.Content.Headers.ContentType?.MediaType == "application/json") json = JsonNode.Parse(text);
        return new Answer(resp.StatusCode, text, json);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.StopAsync();
        // A file still held open makes the delete throw an IOException; dropping it keeps cleanup
        // from failing a test.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

internal sealed record Account(string SocialId, string Uid, string IdToken, string SocialToken, string RefreshToken, string DisplayName);

internal sealed record Answer(HttpStatusCode Status, string Text, JsonNode? Json)
{
    /// <summary>
    /// Null unless the body is a JSON object with a plain value under "error"; a value there that
    /// isn't a string makes GetValue throw.
    /// </summary>
    public string? Error => Json is JsonObject o && o["error"] is JsonValue v ? v.GetValue<string>() : null;
}
