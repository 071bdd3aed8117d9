/*
 * Signs a player in from the home board against a server the test starts itself, and follows the
 * choice between two copies of the progress up to the reloaded home scene. The online copy is
 * stored first with level 6 and the local profile is set to level 2, so the sign-in meets two
 * different copies and the sync popup opens. The profile reaches the scene through its context,
 * which opens that popup and turns a reload request into a scene load the test can count. Server
 * answers arrive at no fixed frame, so the test runs frames until a condition holds instead of a
 * set number.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Net;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Platform.Social;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Online;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Menus;

/// <summary>The profile's hub answers for the windowed sign-in: the sync popup opens for real and a reload reopens home.</summary>
internal sealed class WindowedProfileContext : StandaloneProfileContext
{
    public int Reloads;
    public override bool IsGameSceneRunning => false;
    public override void ReloadGame()
    {
        // Counted before the scene loads; the test waits on this number to know that the chosen
        // copy was applied.
        Reloads++;
        SceneManager.LoadScene(MenuHomeScene.SCENE_INDEX);
    }
    public override void HideLoadingOverlay()
    {
        // Asks HasInstance first, so that hiding the overlay does nothing when no loading screen
        // was made.
        if (LoadingScreen.HasInstance) LoadingScreen.Instance.OffLoadingScreen(true, true);
    }
    public override void ShowAccountSync(UserDataModel cloudCopy, UserDataModel current) => UIPopUpAccountSync.Open(cloudCopy, current);
}

/// <summary>The sign-in in a real window against a real server, saved as test-output/online-*.png.</summary>
[Trait("Category", "Windowed")]
public sealed class OnlineWindowedTests
{
    private static string Shot(RaylibHost host, string file)
    {
        var path = Path.Combine(WindowedEnvironment.OutputDir(), file);
        Assert.True(host.SaveScreenshot(path), "screenshot not written: " + path);
        return path;
    }

    /// <summary>
    /// Tests the condition before the clock, so one that already holds costs no frame and one met
    /// by the last frame still counts. The limit is wall time, and running out returns false so
    /// that the caller can fail with its own message.
    /// </summary>
    private static bool RunUntil(RaylibHost host, Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            host.RunFrames(1);
        }
        return true;
    }

    [WindowedFact]
    public async Task Screenshots_of_the_login_dialog_the_sync_popup_and_the_home_board_after_sign_in()
    {
        await using var server = await TestServer.StartAsync();
        // The account already keeps progress online, made on another device.
        var account = await server.SignInAsync("Window Player");
        var online = new UserDataModel { ID = account.Uid, Name = "Window Player", Level = 6 };
        online.ListSongBoughtID.AddRange([1, 2, 3, 4, 5]);
        Assert.Equal(System.Net.HttpStatusCode.OK,
            (await server.Send(HttpMethod.Put, $"db/user_database/{account.Uid}.json?auth={account.IdToken}", JsonUtil.ToJson(online))).Status);

        using var f = new MenusFixture(TestSongs.Packaged(), headless: false);
        using var host = new RaylibHost("Lumaret online", 540, 960);
        f.Env.AdoptRemote();
        f.Wire();
        // Replaces the fakes set by Wire, which only count sign-ins and report a flag, so these
        // lines must stay after that call.
        Fakes.Social.SignInSocial = () => FacebookController.Instance.SignIn();
        Fakes.Social.IsSocialLoggedIn = () => FacebookController.IsLogged;
        Reachability.Override = NetworkReachability.Reachable;
        CloudSettings.RestoreDefaults();
        // Set after RestoreDefaults, which would otherwise put the default address back over the
        // test server's.
        CloudSettings.ServerUrl = server.Server.Url;
        HttpFetcher.Shared = null;
        MainThreadQueue.Current = null;
        var context = new WindowedProfileContext();
        try
        {
            ProfileManager.Context = context;
            ProfileManager.Online = new CloudProfileOnline();
            SocialSdk.LoginPrompt = new SocialLoginPrompt();
            OnlinePopups.RegisterTemplates();
            ProfileManager.Instance.Level = 2;
            // Read only to bring the loading screen into being, since HideLoadingOverlay acts only
            // when an instance exists.
            _ = LoadingScreen.Instance;
            FirebaseController.Instance.Initialize();
            Assert.True(RunUntil(host, () => FirebaseController.IsInitSuccess));
            ProfileManager.Instance.Initialize();
            Assert.True(RunUntil(host, () => SocialSdk.IsInitialized));

            UIMenuHomeController.CurrentTabViewIndex = UIMenuHomeController.TAB_HOME;
            SceneManager.LoadScene(MenuHomeScene.SCENE_INDEX);
            host.RunFrames(40);
            Shot(host, "online-home-before.png");

            // The home board's sign-in card opens the login dialog.
            f.Board.Buttons["SignIn"].onClick.Invoke();
            Assert.True(RunUntil(host, () => f.Shown<UIPopUpSocialLogin>() is not null), "the login dialog did not open");
            var dialog = f.Shown<UIPopUpSocialLogin>()!;
            // The same name as the account made at the start, so this sign-in leads to the stored
            // copy with level 6.
            dialog.m_inputName!.text = "Window Player";
            host.RunFrames(30);
            Shot(host, "online-login-dialog.png");

            dialog.OnButtonSignIn();
            Assert.True(RunUntil(host, () => f.Shown<UIPopUpAccountSync>() is not null), "the sync popup did not open");
            host.RunFrames(30);
            Shot(host, "online-sync-popup.png");
            var sync = f.Shown<UIPopUpAccountSync>()!;
            // The popup's new level is the online copy's 6, and its current level is the local 2.
            Assert.Equal("6", sync.m_txtNewLevel!.text);
            Assert.Equal("2", sync.m_txtCurrentLevel!.text);

            // Choice 0 takes the online copy, which the level check below shows by going from 2 to
            // 6. The wait asks for exactly one reload, so a second one before the check would make
            // it run out.
            sync.OnButtonChoose(0);
            Assert.True(RunUntil(host, () => context.Reloads == 1));
            host.RunFrames(60);
            Assert.Equal(6, ProfileManager.Instance.Level);
            Assert.True(FacebookController.IsLogged);
            Shot(host, "online-home-signed-in.png");
        }
        finally
        {
            // Put back even when an assertion fails, because these statics outlive the test. The
            // social fakes are left to the fixture's dispose.
            SocialSdk.LoginPrompt = null;
            ProfileManager.Context = new StandaloneProfileContext();
            ProfileManager.Online = new LocalProfileOnline();
            CloudSettings.RestoreDefaults();
            Reachability.Override = null;
            MainThreadQueue.Current = null;
        }
    }
}
