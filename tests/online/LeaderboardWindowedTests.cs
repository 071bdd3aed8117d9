/*
 * Drives the game's menus through a RaylibHost window while a seeded TestServer answers, and saves
 * a picture of four leaderboard views. The one test seeds the server, points the game's static
 * services at it and signs in. It then opens the total tab, the friends tab, a song board from a
 * song cell and a song board from the result screen. Each view is awaited with RunUntil until the
 * server's data is there, and only then captured by Shot. The services are static, so the finally
 * block sets them back for whatever runs next.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Net;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Platform.Social;
using Kestrova.Tests.Menus;
using Kestrova.Tests.Platform;
using Kestrova.Tests.Services;

namespace Kestrova.Tests.Online;

/// <summary>The boards in a real window against the seeded server, saved as test-output/boards-*.png.</summary>
[Trait("Category", "Windowed")]
public sealed class LeaderboardWindowedTests
{
    /// <summary>
    /// A false result from SaveScreenshot fails the test, so a picture that could not be written
    /// does not pass unnoticed.
    /// </summary>
    private static void Shot(RaylibHost host, string file) =>
        Assert.True(host.SaveScreenshot(Path.Combine(WindowedEnvironment.OutputDir(), file)), "screenshot not written: " + file);

    /// <summary>
    /// Runs one frame at a time until the condition holds or the given seconds of real time are
    /// over. The condition is tested before the clock, so one that already holds costs no frame,
    /// and one met during a slow last frame still counts. False means time ran out, so callers have
    /// to assert on it.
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
    public async Task Screenshots_of_the_total_and_friends_tabs_and_of_a_songs_board_from_a_song_cell_and_from_the_result_screen()
    {
        var store = TestSongs.Packaged();
        var songs = store.ListSongServers.Take(12).Select(s => s.ID).ToList();
        var seed = BoardSeed.Json(s =>
        {
            // Every early song of the list gets a board of a few players, the player among them.
            var accounts = s["accounts"]!.AsArray();
            // Scores fall by 950 a player, from 9000 at k = 0 to 2350 at k = 7, less id % 97 so
            // that songs differ. For id 100 that gives 8997 and 2347.
            for (int k = 0; k < 8; k++)
            {
                // A new object for each account, because a JsonNode can have only one parent.
                var scores = new JsonObject();
                foreach (var id in songs) scores[id.ToString()] = 9000 - k * 950 - id % 97;
                accounts[k]!["songs"] = scores;
            }
            // 5200 places the player below k = 3 (6150 less at most 96) and level with or above k
            // = 4 (5200 less id % 97). Eight accounts and this one make the nine rows awaited on
            // the song boards.
            var me = accounts.First(a => a!["name"]!.GetValue<string>() == "Me")!;
            var mine = new JsonObject();
            foreach (var id in songs) mine[id.ToString()] = 5200;
            me["songs"] = mine;
        });
        await using var server = await TestServer.StartAsync(1024 * 1024, null, seed);

        using var f = new MenusFixture(store, headless: false);
        using var host = new RaylibHost("Lumaret boards", 540, 960);
        f.Env.AdoptRemote();
        f.Wire();
        Fakes.Social.SignInSocial = () => FacebookController.Instance.SignIn();
        Fakes.Social.IsSocialLoggedIn = () => FacebookController.IsLogged;
        // Matches the 5200 seeded on the server, so the local best and the board agree.
        Fakes.Profile.GetHighScore = id => songs.Contains(id) ? 5200 : 0;
        Reachability.Override = NetworkReachability.Reachable;
        CloudSettings.RestoreDefaults();
        // Set after RestoreDefaults, so that the test server's address is the one left in force.
        CloudSettings.ServerUrl = server.Server.Url;
        HttpFetcher.Shared = null;
        MainThreadQueue.Current = null;
        var context = new WindowedProfileContext();
        var previousDataPath = Application.persistentDataPath;
        // The player's own picture file goes to the sandbox's data folder, not the real one.
        Application.persistentDataPath = f.Env.Folder;
        try
        {
            // Context and Online have to be in place before ProfileManager initializes. The prompt
            // answers the sign-in with "Me", the name of the account seeded above.
            ProfileManager.Context = context;
            ProfileManager.Online = new CloudProfileOnline();
            SocialSdk.LoginPrompt = new TypedNamePrompt("Me");
            LeaderboardPopups.RegisterTemplates();
            _ = LoadingScreen.Instance;
            FirebaseController.Instance.Initialize();
            Assert.True(RunUntil(host, () => FirebaseController.IsInitSuccess));
            ProfileManager.Instance.Initialize();
            Assert.True(RunUntil(host, () => SocialSdk.IsInitialized));
            // Three crowns a song with integer division: a total of 10 would give three songs and
            // nine crowns.
            for (int song = 0; song < BoardSeed.MyCrowns / 3; song++)
                ProfileManager.Instance.UserData.ListHightScore.Add(new SongItemModel { SongID = 5000 + song, HighestCrown = 3, HighestStar = 3, HighestScore = 10 });
            ProfileManager.Instance.SaveLocalUserData();
            TextureLoaderController.Instance.Initialize();

            UIMenuHomeController.CurrentTabViewIndex = UIMenuHomeController.TAB_HOME;
            SceneManager.LoadScene(MenuHomeScene.SCENE_INDEX);
            host.RunFrames(20);
            FacebookController.Instance.SignIn();
            // Exactly one profile reload is expected from the sign-in, not just a logged-in state.
            Assert.True(RunUntil(host, () => context.Reloads == 1 && FacebookController.IsLogged), "the sign-in did not end");
            Assert.True(RunUntil(host, () => FacebookController.Instance.UserAvatarTexture != null), "the player's picture did not come");
            host.RunFrames(30);

            // The total tab: medals, pictures, the player's own row.
            f.Controller.OnButtonLeaderboard();
            var boards = f.Shown<UILeaderboardController>();
            Assert.NotNull(boards);
            var total = boards!.leaderboardTotal!;
            Assert.True(RunUntil(host, () => total.m_userScoresList.Count == 100), "the total board did not come");
            // The list can be filled before its pictures have arrived, so this waits until five
            // rows with a dataIndex of zero or more show something other than the default picture.
            Assert.True(RunUntil(host, () => total.GetComponentsInChildren<UILeaderboardUser>().Count(r => r.dataIndex >= 0 && r.avatar!.sprite != LeaderboardLook.DefaultPicture()) >= 5), "no pictures came");
            host.RunFrames(30);
            Shot(host, "boards-total.png");
            Assert.Equal(75, total.m_indexRank);

            // The friends tab.
            boards.OnButtonChangeView(1);
            Assert.True(RunUntil(host, () => boards.leaderboardFriends!.m_countUser == 3), "the friends board did not come");
            host.RunFrames(40);
            Shot(host, "boards-friends.png");
            boards.ClosePopUp(false);
            host.RunFrames(10);

            // A song cell's trophy.
            f.Controller.ChangeTabView(UIMenuHomeController.TAB_SONGS, true);
            host.RunFrames(40);
            var cells = MenusFixture.Cells(f.Refs.HomeList!.m_scroller!);
            // Only a cell with a visible ranking button can be pressed; First throws if there is
            // none.
            var cell = cells.First(c => c.m_btnRanking != null && c.m_btnRanking.gameObject.activeInHierarchy);
            cell.OnButtonRanking();
            var songBoard = f.Shown<UIPopupLeaderboardSong>();
            Assert.NotNull(songBoard);
            Assert.True(RunUntil(host, () => songBoard!.m_listSong.Count == 9), "the song board did not come");
            host.RunFrames(40);
            Shot(host, "boards-song-from-cell.png");
            songBoard!.ClosePopUp(false);
            host.RunFrames(5);

            // The result screen's ranking button.
            var played = store.ListSongServers.First(s => s.ID == songs[1]);
            Fakes.Hub.CurrentSong = () => played;
            Fakes.Hub.ReadGame = () => new GameResultData(5200, 3, 0, 80);
            SceneManager.RegisterScene(SceneIDs.RESULT_GAME, "ResultGame", ResultGameScene.Build);
            SceneManager.LoadScene(SceneIDs.RESULT_GAME);
            host.RunFrames(90);
            var result = GameObject.FindObjectOfType<GameResultController>();
            Assert.NotNull(result);
            result!.OnButtonRanking();
            var fromResult = f.Shown<UIPopupLeaderboardSong>();
            Assert.NotNull(fromResult);
            Assert.Equal(played.ID, fromResult!.SongID);
            Assert.True(RunUntil(host, () => fromResult.m_listSong.Count == 9), "the song board did not come on the result screen");
            host.RunFrames(40);
            Shot(host, "boards-song-from-result.png");
        }
        finally
        {
            // Runs on failure as well, and before the host, the fixture and the server are
            // disposed.
            Application.persistentDataPath = previousDataPath;
            SocialSdk.LoginPrompt = null;
            ProfileManager.Context = new StandaloneProfileContext();
            ProfileManager.Online = new LocalProfileOnline();
            CloudSettings.RestoreDefaults();
            Reachability.Override = null;
            MainThreadQueue.Current = null;
        }
    }
}
