/*
 * Drives the start-up sequence of the splash scene and checks its service order, its waits and
 * where it ends. Except for the plain song choice at the end, each test builds a StartupFixture,
 * sets the switches on its Services, calls EnterSplash and then steps the headless host until a
 * scene, a played song or a stage shows how far the start-up got. A returning player ends in the
 * home scene, while a first launch plays a song and falls back to the home scene if none can be
 * found. Time moves only with the host's steps, so waits can be checked as exact step counts.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Core;

public class GameInitializerTests
{
    /// <summary>
    /// Compared as a whole sequence with the recorded calls, so a service that starts twice, late
    /// or in addition fails the test just as a missing one does.
    /// </summary>
    private static readonly string[] StartOrder = { "storage", "game", "song-audio", "sound", "profile", "achievements" };

    [Fact]
    public void Services_start_once_in_order_when_the_splash_scene_starts()
    {
        using var f = new StartupFixture();
        var init = f.EnterSplash();

        Assert.Equal(StartOrder, f.Services.Calls);
        Assert.True(GameInitializer.IsInit);
        Assert.False(Log.enabled);
        Assert.NotNull(init.m_loadingPiece);
    }

    /// <summary>
    /// GAME_OPEN is counted twice while the service calls still match a single StartOrder. Together
    /// they show that the second pass ran the timed part of the start-up again and left the
    /// services alone.
    /// </summary>
    [Fact]
    public void A_second_entry_into_the_splash_scene_starts_nothing_again_but_runs_the_waits_and_the_branch()
    {
        using var f = new StartupFixture(returningPlayer: true);
        f.Services.RemoteCompleted = true;
        f.EnterSplash();
        Assert.True(f.Host.StepUntil(() => f.ActiveScene == "MenuHome", 5f));

        f.EnterSplash();
        Assert.True(f.Host.StepUntil(() => f.ActiveScene == "MenuHome", 5f));

        Assert.Equal(StartOrder, f.Services.Calls);
        Assert.Equal(2, f.Services.Events.Count(e => e == TrackingEventName.GAME_OPEN));
    }

    [Fact]
    public void Game_open_is_logged_after_three_tenths_of_a_second()
    {
        using var f = new StartupFixture();
        f.EnterSplash();
        Assert.DoesNotContain(TrackingEventName.GAME_OPEN, f.Services.Events);
        Assert.True(f.Host.StepUntil(() => f.Services.Events.Contains(TrackingEventName.GAME_OPEN), 1f));
        // The lower bound gives way by a millionth because the clock is a sum of steps and may
        // land just under 0.3. The upper bound leaves room for the step in which the delay is
        // noticed.
        Assert.InRange(Time.timeAsDouble, 0.3 - 1e-6, 0.45);
    }

    /// <summary>
    /// In each row with app-open on, the two step counts add up to 35, since both waits add 0.2 to
    /// the same counter. After 34 steps it stands at about 6.8, which does not yet pass the limit;
    /// the 35th brings it to 7.0. So five remote steps leave 30 for the advertisement. A remote
    /// wait without an answer gives up by itself at step 26, at about 5.2. With app-open off, the
    /// second wait takes no step.
    /// </summary>
    public static IEnumerable<object?[]> WaitCases() => new[]
    {
        // wait for remote, the poll from which remote counts as loaded (null: never), app-open switched on,
        // then the steps the remote wait and the app-open wait take.
        new object?[] { true, null, true, 26, 9 },     // no cloud answer: 26 remote steps, the app-open wait ends at step 35
        new object?[] { true, null, false, 26, 0 },
        new object?[] { true, 5, true, 5, 30 },        // loaded during the fifth step: the counter stands at 1.0
        new object?[] { true, 1, true, 1, 34 },
        new object?[] { false, null, true, 0, 35 },    // no remote wait: the app-open wait has the whole 6.8 s
        new object?[] { false, null, false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void The_remote_and_app_open_waits_share_one_float_counter(bool waitRemote, int? remoteAtPoll, bool appOpen, int remoteSteps, int appOpenSteps)
    {
        using var f = new StartupFixture(returningPlayer: true);
        f.Services.WaitRemote = waitRemote;
        f.Services.RemoteCompletesAtPoll = remoteAtPoll;
        f.Services.Config.AppOpenEnableGameOpen = appOpen;
        var init = f.EnterSplash();

        Assert.True(f.Host.StepUntil(() => f.ActiveScene == "MenuHome", 20f));

        Assert.Equal(remoteSteps, init.RemoteWaitSteps);
        Assert.Equal(appOpenSteps, init.AppOpenWaitSteps);
        // No row marks an advertisement as loaded, so the app-open wait can end only by running
        // out of time, and nothing may be shown.
        Assert.Equal(0, f.Services.AppOpenShown);
    }

    [Fact]
    public void With_no_cloud_answer_the_waits_take_seven_seconds_of_steps_in_all()
    {
        using var f = new StartupFixture(returningPlayer: true);
        f.Services.Config.AppOpenEnableGameOpen = true;
        var init = f.EnterSplash();
        // Stops at the first step in which the waits are over, or the object is gone, so that the
        // counters are read at their final values.
        Assert.True(f.Host.StepUntil(() => init.IsDestroyed || init.Stage == StartupStage.Finishing, 20f));

        Assert.Equal(35, init.RemoteWaitSteps + init.AppOpenWaitSteps);
        // Compared to four decimals because 35 separate float additions need not give exactly the
        // same value as one multiplication.
        Assert.Equal(35 * 0.2f, init.TimeWaiting, 4);
        Assert.True(init.TimeWaiting > GameInitializer.TIME_WAITING);
    }

    [Fact]
    public void A_ready_app_open_advertisement_is_shown_and_ends_the_wait()
    {
        using var f = new StartupFixture(returningPlayer: true);
        f.Services.RemoteCompleted = true;
        f.Services.AppOpenLoaded = true;
        f.Services.Config.AppOpenEnableGameOpen = true;
        var init = f.EnterSplash();

        Assert.True(f.Host.StepUntil(() => f.ActiveScene == "MenuHome", 5f));
        Assert.Equal(1, f.Services.AppOpenShown);
        // The advertisement is ready from the start, yet one step is counted: this wait also takes
        // a step before it looks.
        Assert.Equal(1, init.AppOpenWaitSteps);
    }

    [Fact]
    public void A_returning_player_reaches_the_home_scene_which_is_held_at_ninety_percent_until_the_waits_end()
    {
        using var f = new StartupFixture(returningPlayer: true);
        f.Services.ConsentCompleted = false;
        var init = f.EnterSplash();

        // The home scene loads in the background while the consent is still open. With
        // allowSceneActivation off, the load stops at 0.9, so reaching that value means it is
        // ready and only held back.
        Assert.True(f.Host.StepUntil(() => init.HomeLoad != null && init.HomeLoad.progress >= 0.9f, 2f));
        var load = init.HomeLoad!;
        // Without the consent the start-up waits as long as it takes.
        f.Host.StepSeconds(30f);
        Assert.Equal("SplashScreen", f.ActiveScene);
        Assert.False(load.allowSceneActivation);
        Assert.Equal(0.9f, load.progress);

        f.Services.ConsentCompleted = true;
        Assert.True(f.Host.StepUntil(() => f.ActiveScene == "MenuHome", 10f));
        Assert.Contains("screen:MenuHome", f.Services.Events);
        Assert.Empty(f.Services.Played);
        Assert.DoesNotContain(TrackingEventName.FIRST_GAME_OPEN, f.Services.Events);
    }

    [Fact]
    public void The_consent_wait_checks_only_after_its_first_step()
    {
        using var f = new StartupFixture(returningPlayer: true);
        f.Services.WaitRemote = false;
        var init = f.EnterSplash();
        Assert.True(f.Host.StepUntil(() => f.ActiveScene == "MenuHome", 5f));
        // The fixture's consent is already given here, so a check made before the first step would
        // have counted 0.
        Assert.Equal(1, init.ConsentWaitSteps);
    }

    [Fact]
    public void With_no_waits_the_home_scene_shows_soon_after_the_load_reaches_ninety_percent()
    {
        using var f = new StartupFixture(returningPlayer: true);
        f.Services.WaitRemote = false;
        f.EnterSplash();
        Assert.True(f.Host.StepUntil(() => f.ActiveScene == "MenuHome", 5f));
        // 0.3 s, the load polled at 0.2 s steps up to 90 %, one consent step, a frame per skipped wait, 0.2 s.
        Assert.InRange(Time.timeAsDouble, 0.9, 1.4);
    }

    [Fact]
    public void A_first_launch_sets_the_preference_and_plays_the_fallback_song_when_the_configured_one_is_unknown()
    {
        using var f = new StartupFixture();
        f.Services.Catalogue.Add(GameConfig.FIRST_SONG_ID_PLAY);
        f.Services.Config.FirstSongID = 123456;
        var init = f.EnterSplash();

        Assert.True(f.Host.StepUntil(() => f.Services.Played.Count > 0, 10f));
        Assert.Equal(new[] { 200080 }, f.Services.Played);
        // The key is spelled out instead of taken from PlayerPrefDefine, so a changed key text
        // fails here. Such a change would make existing players count as first launches again.
        Assert.Equal(1, PlayerPrefs.GetInt("first_time_join_game"));
        Assert.Contains("first_time_play_id(id=200080)", f.Services.Events);
        Assert.Contains(TrackingEventName.FIRST_GAME_OPEN, f.Services.Events);
        Assert.Equal(200080, init.FirstSongPlayed);
        Assert.Null(init.HomeLoad);
        Assert.Equal("SplashScreen", f.ActiveScene);
    }

    [Fact]
    public void A_first_launch_plays_the_configured_song_when_the_catalogue_has_it()
    {
        using var f = new StartupFixture();
        f.Services.Catalogue.UnionWith(new[] { 200080, 500123 });
        f.Services.Config.FirstSongID = 500123;
        f.EnterSplash();

        Assert.True(f.Host.StepUntil(() => f.Services.Played.Count > 0, 10f));
        Assert.Equal(new[] { 500123 }, f.Services.Played);
        Assert.Contains("first_time_play_id(id=500123)", f.Services.Events);
    }

    [Fact]
    public void The_preference_is_set_before_the_waits_begin()
    {
        using var f = new StartupFixture();
        f.Services.ConsentCompleted = false;
        f.EnterSplash();
        // One second is well past the 0.3 s opening delay, and the missing consent then holds the
        // start-up. The preference must already be 1 at that point, so a player who quits during
        // the waits is no longer a first launch.
        f.Host.StepSeconds(1f);
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_JOIN_GAME));
        Assert.Empty(f.Services.Played);
    }

    /// <summary>
    /// The catalogue is left empty, so neither the configured song nor the fallback can be chosen.
    /// The start-up must then load the home scene once and log no first song; the event is matched
    /// by its prefix because its recorded text also carries the id.
    /// </summary>
    [Fact]
    public void A_first_launch_whose_songs_are_missing_from_the_catalogue_goes_home_instead_of_hanging()
    {
        using var f = new StartupFixture();
        f.EnterSplash();

        Assert.True(f.Host.StepUntil(() => f.ActiveScene == "MenuHome", 10f));
        Assert.Empty(f.Services.Played);
        Assert.Equal(1, f.Services.HomeLoads);
        Assert.DoesNotContain(f.Services.Events, e => e.StartsWith(TrackingEventName.FIRST_TIME_PLAY_ID, StringComparison.Ordinal));
    }

    /// <summary>
    /// The remote wait is off, so if the app-open wait runs at all it takes all 35 steps of the
    /// shared counter. One switch alone gives 0.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    [InlineData(true, true, 35)]
    public void A_first_launch_waits_for_the_app_open_advertisement_only_when_both_switches_are_on(bool firstTime, bool gameOpen, int appOpenSteps)
    {
        using var f = new StartupFixture();
        f.Services.Catalogue.Add(200080);
        f.Services.WaitRemote = false;
        f.Services.Config.AppOpenEnableFirstTime = firstTime;
        f.Services.Config.AppOpenEnableGameOpen = gameOpen;
        var init = f.EnterSplash();

        Assert.True(f.Host.StepUntil(() => f.Services.Played.Count > 0, 20f));
        Assert.Equal(appOpenSteps, init.AppOpenWaitSteps);
    }

    [Fact]
    public void The_spinner_turns_clockwise_at_a_hundred_degrees_a_second()
    {
        using var f = new StartupFixture();
        // Without the consent the splash scene stays up, so the spinner is still there to be
        // measured after a full second.
        f.Services.ConsentCompleted = false;
        var init = f.EnterSplash();
        float before = init.m_loadingPiece!.localRotationZ;
        f.Host.StepSeconds(1f);
        Assert.Equal(-100f, init.m_loadingPiece.localRotationZ - before, 1);
    }

    /// <summary>
    /// The configured id wins if the catalogue has it, then 200080 is tried, and -1 means that no
    /// song can be played. With 300 configured and only 300 in the catalogue the result is 300, so
    /// the fallback need not exist; with an empty catalogue both checks fail and -1 is returned.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { 200080 }, 200080)]
    [InlineData(300, new[] { 300, 200080 }, 300)]
    [InlineData(300, new[] { 300 }, 300)]
    [InlineData(300, new int[0], -1)]
    public void The_first_song_falls_back_in_layers(int configured, int[] catalogue, int expected)
    {
        Assert.Equal(expected, GameInitializer.ChooseFirstSong(configured, catalogue.Contains));
    }
}
