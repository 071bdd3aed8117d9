/*
 * Checks the once-a-day gate of the puzzles and the invitation popup that shows it. The gate keeps
 * a stamp in PlayerPrefs made of a time and a level. It is open when no readable stamp exists,
 * when the stamp is from an earlier calendar day, or when the profile's level is still the stamped
 * one. The tests set the clock and profile level first, then open the invitation, which reads the
 * gate and may write a new stamp.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Storage;
using Kestrova.Ravelin;

namespace Kestrova.Tests.MiniGames;

/// <summary>The puzzles' daily gate and its invitation, under a set clock.</summary>
public sealed class MiniGameGateTests
{
    /// <summary>
    /// Stands in for the rewarded video: it counts each request and reports success at once, or not
    /// at all when Watch is false.
    /// </summary>
    private sealed class FakeVideo : IMiniGameRewardedVideo
    {
        public bool Watch = true;
        public int Asked;

        public void ViewRewardedVideo(Action onSuccess)
        {
            Asked++;
            if (Watch) onSuccess();
        }
    }

    private static readonly DateTime Day = new(2026, 12, 26, 10, 0, 0);

    /// <summary>
    /// Read from PlayerPrefs on each use, so a comparison sees the stamp as it is after the latest
    /// step.
    /// </summary>
    private static string Stamp => PlayerPrefs.GetString(MiniGameDailyGate.Key, "");

    /// <summary>
    /// Opens the invitation and runs one frame, so its buttons are up to date when the caller looks
    /// at them.
    /// </summary>
    private static UIPopUpMiniGameInvite Invite(PuzzleFixture f)
    {
        var popup = UIPopUpMiniGameInvite.Open()!;
        f.Host.Step();
        return popup;
    }

    [Fact]
    public void Open_on_a_first_visit_locked_later_that_day_after_a_win_and_open_the_next_day()
    {
        using var f = new PuzzleFixture();
        GameClock.Set(() => Day);
        ProfileManager.Instance.MiniGameLevel = 2;

        var invite = Invite(f);
        Assert.True(invite.IsPlayShown);
        Assert.False(invite.m_objMiniGameLocked!.activeSelf);
        // Showing the open invitation has already written the stamp, with the current clock and
        // level 2, before play is pressed.
        Assert.True(DateGate.TryReadCount(Stamp, out var stamped, out int level));
        Assert.Equal(Day, stamped);
        Assert.Equal(2, level);

        // opened again the same day, the level not won yet: still open
        invite.OnButtonClose();
        GameClock.Set(() => Day.AddHours(3));
        Assert.True(Invite(f).IsPlayShown);

        // won: locked for the rest of the day
        invite.OnButtonClose();
        // The profile is now at level 3 while the stamp says 2, and that difference on the same
        // day is what locks the gate.
        ProfileManager.Instance.MiniGameLevel = 3;
        // 10:00 plus 13 hours 59 minutes is 23:59, the last minute of the same day.
        GameClock.Set(() => Day.AddHours(13).AddMinutes(59));
        invite = Invite(f);
        Assert.False(invite.IsPlayShown);
        Assert.True(invite.m_objMiniGameLocked!.activeSelf);

        // the next calendar day
        invite.OnButtonClose();
        // This is 00:01 the next day, only about 14 hours after the stamp: the calendar date
        // counts, not a span of 24 hours.
        GameClock.Set(() => Day.Date.AddDays(1).AddMinutes(1));
        Assert.True(Invite(f).IsPlayShown);
    }

    [Theory]
    [InlineData("2026-12-31T23:50:00_4", 2027, 1, 1, 4, true)]      // the next year's first day
    [InlineData("2026-12-26T08:00:00_4", 2026, 12, 26, 5, false)]   // won today
    [InlineData("2026-12-26T08:00:00_4", 2026, 12, 26, 4, true)]    // opened today, not won
    [InlineData("2026-12-27T08:00:00_3", 2026, 12, 26, 5, false)]   // a stamp from a later day (the clock went back)
    [InlineData("", 2026, 12, 26, 5, true)]
    [InlineData("12/26/2026 08:00:00_4", 2026, 12, 26, 5, true)]     // another culture's format: no stamp
    [InlineData("26.12.2026 08:00:00_4", 2026, 12, 26, 5, true)]
    [InlineData("2026-12-26T08:00:00", 2026, 12, 26, 5, true)]       // no level
    [InlineData("2026-12-26T08:00:00_x", 2026, 12, 26, 5, true)]     // unreadable level
    [InlineData("_4", 2026, 12, 26, 5, true)]
    [InlineData("garbage", 2026, 12, 26, 5, true)]
    public void The_gate_reads_its_stamp_and_treats_an_unreadable_one_as_none(string stamp, int y, int m, int d, int level, bool open)
    {
        // The rule is called directly with a time of 09:00, so these cases need no popup, clock or
        // stored value. A stamp from a later day stays locked if the level differs, as with 3
        // against 5.
        Assert.Equal(open, MiniGameDailyGate.IsOpen(stamp, level, new DateTime(y, m, d, 9, 0, 0)));
    }

    [Fact]
    public void An_unreadable_stamp_opens_the_gate_and_is_written_anew()
    {
        using var f = new PuzzleFixture();
        GameClock.Set(() => Day);
        ProfileManager.Instance.MiniGameLevel = 5;
        PlayerPrefs.SetString(MiniGameDailyGate.Key, "26/12/2026 08:00:00_5");
        Assert.True(Invite(f).IsPlayShown);
        // The old text is replaced by a stamp from the current clock and level 5, so the next
        // check has a readable one.
        Assert.Equal(DateGate.JoinCount(Day, 5), Stamp);
    }

    [Fact]
    public void A_watched_video_opens_the_locked_gate_at_once_logs_the_unlock_then_the_play_and_starts_the_puzzle()
    {
        using var f = new PuzzleFixture();
        GameClock.Set(() => Day);
        ProfileManager.Instance.MiniGameLevel = 4;
        // A stamp from two hours earlier with level 3, against profile level 4, gives a gate
        // locked by a win on the same day.
        PlayerPrefs.SetString(MiniGameDailyGate.Key, DateGate.JoinCount(Day.AddHours(-2), 3));
        var invite = Invite(f);
        Assert.False(invite.IsPlayShown);
        var video = new FakeVideo { Watch = false };
        invite.m_ads = video;
        invite.m_btnUnlockAds!.onClick.Invoke();          // a failed video changes nothing
        Assert.True(invite.IsShown);
        Assert.Equal(DateGate.JoinCount(Day.AddHours(-2), 3), Stamp);

        video.Watch = true;
        invite.m_btnUnlockAds!.onClick.Invoke();
        // Both requests are counted, the failed one and the watched one.
        Assert.Equal(2, video.Asked);
        Assert.False(invite.IsShown);
        // Unlocking writes the current level, 4, into the stamp. Stamp and profile agree again,
        // which is why the gate is open.
        Assert.Equal(DateGate.JoinCount(Day, 4), Stamp);
        Assert.True(MiniGameDailyGate.IsOpenNow());
        // Other logged events are filtered out, and the order of these two is kept so that the
        // unlock must come before the play.
        var events = f.Hub.LoggedEvents().Where(e => e.Name is TrackingEventName.VIEW_ADS_TO_UNLOCK_MINIGAME or TrackingEventName.MINIGAME_PLAY_GAME).ToList();
        Assert.Equal(new[] { TrackingEventName.VIEW_ADS_TO_UNLOCK_MINIGAME, TrackingEventName.MINIGAME_PLAY_GAME }, events.Select(e => e.Name));
        f.Host.Step();
        f.Host.Step();
        Assert.Equal(SceneIDs.MINIGAME_PUZZLE, SceneManager.activeScene!.buildIndex);
        Assert.Equal(4, RV_SceneController.Level);
    }

    /// <summary>
    /// The logged level is that of the puzzle to be shown, not always the raw profile level:
    /// profile level 9 is logged as 5.
    /// </summary>
    [Theory]
    [InlineData(0, "0", "HiddenObject")]
    [InlineData(4, "4", "Maze")]
    [InlineData(9, "5", "Latchly")]
    public void Play_logs_the_level_the_puzzle_will_show_even_before_the_puzzle_has_run(int profileLevel, string level, string name)
    {
        using var f = new PuzzleFixture();
        // The static name is still empty because no puzzle has run, so the logged name has to be
        // worked out from the level.
        Assert.Equal("", RV_SceneController.MINIGAME_NAME);
        ProfileManager.Instance.MiniGameLevel = profileLevel;
        var invite = Invite(f);
        invite.m_btnPlay!.onClick.Invoke();
        var play = Assert.Single(f.Logged(TrackingEventName.MINIGAME_PLAY_GAME));
        Assert.Equal(name, PuzzleFixture.Param(play, TrackingEventParameterName.MINIGAME_NAME));
        Assert.Equal(level, PuzzleFixture.Param(play, TrackingEventParameterName.MINIGAME_LEVEL));
        // The show and close events are pumped for with a limit, and the message lists what was
        // logged if they do not come.
        Assert.True(f.Hub.PumpUntil(() => f.Logged(TrackingEventName.POPUP_MINIGAME_INVITE_SHOW).Count == 1
                                          && f.Logged(TrackingEventName.POPUP_MINIGAME_INVITE_CLOSE).Count == 1, 5),
            string.Join(", ", f.Hub.LoggedEvents().Select(e => e.Name)));
    }
}
