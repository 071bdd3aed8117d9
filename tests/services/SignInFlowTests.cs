/*
 * Runs the social sign-in from end to end: a simulated game device talks to a real test server,
 * and results are checked on both the device and the server's database file. Device boots the
 * profile, cloud and social fronts and steps frames until a condition holds; ProfileReadGate sits
 * in the server's pipeline to delay or fail profile reads. The fronts are process-wide singletons
 * and static settings, so one Device must be disposed before the next is created. The recurring
 * rule under test is that a sign-in which is cancelled, fails or is interrupted leaves both copies
 * of the profile as they were.
 */
using System.Text.Json.Nodes;
using Kestrova.Lumaret;
using Kestrova.Online;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Net;
using Kestrova.Platform.Social;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Core;
using Kestrova.Tests.Online;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrova.Tests.Services;

/// <summary>Holds or fails the server's reads of cloud profiles, to exercise the sign-in's slow and failed reads.</summary>
internal sealed class ProfileReadGate : IOnlineModule
{
    /// <summary>
    /// Volatile because the test sets it while server requests read it on other threads.
    /// </summary>
    public volatile bool Fail;
    /// <summary>
    /// While set, matching reads wait for this task; null lets them through.
    /// </summary>
    public volatile TaskCompletionSource? Hold;
    public string Name => "profile read gate";
    public void ConfigureServices(IServiceCollection services, OnlineServerContext context) { }
    public void MapEndpoints(IEndpointRouteBuilder endpoints, OnlineServerContext context) { }
    public void ConfigurePipeline(IApplicationBuilder app, OnlineServerContext context) => app.Use(async (http, next) =>
    {
        // Limited to GET requests below the profile path, so sign-in, links and profile writes
        // still work while reads are held or failed.
        if (HttpMethods.IsGet(http.Request.Method) && http.Request.Path.StartsWithSegments("/db/user_database"))
        {
            if (Fail)
            {
                http.Response.StatusCode = 503;
                await http.Response.WriteAsync("{\"error\":\"unavailable\"}");
                return;
            }
            // The pattern copies the field to a local, so a request already waiting keeps its task
            // even after the test sets the field back to null.
            if (Hold is { } hold) await hold.Task;
        }
        await next(http);
    });
}

/// <summary>One device: a data folder with the game's profile, cloud and social fronts, against a shared server.</summary>
internal sealed class Device : IDisposable
{
    public readonly CloudFixture Cloud = new();
    public readonly TestProfileContext Context = new();
    public readonly TypedNamePrompt Prompt;
    /// <summary>
    /// Belongs to the device and not to one boot, so entries collected before a restart remain in
    /// it.
    /// </summary>
    public readonly List<EventID> Failures = new();

    public Device(TestServer server, string name)
    {
        Prompt = new TypedNamePrompt(name);
        Boot(server);
    }

    /// <summary>
    /// Sets the static settings first, since the singletons started below work from them, then
    /// starts the cloud, the profile and the social SDK, waiting on the cloud before the profile is
    /// initialized. Used for the first start and for restarts alike, so it must not assume a fresh
    /// data folder.
    /// </summary>
    public void Boot(TestServer server)
    {
        CloudSettings.ServerUrl = server.Server.Url;
        // Drops the shared fetcher so that one left from an earlier boot or device is not carried
        // over.
        HttpFetcher.Shared = null;
        ProfileManager.Context = Context;
        ProfileManager.Online = new CloudProfileOnline();
        SocialSdk.LoginPrompt = Prompt;
        // Touching the instance creates the loading screen before any sign-in needs it.
        _ = LoadingScreen.Instance;
        FirebaseController.Instance.Initialize();
        Assert.True(Cloud.StepUntil(() => FirebaseController.IsInitSuccess), "the cloud did not start");
        ProfileManager.Instance.Initialize();
        Assert.True(Cloud.StepUntil(() => SocialSdk.IsInitialized), "the social SDK did not start");
        EventDispatcher.Instance.RegisterListener(EventID.GetUserDatabaseFailure, _ => Failures.Add(EventID.GetUserDatabaseFailure));
    }

