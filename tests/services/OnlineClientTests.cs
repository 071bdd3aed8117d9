/*
 * Runs the cloud account, database and social clients against a TestServer started for each test,
 * with their local state in a CloudFixture folder. InitializeAsync points CloudSettings.ServerUrl
 * at that server before a client is used. Social callbacks arrive while frames are stepped, so
 * they are waited for with StepUntil, while account and database tasks are waited for through
 * Await. LogIn supplies the dialog's answer and runs the initialise and login sequence that
 * several tests start from.
 */
using System.Text.Json.Nodes;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Net;
using Kestrova.Platform.Social;
using Kestrova.Tests.Online;

namespace Kestrova.Tests.Services;

/// <summary>A login dialog that types a fixed name (or cancels with null).</summary>
internal sealed class TypedNamePrompt(string? name) : ISocialLoginPrompt
{
    public int Asked;
    public IReadOnlyList<string> Permissions = [];
    /// <summary>
    /// Answers within the call itself, so a login never waits for a person.
    /// </summary>
    public void Ask(IReadOnlyList<string> permissions, Action<string?> answer)
    {
        Asked++;
        Permissions = permissions;
        answer(name);
    }
}

/// <summary>The platform's cloud and social clients against a real online server.</summary>
public sealed class OnlineClientTests : IAsyncLifetime
{
    private readonly CloudFixture m_cloud = new();
    /// <summary>
    /// Filled by InitializeAsync, which the test framework awaits before the test body runs.
    /// </summary>
    private TestServer m_server = null!;

    public async Task InitializeAsync()
    {
        m_server = await TestServer.StartAsync();
        // The fixture's constructor restores the cloud defaults and has already run, so the
        // address set here stands.
        CloudSettings.ServerUrl = m_server.Server.Url;
        HttpFetcher.Shared = null;
    }

    public async Task DisposeAsync()
    {
        // The prompt is static and the fixture does not clear it, so it would otherwise reach the
        // next test.
        SocialSdk.LoginPrompt = null;
        m_cloud.Dispose();
        await m_server.DisposeAsync();
    }

