/*
 * Checks the GameManager hub through its public calls: the recently played list, the stack of
 * back-button actions, the country code, the start of a song, the reload and the opening of
 * cross-promotion links. Apart from the country code tests, which call static members only, each
 * class owns a HubFixture; xUnit creates the class anew for each test case, so hub and preferences
 * are set up again each time and Dispose puts them back. Scene changes are read from SceneHelper
 * and LoadingSceneController, which hold the requested target before the host's next step makes
 * the scene active.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Device;
using Kestrova.Platform.Net;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Core;

public sealed class RecentlyPlayedTests : IDisposable
{
    private readonly HubFixture m_hub = new();

    public void Dispose() => m_hub.Dispose();

    /// <summary>
    /// A property and not a static field, so the instance is looked up at each use and none is
    /// carried over from the fixture of an earlier test.
    /// </summary>
    private static GameManager Hub => GameManager.Instance;

    /// <summary>
    /// Reads the preference itself and not the hub's list in memory, so a change that was never
    /// saved shows up as a difference.
    /// </summary>
    private static List<int> StoredIds()
    {
        var text = PlayerPrefs.GetString(PlayerPrefDefine.LAST_SONG_IDS_PLAYED, "");
        Assert.True(JsonUtil.TryFromJson<ListSongIDs>(text, out var list));
        return list.ListIDs;
    }

    /// <summary>
    /// Pins the exact stored text. Another property name or order would leave lists that players
    /// already have unreadable or reversed.
    /// </summary>
    [Fact]
    public void The_preference_holds_the_ids_newest_first_as_one_ListIDs_array()
    {
        Hub.SaveRecentlyPlayedSong(5);
        Hub.SaveRecentlyPlayedSong(7);
        Assert.Equal("{\"ListIDs\":[7,5]}", PlayerPrefs.GetString(PlayerPrefDefine.LAST_SONG_IDS_PLAYED, ""));
    }

    [Fact]
    public void A_repeat_moves_to_the_front_without_a_duplicate()
    {
        // After the loop the list is 3, 2, 1. Playing 1 again takes it from the end and puts it in
        // front, which gives 1, 3, 2.
        foreach (var id in new[] { 1, 2, 3 }) Hub.SaveRecentlyPlayedSong(id);
        Hub.SaveRecentlyPlayedSong(1);
        Assert.Equal(new[] { 1, 3, 2 }, Hub.RecentlyPlayedSongIDs);
        Assert.Equal(new[] { 1, 3, 2 }, StoredIds());
    }

    /// <summary>
    /// Ids 1 to 31 are played in turn, so the list runs from 31 down to 2: 30 entries, with id 1
    /// pushed out.
    /// </summary>
    [Fact]
    public void The_31st_distinct_song_drops_the_oldest()
    {
        for (int id = 1; id <= 31; id++) Hub.SaveRecentlyPlayedSong(id);
        var ids = Hub.RecentlyPlayedSongIDs;
        Assert.Equal(GameManager.MAX_RECENTLY_PLAYED, ids.Count);
        Assert.Equal(31, ids[0]);
        Assert.Equal(2, ids[^1]);
        Assert.DoesNotContain(1, ids);
        Assert.Equal(ids, StoredIds());
    }

    /// <summary>
    /// Covers empty text, text that is not JSON, an object whose list is null and a JSON null. Each
    /// must read as an empty list and not throw, and the next save must replace the bad text with a
    /// valid list.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"ListIDs\":null}")]
    [InlineData("null")]
    public void A_missing_or_unreadable_preference_starts_an_empty_list(string stored)
    {
        PlayerPrefs.SetString(PlayerPrefDefine.LAST_SONG_IDS_PLAYED, stored);
        Assert.Empty(Hub.RecentlyPlayedSongIDs);
        Hub.SaveRecentlyPlayedSong(9);
        Assert.Equal(new[] { 9 }, StoredIds());
    }

    [Fact]
    public void A_stored_list_is_read_once_and_cleaned_of_repeats_and_overflow()
    {
        // Gives 41 entries: 3, then 1 to 40 with a second 3 among them. Without the repeat 40 are
        // left, and the cap cuts them to 30. The leading 3 must survive because the front is the
        // newest end.
        var ids = Enumerable.Range(1, 40).Prepend(3).ToList();
        PlayerPrefs.SetString(PlayerPrefDefine.LAST_SONG_IDS_PLAYED, JsonUtil.ToJson(new ListSongIDs { ListIDs = ids }));
        var read = Hub.RecentlyPlayedSongIDs;
        Assert.Equal(30, read.Count);
        Assert.Equal(3, read[0]);
        Assert.Equal(read.Count, read.Distinct().Count());
    }

    /// <summary>
    /// The hub stores ids only and looks the songs up in the catalogue on request, so the catalogue
    /// has to be loaded first, and an id without a record is left out of the result.
    /// </summary>
    [Fact]
    public void The_recent_list_gives_the_catalogue_songs_in_play_order()
    {
        Hub.UpdateNewListSong(ListSongServersConfig.Parse(m_hub.PackagedText("ListSongServes.json"))!);
        Hub.SaveRecentlyPlayedSong(200101);
        Hub.SaveRecentlyPlayedSong(123456);    // not in the catalogue: skipped
        Hub.SaveRecentlyPlayedSong(200080);
        Assert.Equal(new[] { 200080, 200101 }, Hub.GetListRecentlySongPlayed().Select(s => s.ID));
    }
}

public sealed class BackButtonStackTests : IDisposable
{
    private readonly HubFixture m_hub = new();
    private readonly List<string> m_ran = new();

    public void Dispose() => m_hub.Dispose();

    private static GameManager Hub => GameManager.Instance;

    /// <summary>
    /// Each call returns a new delegate with its own captured name. Two calls with the same name
    /// are therefore not equal, and a test that wants to remove an action must keep the delegate it
    /// pushed.
    /// </summary>
    private Action Mark(string name) => () => m_ran.Add(name);

    [Fact]
    public void Back_with_an_empty_stack_does_nothing()
    {
        Hub.ExcuteButtonBackAction();
        Hub.RemoveButtonBackAction();
        Assert.Empty(Hub.ButtonBackActions);
    }

    /// <summary>
    /// The count seen inside the action is 1 and not 2, which proves that the entry leaves the
    /// stack before it runs. If it were popped afterwards, an action that pushes another would have
    /// that new entry removed in its place.
    /// </summary>
    [Fact]
    public void Execute_pops_the_newest_action_then_runs_it()
    {
        int countWhileRunning = -1;
        Hub.AddButtonBackAction(Mark("older"));
        Hub.AddButtonBackAction(() => { countWhileRunning = Hub.ButtonBackActions.Count; m_ran.Add("newer"); });
        Hub.ExcuteButtonBackAction();
        Assert.Equal(new[] { "newer" }, m_ran);
        Assert.Equal(1, countWhileRunning);
        Hub.ExcuteButtonBackAction();
        Assert.Equal(new[] { "newer", "older" }, m_ran);
    }

    [Fact]
    public void An_action_that_pushes_its_successor_leaves_it_on_the_stack()
    {
        // Declared as null first because the lambda refers to itself; by the time it runs the
        // variable holds the delegate.
        Action reopen = null!;
        reopen = () => { m_ran.Add("quit popup"); Hub.AddButtonBackAction(reopen); };
        Hub.AddButtonBackAction(reopen);
        Hub.ExcuteButtonBackAction();
        Hub.ExcuteButtonBackAction();
        Assert.Equal(new[] { "quit popup", "quit popup" }, m_ran);
        Assert.Single(Hub.ButtonBackActions);
    }

    [Fact]
    public void Remove_without_an_action_drops_only_the_top_entry()
    {
        var exitOnline = Mark("exit online");
        Hub.AddButtonBackAction(exitOnline);
        Hub.AddButtonBackAction(Mark("close popup"));
        Hub.RemoveButtonBackAction();
        Assert.Same(exitOnline, Assert.Single(Hub.ButtonBackActions));
    }

    [Fact]
    public void Remove_with_an_action_drops_the_first_equal_entry_from_the_top()
    {
        var a = Mark("a");
        var b = Mark("b");
        Hub.AddButtonBackAction(a);
        Hub.AddButtonBackAction(b);
        Hub.AddButtonBackAction(a);
        Hub.RemoveButtonBackAction(a);
        // The stack is listed from the top. It was a, b, a before the call, and only the upper a
        // goes, which leaves b, a. An action that was never pushed then changes nothing.
        Assert.Equal(new Action?[] { b, a }, Hub.ButtonBackActions);
        Hub.RemoveButtonBackAction(Mark("never pushed"));
        Assert.Equal(2, Hub.ButtonBackActions.Count);
    }

    [Fact]
    public void The_back_key_runs_the_newest_action_once_per_press()
    {
        // Initialize is needed here and in the scene load test, where the hub has to react to the
        // host by itself. The other stack tests call the hub directly and do without it.
        Hub.Initialize();
        Hub.AddButtonBackAction(Mark("first"));
        Hub.AddButtonBackAction(Mark("second"));
        m_hub.Host.Step();
        m_hub.Host.PressKey(KeyCode.Escape);
        m_hub.Host.Step();
        Assert.Equal(new[] { "second" }, m_ran);
    }

    [Fact]
    public void Every_scene_load_empties_the_stack()
    {
        Hub.Initialize();
        Hub.AddButtonBackAction(Mark("a"));
        SceneHelper.Instance.LoadScene(SceneIDs.MENU_HOME, null, true);
        m_hub.Host.Step();
        Assert.Empty(Hub.ButtonBackActions);
        // The actions are dropped without being run: they belong to the scene that is going away.
        Assert.Empty(m_ran);
    }

    /// <summary>
    /// The exception must not leave ExcuteButtonBackAction, as the test does not expect one, and
    /// the broken entry must be gone so that the next press does not meet it again.
    /// </summary>
    [Fact]
    public void A_throwing_action_is_still_removed()
    {
        Hub.AddButtonBackAction(() => throw new InvalidOperationException("broken popup"));
        Hub.ExcuteButtonBackAction();
        Assert.Empty(Hub.ButtonBackActions);
    }
}

/// <summary>
/// Needs no fixture, since the network country and the language are both passed in and the result
/// depends on no hub instance.
/// </summary>
public sealed class LocationCodeTests
{
    /// <summary>
    /// An empty and a null network country are treated alike. Several languages may share a code:
    /// both Chinese variants give CN, and Unknown gives US like English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "US")]
    [InlineData(SystemLanguage.Vietnamese, "VN")]
    [InlineData(SystemLanguage.Bulgarian, "BJ")]
    [InlineData(SystemLanguage.Czech, "HK")]
    [InlineData(SystemLanguage.Greek, "JR")]
    [InlineData(SystemLanguage.Faroese, "FU")]
    [InlineData(SystemLanguage.SerboCroatian, "SP")]
    [InlineData(SystemLanguage.Spanish, "MX")]
    [InlineData(SystemLanguage.Portuguese, "BR")]
    [InlineData(SystemLanguage.Basque, "US")]
    [InlineData(SystemLanguage.Dutch, "BE")]
    [InlineData(SystemLanguage.ChineseSimplified, "CN")]
    [InlineData(SystemLanguage.ChineseTraditional, "CN")]
    [InlineData(SystemLanguage.Unknown, "US")]
    public void Without_a_network_country_the_system_language_decides(SystemLanguage language, string code)
    {
        Assert.Equal(code, GameManager.GetCurrentSystemLanguage("", language));
        Assert.Equal(code, GameManager.GetCurrentSystemLanguage(null, language));
    }

    [Theory]
    [InlineData("vn", "VN")]
    [InlineData("Th", "TH")]
    [InlineData("US", "US")]
    public void A_network_country_wins_and_is_upper_cased(string network, string code) =>
        Assert.Equal(code, GameManager.GetCurrentSystemLanguage(network, SystemLanguage.French));

    [Fact]
    public void Every_language_the_device_can_report_has_a_code()
    {
        // The loop finds a language without an entry, and the count finds an entry too many.
        // Adding a language means changing the table and this number together.
        foreach (var language in Enum.GetValues<SystemLanguage>())
            Assert.True(GameManager.COUTRY_CODES.ContainsKey(language), language.ToString());
        Assert.Equal(43, GameManager.COUTRY_CODES.Count);
    }
}

public sealed class SongStartTests : IDisposable
{
    private readonly HubFixture m_hub = new();

    /// <summary>
    /// Song starts look ids up in the catalogue, so the packaged list is loaded before each test.
    /// The tests rely on it holding 200080 and 200101.
    /// </summary>
    public SongStartTests()
    {
        GameManager.Instance.UpdateNewListSong(ListSongServersConfig.Parse(m_hub.PackagedText("ListSongServes.json"))!);
    }

    public void Dispose() => m_hub.Dispose();

    private static GameManager Hub => GameManager.Instance;

    [Fact]
    public void An_unknown_id_changes_nothing()
    {
        m_hub.Host.Step();
        Hub.PlaySong(987654);
        m_hub.Host.Step();
        Assert.Equal(0, SceneHelper.Instance.CurrentSceneSave);
        Assert.Null(Hub.CurrentSong);
        Assert.Empty(Hub.RecentlyPlayedSongIDs);
    }

    [Fact]
    public void An_audio_song_starts_the_game_scene_through_the_loading_scene_with_the_audio_action()
    {
        // Set to another mode first, so that Normal afterwards shows that PlaySong resets it.
        GameManager.PlayMode = PlayMode.Online;
        Hub.PlaySong(200101);
        var song = Hub.StoreData.GetSongData(200101)!;
        Assert.Same(song, Hub.CurrentSong);
        Assert.Same(song, NowPlaying.CurrentSong);
        Assert.Equal(PlayMode.Normal, GameManager.PlayMode);
        Assert.True(GameManager.IsPlayMusic);
        Assert.Equal(SceneIDs.LOADING_SCENE, SceneHelper.Instance.CurrentSceneSave);
        Assert.Equal(SceneIDs.MAIN_GAME, LoadingSceneController.SceneTarget);
        Assert.NotNull(LoadingSceneController.LoadingAction);
        Assert.Equal(200101, Hub.RecentlyPlayedSongIDs[0]);
        // The target and the loading action are already set before this step; only the step makes
        // the loading scene active.
        m_hub.Host.Step();
        Assert.Equal(SceneIDs.LOADING_SCENE, SceneManager.activeScene!.buildIndex);
    }

    [Fact]
    public void A_song_without_audio_starts_the_game_scene_without_an_action()
    {
        var song = Hub.StoreData.GetSongData(200101)!;
        // Changes the catalogue's own record, which is harmless to other tests because the
        // constructor parses a new catalogue for each. IsPlayMusic is then set to true so that the
        // test can see it being cleared.
        song.IsMP3 = false;
        GameManager.IsPlayMusic = true;
        Hub.PlaySong(song);
        Assert.False(GameManager.IsPlayMusic);
        Assert.Null(LoadingSceneController.LoadingAction);
        Assert.Equal(SceneIDs.MAIN_GAME, LoadingSceneController.SceneTarget);
        Assert.Equal(SceneIDs.LOADING_SCENE, SceneHelper.Instance.CurrentSceneSave);
    }

    /// <summary>
    /// Takes the same route through the loading scene as PlaySong but with another target and play
    /// mode, and it leaves the recent list alone.
    /// </summary>
    [Fact]
    public void A_Christmas_song_starts_the_runner_in_challenge_mode_and_is_not_listed_as_recent()
    {
        var song = Hub.StoreData.GetSongData(200080)!;
        Hub.PlaySongChristmas(song);
        Assert.Equal(PlayMode.ChallengeScore, GameManager.PlayMode);
        Assert.True(GameManager.IsPlayMusic);
        Assert.Same(song, Hub.CurrentSong);
        Assert.Equal(SceneIDs.MINIGAME_TRUNDLE, LoadingSceneController.SceneTarget);
        Assert.NotNull(LoadingSceneController.LoadingAction);
        Assert.Empty(Hub.RecentlyPlayedSongIDs);
    }

    /// <summary>
    /// The event's star value is the sum of both numbers, so 3 stars and 2 crowns are logged as 5.
    /// The 0 and 0 case adds no result at all and so covers a song never played before, which must
    /// log 0.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 5)]
    [InlineData(2, 0, 2)]
    [InlineData(0, 0, 0)]
    public void The_play_song_event_counts_the_stars_and_the_crowns_of_the_best_result(int stars, int crowns, int expected)
    {
        Reachability.Override = NetworkReachability.Reachable;
        FirebaseController.Instance.Initialize();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The cloud start is given real time and not just simulated steps: the loop steps the
        // host, sleeps briefly and gives up after five seconds, so a failed start ends in the
        // assertion below and not in a hang.
        while (!FirebaseController.IsInitSuccess && watch.Elapsed.TotalSeconds < 5) { m_hub.Host.Step(); Thread.Sleep(1); }
        Assert.True(FirebaseController.IsInitSuccess, "the local cloud did not start");
        var song = Hub.StoreData.GetSongData(200101)!;
        if (stars + crowns > 0)
            ProfileManager.Instance.UserData.ListHightScore.Add(new SongItemModel { SongID = song.ID, HighestStar = stars, HighestCrown = crowns });

        Hub.PlaySong(song);

        var played = Assert.Single(CloudAnalytics.ReadLog(), e => e.Name == TrackingEventName.PLAY_SONG);
        Assert.Equal(expected, played.Parameters.Single(p => p.Name == "star").IntegerValue);
    }

    [Fact]
    public void The_current_song_setter_keeps_a_record_it_already_holds()
    {
        var song = Hub.StoreData.GetSongData(200080)!;
        Hub.CurrentSong = song;
        // The second assignment passes the record already held. It must neither clear nor replace
        // it, while null below clears NowPlaying as well.
        Hub.CurrentSong = song;
        Assert.Same(song, NowPlaying.CurrentSong);
        Hub.CurrentSong = null;
        Assert.Null(NowPlaying.CurrentSong);
    }

    [Theory]
    [InlineData(SongAlbum.EDM, true)]
    [InlineData(SongAlbum.Jazz, true)]
    [InlineData(SongAlbum.Normal, false)]
    [InlineData(SongAlbum.KPop, false)]
    [InlineData(SongAlbum.Summer, false)]
    public void The_featured_albums_count_as_VIP_albums(SongAlbum album, bool vip) => Assert.Equal(vip, Hub.IsVipAlbum(album));

    /// <summary>
    /// Stands for a player with an active social sign-in: a non-empty SocialUserId is all that
    /// differs from the local profile.
    /// </summary>
    private sealed class SignedInOnline : LocalProfileOnline
    {
        public override string SocialUserId => "fb-1234";
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reload_reloads_the_achievements_and_counts_an_active_social_sign_in(bool signedIn)
    {
        var previous = ProfileManager.Online;
        if (signedIn) ProfileManager.Online = new SignedInOnline();
        try
        {
            Hub.ReloadGame();
            Assert.True(AchievementHelper.Instance.IsInitialized);
            Assert.Equal(signedIn, AchievementHelper.Instance.GetAchievementProgress(AchievementHelper.FACEBOOK_ID) > 0f);
        }
        finally
        {
            // ProfileManager.Online is static, so it is restored even when an assertion fails;
            // otherwise later tests would run as signed in.
            ProfileManager.Online = previous;
        }
    }

    [Fact]
    public void Reload_goes_home_through_the_loading_scene_without_an_action()
    {
        Hub.ReloadGame();
        Assert.Equal(SceneIDs.MENU_HOME, LoadingSceneController.SceneTarget);
        Assert.Null(LoadingSceneController.LoadingAction);
        Assert.Equal(SceneIDs.LOADING_SCENE, SceneHelper.Instance.CurrentSceneSave);
    }
}

public sealed class CrossAdTests : IDisposable
{
    private readonly HubFixture m_hub = new();
    private readonly List<string> m_opened = new();

    public CrossAdTests()
    {
        // Records the start request in place of launching anything and reports success. Single
        // also checks that the link is passed as exactly one argument and throws otherwise.
        DeviceInfo.Launcher = start =>
        {
            m_opened.Add(start.ArgumentList.Single());
            return true;
        };
    }

    public void Dispose()
    {
        DeviceInfo.Launcher = null;
        m_hub.Dispose();
    }

    [Theory]
    [InlineData("http://127.0.0.1:47801/pages/more-games.html")]
    [InlineData("https://example.org/game")]
    public void An_http_or_https_link_is_opened_and_noted(string url)
    {
        Assert.True(GameManager.Instance.OpenCrossAd("puzzle7", url, ""));
        Assert.Equal(new[] { new Uri(url).AbsoluteUri }, m_opened);
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.OPENED_ADS + "puzzle7", 0));
        var logged = m_hub.LoggedEvents().Single(e => e.Name == TrackingEventName.OPEN_CROSS_AD);
        Assert.Equal("puzzle7", logged.Parameters.Single().Name);
        // The third argument is empty here, and the event then carries "default" as its value. The
        // parameter's name is the id of the advertisement.
        Assert.Equal("default", logged.Parameters.Single().TextValue);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/x")]
    [InlineData("")]
    public void Any_other_link_is_refused_and_nothing_is_noted(string url)
    {
        Assert.False(GameManager.Instance.OpenCrossAd("puzzle7", url, "result"));
        Assert.Empty(m_opened);
        // HasKey is used because GetInt with a default of 0 could not tell a missing key from a
        // stored 0.
        Assert.False(PlayerPrefs.HasKey(PlayerPrefDefine.OPENED_ADS + "puzzle7"));
    }
}