    /// <summary>A restart of the game over the same data folder.</summary>
    public void Restart(TestServer server)
    {
        Cloud.Restart();
        Boot(server);
    }

    /// <summary>
    /// Looked up at each use, because a sync choice or a sign-out replaces the user data; a kept
    /// reference could show the old profile.
    /// </summary>
    public UserDataModel Profile => ProfileManager.Instance.UserData;

    public void SignIn() => FacebookController.Instance.SignIn();

    public bool StepUntil(Func<bool> condition, double seconds = 10) => Cloud.StepUntil(condition, seconds);

    /// <summary>
    /// Clears the statics this device put in place before the cloud fixture goes, so that the next
    /// device does not inherit its prompt or context.
    /// </summary>
    public void Dispose()
    {
        SocialSdk.LoginPrompt = null;
        ProfileManager.Context = null!;
        ProfileManager.Online = null!;
        Cloud.Dispose();
    }
}

public sealed class SignInFlowTests : IAsyncLifetime
{
    private readonly ProfileReadGate m_gate = new();
    private TestServer m_server = null!;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// server and gate.
    /// </summary>
    public async Task InitializeAsync() => m_server = await TestServer.StartAsync(1024 * 1024, null, m_gate);
    public async Task DisposeAsync() => await m_server.DisposeAsync();

    /// <summary>
    /// Returns the text "null" for a missing record, never a null reference, so callers compare
    /// with that text while they wait for the first write. The exact JSON text also serves as a
    /// before-and-after comparison that covers the whole record.
    /// </summary>
    private async Task<string> ServerCopy(string uid)
    {
        // Read as the account itself: a fresh token for it through its social name is not needed, the file is the truth.
        using var tx = new Kestrova.Online.Database.DbStore(Path.Combine(m_server.Folder, OnlineServer.DatabaseFileName)).Begin(write: false);
        await Task.Yield();
        return tx.Read(Kestrova.Online.Database.DbPath.FromStored("user_database/" + uid))?.ToJsonString() ?? "null";
    }

    /// <summary>
    /// Gives the account uid stored under the social id, or null while the link is not written.
    /// </summary>
    private string? Link(string socialId)
    {
        using var tx = new Kestrova.Online.Database.DbStore(Path.Combine(m_server.Folder, OnlineServer.DatabaseFileName)).Begin(write: false);
        return tx.Read(Kestrova.Online.Database.DbPath.FromStored("user_id/facebook/" + socialId))?.GetValue<string>();
    }

    /// <summary>
    /// Adds song ids counting up from 1000, so 3 songs gives 1000, 1001 and 1002. Level and song
    /// count together tell the copies of two devices apart.
    /// </summary>
    private static void GiveProgress(UserDataModel p, int level, int songs)
    {
        p.Level = level;
        for (int i = 0; i < songs; i++) p.ListSongBoughtID.Add(1000 + i);
    }

    /// <summary>
    /// Returns a device whose first sign-in is complete: home has reloaded once and the cloud
    /// record exists. Later reload counts therefore start from 1. The caller must dispose it, and
    /// the name must be new to the server, since a known account would bring up the sync choice
    /// instead of a reload.
    /// </summary>
    private Device SignedIn(string name, int level = 3, int songs = 2)
    {
        var d = new Device(m_server, name);
        GiveProgress(d.Profile, level, songs);
        // Saved before signing in, so that there is progress on the device for the first sign-in
        // to upload.
        ProfileManager.Instance.SaveLocalUserData();
        d.SignIn();
        Assert.True(d.StepUntil(() => d.Context.ReloadCount == 1), "the first sign-in did not reload home");
        var uid = FirebaseController.UserID!;
        Assert.True(d.StepUntil(() => ServerCopy(uid).Result != "null"), "the cloud record was not written");
        return d;
    }