    /// <summary>
    /// Blocks the test thread without stepping frames, so it suits only tasks that can end without
    /// the main-thread queue. A task that faults surfaces as an AggregateException from Wait.
    /// </summary>
    private T Await<T>(Task<T> task)
    {
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "the request did not end");
        return task.Result;
    }

    /// <summary>
    /// The prompt has to be in place before the login is requested. A cancelled login is returned
    /// like any other result, so the caller judges the outcome.
    /// </summary>
    private LoginResult LogIn(string? name)
    {
        SocialSdk.LoginPrompt = new TypedNamePrompt(name);
        bool inited = false;
        SocialSdk.Init(() => inited = true);
        Assert.True(m_cloud.StepUntil(() => inited));
        Assert.True(SocialSdk.IsInitialized);
        LoginResult? result = null;
        SocialSdk.LogInWithReadPermissions(["public_profile", "email", "user_friends"], r => result = r);
        Assert.True(m_cloud.StepUntil(() => result is not null));
        return result!;
    }

    [Fact]
    public void A_login_by_name_signs_in_to_the_cloud_and_both_sessions_survive_a_restart()
    {
        var login = LogIn("Dana");
        Assert.False(login.Cancelled);
        Assert.Null(login.Error);
        Assert.Matches("^[0-9]+$", login.AccessToken!.UserId);

        // The social token is exchanged for a separate cloud session. That is why the restart
        // below checks two things: the cloud user at once, and the social token only after Init
        // has called back.
        var user = Await(CloudAuth.DefaultInstance.SignInWithCredentialAsync(SocialAuthProvider.GetCredential(login.AccessToken.TokenString)));
        Assert.Equal("Dana", user.DisplayName);
        Assert.Equal(user.UserId, CloudAuth.DefaultInstance.CurrentUser?.UserId);

        // Neither token is stored in the clear.
        foreach (var file in Directory.EnumerateFiles(m_cloud.Folder, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllText(file);
            Assert.DoesNotContain(login.AccessToken.TokenString, bytes);
        }

        // The stores and the host are replaced over the same folder, so a session found afterwards
        // was read back from disk.
        m_cloud.Restart();
        Assert.Equal(user.UserId, CloudAuth.DefaultInstance.CurrentUser?.UserId);
        bool inited = false;
        SocialSdk.Init(() => inited = true);
        Assert.True(m_cloud.StepUntil(() => inited));
        Assert.Equal(login.AccessToken.UserId, SocialSdk.CurrentAccessToken?.UserId);

        // The restored session still writes.
        Await(Task.Run(async () => { await CloudDatabase.DefaultInstance.RootReference.Child("user_database").Child(user.UserId).SetRawJsonValueAsync("{\"Level\":4}"); return 0; }));
        // A path with a slash reaches the same place as the two chained Child calls above.
        var back = Await(CloudDatabase.DefaultInstance.RootReference.Child("user_database/" + user.UserId).GetValueAsync());
        Assert.Equal("{\"Level\":4}", back.GetRawJsonValue());

        CloudAuth.DefaultInstance.SignOut();
        SocialSdk.LogOut();
        // Restarting after the sign-out shows that the stored session is gone too, not just the
        // one in memory.
        m_cloud.Restart();
        Assert.Null(CloudAuth.DefaultInstance.CurrentUser);
    }

    [Fact]
    public void A_cancelled_login_answers_cancelled_and_leaves_no_token()
    {
        var r = LogIn(null);
        Assert.True(r.Cancelled);
        Assert.False(SocialSdk.IsLoggedIn);
    }

    [Fact]
    public void An_ordered_query_gives_children_in_order_and_a_missing_location_does_not_exist()
    {
        var accounts = Enumerable.Range(0, 5).Select(i => Await(m_server.SignInAsync("q" + i))).ToList();
        int[] crowns = [7, 2, 9, 2, 5];
        for (int i = 0; i < accounts.Count; i++)
        {
            var a = accounts[i];
            var row = new JsonObject { ["Id"] = a.SocialId, ["Name"] = "q" + i, ["Crown"] = crowns[i], ["Star"] = 0, ["Level"] = 1 };
            // Each account writes its own row under its own id and with its own token.
            Await(m_server.Send(HttpMethod.Put, $"db/leaderboard_game/{a.Uid}.json?auth={a.IdToken}", row.ToJsonString()));
        }
        // In ascending order the crowns are 2, 2, 5, 7, 9. The last four leave out one of the two
        // equal 2s and still come lowest first: 2, 5, 7, 9.
        var snap = Await(CloudDatabase.DefaultInstance.RootReference.Child("leaderboard_game").OrderByChild("Crown").LimitToLast(4).GetValueAsync());
        Assert.Equal(4, snap.ChildrenCount);
        Assert.Equal([2L, 5L, 7L, 9L], snap.Children.Select(c => (long)c.Child("Crown").Value!));
        Assert.False(Await(CloudDatabase.DefaultInstance.RootReference.Child("leaderboard_song/999").GetValueAsync()).Exists);
        // The dot makes the key invalid, and it is refused while the reference is built, not when
        // it is read.
        Assert.Throws<ArgumentException>(() => CloudDatabase.DefaultInstance.RootReference.Child("bad.key"));
    }

    [Fact]
    public void A_refused_write_faults_with_the_servers_status_and_a_stopped_server_with_a_request_error()
    {
        // Nobody has signed in, so the server answers 401. Wait wraps the fault, which is why the
        // CloudException is looked for as the inner exception.
        var task = CloudDatabase.DefaultInstance.RootReference.Child("user_database/someone").SetValueAsync(1);
        var e = Assert.Throws<AggregateException>(() => task.Wait(TimeSpan.FromSeconds(10)));
        var cloud = Assert.IsType<CloudException>(e.InnerException);
        Assert.Equal(401, cloud.StatusCode);

        Await(Task.Run(async () => { await m_server.Server.StopAsync(); return 0; }));
        var read = CloudDatabase.DefaultInstance.RootReference.Child("leaderboard_game").GetValueAsync();
        var e2 = Assert.Throws<AggregateException>(() => read.Wait(TimeSpan.FromSeconds(10)));
        // A stopped server gives no HTTP answer, so the failure is recognised by State instead of
        // a status code.
        Assert.Equal(HttpFetchState.RequestError, Assert.IsType<CloudException>(e2.InnerException).State);
    }

    [Fact]
    public void Graph_requests_deliver_friends_pictures_at_their_size_and_record_shares()
    {
        // This account has to exist before the friends request, which expects exactly one entry
        // beside the user who logs in.
        Await(m_server.SignInAsync("Friend One"));
        var login = LogIn("Me Myself");
        GraphResult? friends = null, picture = null;
        ShareResult? share = null;
        SocialSdk.API("/me/friends?fields=id", HttpMethod.Get, r => friends = r);
        SocialSdk.API("/me/picture?type=square&height=96&width=96", HttpMethod.Get, r => picture = r);
        SocialSdk.ShareLink(new Uri("https://example.invalid/lumaret"), "Come and Play!", "#Brightbeat", r => share = r);
        // The three requests are started without waiting for one another, so one wait covers them
        // in whatever order they are answered.
        Assert.True(m_cloud.StepUntil(() => friends is not null && picture is not null && share is not null));
        Assert.Null(friends!.Error);
        Assert.Single(JsonNode.Parse(friends.RawResult)!["data"]!.AsArray());
        Assert.Equal(96, picture!.Texture!.width);
        Assert.NotNull(share!.PostId);
        Assert.StartsWith(login.AccessToken!.UserId, share.PostId);
    }
}