    [Fact]
    public async Task A_first_sign_in_writes_the_cloud_record_and_the_link_reloads_home_and_a_restart_stays_signed_in()
    {
        using var d = SignedIn("First Player", level: 4, songs: 3);
        var uid = FirebaseController.UserID!;
        var socialId = FacebookController.UserID!;
        // The account had no cloud record, so there was nothing to choose between.
        Assert.Null(d.Context.SyncOffered);
        Assert.Equal(uid, d.Profile.ID);
        Assert.Equal("First Player", d.Profile.Name);
        Assert.Equal(socialId, d.Profile.FacebookID);
        Assert.False(FirebaseController.IsSyncPending);
        Assert.True(d.StepUntil(() => ServerCopy(uid).Result != "null"), "the cloud record was not written");
        var cloud = JsonNode.Parse(await ServerCopy(uid))!;
        Assert.Equal(4, cloud["Level"]!.GetValue<int>());
        Assert.Equal(uid, cloud["ID"]!.GetValue<string>());
        Assert.True(d.StepUntil(() => Link(socialId) == uid), "the social link was not written");
        Assert.True(File.Exists(FacebookController.AvatarPath), "the picture was not saved");

        d.Restart(m_server);
        Assert.Equal(uid, FirebaseController.UserID);
        Assert.Equal(socialId, FacebookController.UserID);
        // The condition can never hold, so this simply runs 0.3 s of frames and the result is
        // ignored. It gives an unwanted second reload or sync offer time to show up.
        d.StepUntil(() => false, 0.3);
        Assert.Equal(1, d.Context.ReloadCount);
        Assert.Null(d.Context.SyncOffered);
        // Saves push again once signed in.
        ProfileManager.Instance.Level = 9;
        Assert.True(d.StepUntil(() => JsonNode.Parse(ServerCopy(uid).Result)!["Level"]!.GetValue<int>() == 9));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public async Task A_second_device_gets_the_sync_popup_and_each_choice_leaves_the_right_copy_on_both_sides(int choice)
    {
        string uid;
        // Leaves level 7 and 5 songs in the cloud. The uid is read inside the block because it
        // comes from the static front, which the disposal takes down.
        using (var first = SignedIn("Shared Account", level: 7, songs: 5))
            uid = FirebaseController.UserID!;
        var cloudBefore = await ServerCopy(uid);

        using var second = new Device(m_server, "Shared Account");
        GiveProgress(second.Profile, 2, 1);
        ProfileManager.Instance.SaveLocalUserData();
        second.SignIn();
        Assert.True(second.StepUntil(() => second.Context.SyncOffered is not null), "no sync popup");
        var (cloudCopy, local) = second.Context.SyncOffered!.Value;
        Assert.Equal(7, cloudCopy.Level);
        Assert.Equal(2, local.Level);
        Assert.True(FirebaseController.IsSyncPending);
        // Saves made while the choice is open stay on the device.
        ProfileManager.Instance.SaveLocalUserData();
        Assert.Equal(cloudBefore, await ServerCopy(uid));

        // Choice 1 keeps the device's copy and overwrites the cloud; choice 0 takes the cloud copy
        // onto the device.
        UIPopUpAccountSync.Choose(choice, local, cloudCopy);
        Assert.True(second.StepUntil(() => second.Context.ReloadCount == 1));
        Assert.False(FirebaseController.IsSyncPending);
        if (choice == 1)
        {
            Assert.Equal(2, second.Profile.Level);
            Assert.True(second.StepUntil(() => JsonNode.Parse(ServerCopy(uid).Result)!["Level"]!.GetValue<int>() == 2), "the cloud copy was not replaced");
            // A single song proves replacement rather than merging: a merge by adding would have
            // kept the first device's songs.
            Assert.Single(JsonNode.Parse(await ServerCopy(uid))!["ListSongBoughtID"]!.AsArray());
        }
        else
        {
            Assert.Equal(7, second.Profile.Level);
            Assert.Equal(5, second.Profile.ListSongBoughtID.Count);
            // Lets a mistaken upload of the old level 2 reach the server before the cloud copy is
            // read.
            second.StepUntil(() => false, 0.3);
            Assert.Equal(7, JsonNode.Parse(await ServerCopy(uid))!["Level"]!.GetValue<int>());
        }
    }

    /// <summary>
    /// Prepares an account holding level 6 and 4 songs in the cloud, and a second device, not yet
    /// signed in, with level 2 and 1 song. The cloud text is captured last, as the reference for
    /// "nothing lost". The caller owns the returned device and must dispose it.
    /// </summary>
    private async Task<(Device Second, string Uid, string CloudBefore)> SecondDeviceOf(string name)
    {
        string uid;
        using (var first = SignedIn(name, level: 6, songs: 4))
            uid = FirebaseController.UserID!;
        var second = new Device(m_server, name);
        GiveProgress(second.Profile, 2, 1);
        ProfileManager.Instance.SaveLocalUserData();
        return (second, uid, await ServerCopy(uid));
    }

    /// <summary>
    /// Fits a device that has not completed a sign-in, since it expects zero reloads; one from
    /// SignedIn already has one.
    /// </summary>
    private static void AssertSignedOutAndUnchanged(Device d, int level)
    {
        Assert.Null(FirebaseController.CurrentUser);
        Assert.False(SocialSdk.IsLoggedIn);
        Assert.False(FirebaseController.IsSyncPending);
        Assert.Null(d.Context.SyncOffered);
        Assert.Equal(0, d.Context.ReloadCount);
        Assert.Equal(level, d.Profile.Level);
    }

    [Fact]
    public async Task Cancel_during_a_slowed_read_signs_out_drops_the_late_answer_and_loses_nothing()
    {
        var (d, uid, before) = await SecondDeviceOf("Cancel Case");
        // A deconstructed variable cannot be declared with using, so this second name takes over
        // the disposal.
        using var _ = d;
        // Asynchronous continuations keep the held request from resuming on the test's own thread
        // inside SetResult.
        m_gate.Hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        d.SignIn();
        // The cancel button appearing shows that the sign-in has reached the profile read, which
        // is the step being cancelled.
        Assert.True(d.StepUntil(() => LoadingScreen.Instance.IsCancelShown), "the read's overlay with its cancel button did not show");
        LoadingScreen.Instance.OnButtonCancle();
        Assert.True(d.StepUntil(() => d.Failures.Count > 0));
        // Released after the cancellation has been reported, so the answer arrives late by design.
        // The task is completed before the field is cleared; the other way round the test would
        // lose its handle on the waiting request.
        m_gate.Hold.SetResult();
        m_gate.Hold = null;
        d.StepUntil(() => false, 0.5);
        AssertSignedOutAndUnchanged(d, 2);
        Assert.Equal(before, await ServerCopy(uid));
    }

    [Fact]
    public async Task A_read_that_fails_signs_out_and_loses_nothing()
    {
        var (d, uid, before) = await SecondDeviceOf("Failed Read");
        using var _ = d;
        m_gate.Fail = true;
        d.SignIn();
        Assert.True(d.StepUntil(() => d.Failures.Count > 0));
        m_gate.Fail = false;
        // Saving once the server answers reads again shows that the signed-out device no longer
        // pushes its level 2 over the cloud copy.
        ProfileManager.Instance.SaveLocalUserData();
        d.StepUntil(() => false, 0.3);
        AssertSignedOutAndUnchanged(d, 2);
        Assert.Equal(before, await ServerCopy(uid));
    }

    [Fact]
    public async Task A_record_arriving_in_the_game_scene_is_not_offered_signs_out_and_loses_nothing()
    {
        var (d, uid, before) = await SecondDeviceOf("Game Scene");
        using var _ = d;
        // With the game scene running the record is read successfully but may not be offered, so
        // the sign-in has to end as a failure.
        d.Context.GameSceneRunning = true;
        d.SignIn();
        Assert.True(d.StepUntil(() => d.Failures.Count > 0));
        ProfileManager.Instance.SaveLocalUserData();
        d.StepUntil(() => false, 0.3);
        AssertSignedOutAndUnchanged(d, 2);
        Assert.Equal(before, await ServerCopy(uid));
    }

    [Fact]
    public async Task Sign_out_pushes_first_and_with_the_server_stopped_keeps_the_profile_and_the_sign_in()
    {
        using var d = SignedIn("Leaving Player", level: 5);
        var uid = FirebaseController.UserID!;
        ProfileManager.Instance.Level = 8;
        await m_server.Server.StopAsync();

        FacebookController.Instance.SignOut();
        // Waits up to 15 s instead of the usual 10, as the push has to fail against a stopped
        // server before the overlay goes away.
        Assert.True(d.StepUntil(() => !LoadingScreen.Instance.IsLoading, 15), "the sign-out never ended");
        Assert.Equal(uid, FirebaseController.UserID);
        Assert.True(SocialSdk.IsLoggedIn);
        Assert.Equal(8, d.Profile.Level);
        // Still the one reload from signing in: a sign-out that could not save must not replace
        // the profile or reload home.
        Assert.Equal(1, d.Context.ReloadCount);
    }

    [Fact]
    public async Task Sign_out_writes_the_profile_before_the_local_one_is_replaced()
    {
        using var d = SignedIn("Tidy Player", level: 5);
        var uid = FirebaseController.UserID!;
        FirebaseController.SetSyncPending(false);
        // A change that reaches the device only: the sign-out's own write must carry it.
        d.Profile.Level = 11;
        FacebookController.Instance.SignOut();
        // The first reload came from signing in, the second from this sign-out.
        Assert.True(d.StepUntil(() => d.Context.ReloadCount == 2), "the sign-out did not reload home");
        Assert.Null(FirebaseController.CurrentUser);
        Assert.False(SocialSdk.IsLoggedIn);
        // The device is back at level 1 while the cloud holds 11, so the write must have used the
        // profile before it was replaced.
        Assert.Equal(1, d.Profile.Level);
        Assert.Equal(11, JsonNode.Parse(await ServerCopy(uid))!["Level"]!.GetValue<int>());
        Assert.False(File.Exists(FacebookController.AvatarPath));
    }

    [Fact]
    public void Friends_rows_are_found_through_the_social_link_and_ids_that_are_not_plain_keys_are_skipped()
    {
        string friendSocial;
        using (var friend = SignedIn("Board Friend", level: 3))
        {
            friendSocial = FacebookController.UserID!;
            var friendUid = FirebaseController.UserID!;
            // The link has to exist first, because the friends board goes from social id to uid
            // and from there to the row.
            Assert.True(friend.StepUntil(() => Link(friendSocial) == friendUid));
            // The friend opened the total board once: their row is written under their uid.
            FirebaseController.Database!.AddUserScore(JsonUtil.ToJson(ProfileManager.Instance.GetUserScore()));
            Assert.True(friend.StepUntil(() => Row(friendUid) is not null));
        }
        using var me = SignedIn("Board Me");
        List<DataSnapshot>? rows = null;
        int posts = 0;
        EventDispatcher.Instance.RegisterListener(EventID.GetLeaderboardFriends, p => { posts++; rows = p as List<DataSnapshot>; });
        // One linked friend, one id with characters that a database key may not contain, and one
        // well-formed id without a link. The last two must be left out without failing the
        // request.
        FirebaseController.Database!.GetLeaderboardFriends([friendSocial, "not.a/key", "123456789"]);
        Assert.True(me.StepUntil(() => posts > 0));
        // Extra frames would reveal an answer posted once per id instead of once for the whole
        // list.
        me.StepUntil(() => false, 0.3);
        Assert.Equal(1, posts);
        var row = Assert.Single(rows!);
        Assert.Equal(friendSocial, row.Child("Id").Value);
    }

    /// <summary>
    /// Reads the row on the total board by account uid, null until it is written.
    /// </summary>
    private string? Row(string uid)
    {
        using var tx = new Kestrova.Online.Database.DbStore(Path.Combine(m_server.Folder, OnlineServer.DatabaseFileName)).Begin(write: false);
        return tx.Read(Kestrova.Online.Database.DbPath.FromStored("leaderboard_game/" + uid))?.ToJsonString();
    }

    [Fact]
    public void A_sign_in_whose_sdk_never_gets_ready_stops_after_its_wait_without_asking_for_a_login()
    {
        using var d = new Device(m_server, "Never Asked");
        // The network's address goes away: the SDK cannot get ready again.
        SocialSdk.LogOut();
        // Restarts the cloud fixture directly, since Device.Restart would set the server address
        // again and insist that the SDK starts. The statics a sign-in needs are put back by hand
        // below.
        d.Cloud.Restart();
        CloudSettings.ServerUrl = null;
        ProfileManager.Context = d.Context;
        ProfileManager.Online = new CloudProfileOnline();
        SocialSdk.LoginPrompt = d.Prompt;
        _ = LoadingScreen.Instance;
        int signIns = 0;
        EventDispatcher.Instance.RegisterListener(EventID.FacebookSingIn, _ => signIns++);
        FacebookController.Instance.SignIn();
        // 2.5 s stays below the 3 s wait, so the overlay must still be up.
        d.Cloud.Host.StepSeconds(2.5f);
        Assert.True(LoadingScreen.Instance.IsLoading, "the sign-in gave up before its 3 s wait");
        Assert.True(d.StepUntil(() => !LoadingScreen.Instance.IsLoading, 5));
        // Another second after giving up, so that a late login prompt or sign-in event would be
        // counted.
        d.Cloud.Host.StepSeconds(1f);
        Assert.Equal(0, d.Prompt.Asked);
        Assert.Equal(0, signIns);
    }

    [Fact]
    public void Signed_in_score_rows_reach_both_boards_and_the_total_board_answers_with_the_own_row()
    {
        using var d = SignedIn("Row Writer", level: 4);
        var uid = FirebaseController.UserID!;
        var socialId = FacebookController.UserID!;
        ProfileManager.Instance.UpdateSongScore(new SongItemModel { SongID = 42, HighestScore = 1234, HighestStar = 3, HighestCrown = 1 });
        string? SongRow()
        {
            using var tx = new Kestrova.Online.Database.DbStore(Path.Combine(m_server.Folder, OnlineServer.DatabaseFileName)).Begin(write: false);
            return tx.Read(Kestrova.Online.Database.DbPath.FromStored("leaderboard_song/42/" + uid))?.ToJsonString();
        }
        Assert.True(d.StepUntil(() => SongRow() is not null), "the song row was not written");
        var row = JsonNode.Parse(SongRow()!)!;
        // The row is stored under the account uid but carries the social id as its UserId.
        Assert.Equal(socialId, row["UserId"]!.GetValue<string>());
        Assert.Equal(1234, row["Score"]!.GetValue<int>());

        DataSnapshot? board = null;
        EventDispatcher.Instance.RegisterListener(EventID.GetLeaderboardTotal, p => board = p as DataSnapshot);
        FirebaseController.Instance.GetLeaderboard();
        Assert.True(d.StepUntil(() => board is not null), "the total board did not answer");
        // The server is new for this test, so the player's own row is the sole child.
        var own = Assert.Single(board!.Children);
        Assert.Equal(socialId, own.Child("Id").Value);
        // Whole numbers come back from a snapshot as long, hence 1L and 4L; an int literal would
        // not compare equal as an object.
        Assert.Equal(1L, own.Child("Crown").Value);
        Assert.Equal(4L, own.Child("Level").Value);
    }

    [Fact]
    public async Task A_restart_while_the_sync_choice_is_open_undoes_the_sign_in_and_loses_nothing()
    {
        var (d, uid, before) = await SecondDeviceOf("Quit Midway");
        using var _ = d;
        d.SignIn();
        Assert.True(d.StepUntil(() => d.Context.SyncOffered is not null));
        d.Context.SyncOffered = null;
        // The restart works on the same data folder, so the new boot finds the sign-in with its
        // choice still unanswered and has to undo it.
        d.Restart(m_server);
        d.StepUntil(() => false, 0.3);
        Assert.Null(FirebaseController.CurrentUser);
        Assert.False(SocialSdk.IsLoggedIn);
        Assert.False(FirebaseController.IsSyncPending);
        Assert.Equal(2, d.Profile.Level);
        Assert.Equal(before, await ServerCopy(uid));
    }
}
