/*
 * Drives the achievements screen by simulated clicks in a headless host and checks rows, claims,
 * red dots and the calls it makes to outside services. The test class builds four achievements
 * over four counters, two daily and two lifetime, so each tab has two rows. Progress goes in
 * through the helper, a host step or a refresh brings it to the rows, and clicks come back as
 * coins, diamonds or entries in the recording fake. The fake is installed in a static property
 * before the screen is created and removed again in Dispose.
 */
using Achievement;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Gameplay;

/// <summary>The outside services of the screen, recording what it asked for.</summary>
internal sealed class FakeScreenServices : IAchievementScreenServices
{
    public int ButtonSounds;
    public int SocialSignIns;
    public List<string> Placements { get; } = new();
    public List<(string Title, string Message)> Notifications { get; } = new();
    /// <summary>Whether a rewarded advertisement pays.</summary>
    public bool AdPays = true;

    public void PlayButtonSound() => ButtonSounds++;
    public void SignInSocial() => SocialSignIns++;
    public void ShowNotification(string title, string message) => Notifications.Add((title, message));

    /// <summary>
    /// Calls onSuccess before returning, so a paid reward is visible as soon as the click is over.
    /// With AdPays off the placement is still recorded but the callback is dropped, which stands
    /// for a video that was not watched to its end.
    /// </summary>
    public void ShowRewardedVideo(Action onSuccess, string placement)
    {
        Placements.Add(placement);
        if (AdPays) onSuccess();
    }
}

/// <summary>The achievements screen in the headless engine: tabs, rows, claims and red dots, driven by clicks.</summary>
public class AchievementScreenTests : IDisposable
{
    /// <summary>
    /// The targets are small so that a test can cross them in a few calls: three plays unlock
    /// "dailyPlay", and 40 of 100 tiles leave "tiles" part way. "tiles" is the one row with two
    /// rewards, which the second reward text needs.
    /// </summary>
    private readonly AchievementFixture m_env = new(
        new PropertyModelList { listProperties = [AchievementFixture.P("playSong", "daily"), AchievementFixture.P("viewAds", "daily"), AchievementFixture.P("hitTile"), AchievementFixture.P("loginFacebook")] },
        new AchievementModelList
        {
            listAchievements =
            [
                AchievementFixture.A("dailyPlay", "daily", "playSong", 3, ("coin", 30)),
                AchievementFixture.A("watchAds", "daily", "viewAds", 1, ("coin", 50)),
                AchievementFixture.A("tiles", "", "hitTile", 100, ("coin", 40), ("diamond", 2)),
                AchievementFixture.A("facebook", "", "loginFacebook", 1, ("coin", 200)),
            ],
        });
    private readonly FakeScreenServices m_services = new();
    private readonly AchievementHelper m_helper;
    private readonly UIAchievementController m_screen;

    public AchievementScreenTests()
    {
        // Set before Create, so that the fake also sees the opening of the first tab; the check
        // for zero button sounds rests on this order.
        UIAchievementController.Services = m_services;
        m_helper = m_env.Start();
        var canvas = UIFactory.CreateCanvas("Canvas");
        m_screen = UIAchievementController.Create(canvas.transform);
        m_env.Host.Step();
    }

    public void Dispose()
    {
        // Services is static and would otherwise keep this test's fake for the next screen.
        UIAchievementController.Services = null;
        m_env.Dispose();
    }

    /// <summary>
    /// Looks through both tabs and tests only the row's own active flag, so a row on the hidden tab
    /// is found too. Single throws if an id is missing or shown twice.
    /// </summary>
    private UIAchievementItem Row(string id) =>
        m_screen.tabView.SelectMany(t => t.Rows).Single(r => r.gameObject.activeSelf && r.Data!.ID == id);

    /// <summary>A mouse click at the centre of a rect, through the event system.</summary>
    private void Click(Component target)
    {
        // The click goes to a screen position and not to the component, so the target's tab has to
        // be showing first.
        var at = ((RectTransform)target.transform).GetScreenRect().center;
        m_env.Host.Click(at);
        m_env.Host.Step();      // pressed
        m_env.Host.Step();      // released: the click
    }

    [Fact]
    public void The_daily_tab_shows_first_and_each_tab_lists_its_own_achievements()
    {
        Assert.Equal(0, m_screen.currentIndex);
        Assert.True(m_screen.tabView[0].gameObject.activeSelf);
        Assert.False(m_screen.tabView[1].gameObject.activeSelf);
        Assert.Equal(["dailyPlay", "watchAds"], m_screen.tabView[0].Rows.Select(r => r.Data!.ID));
        Assert.Equal(["tiles", "facebook"], m_screen.tabView[1].Rows.Select(r => r.Data!.ID));
        // Two rows of 312 plus 150 make a content height of 774, compared to one decimal place.
        Assert.Equal(2 * 312f + 150f, m_screen.tabView[0].content!.rect.height, 1);
        Assert.Equal(0, m_services.ButtonSounds);       // the first tab opens without a click sound

        Click(m_screen.tabButtons[1]);
        Assert.Equal(1, m_screen.currentIndex);
        Assert.True(m_screen.tabView[1].gameObject.activeSelf);
        Assert.False(m_screen.tabView[0].gameObject.activeSelf);
        Assert.Equal(1, m_services.ButtonSounds);
    }

    [Fact]
    public void A_row_shows_its_texts_progress_and_rewards()
    {
        Click(m_screen.tabButtons[1]);
        m_helper.LogAchievement(AchievementHelper.HIT_TILE, 40, false);
        // Brings the 40 tiles just logged into the row before its texts are read.
        m_screen.tabView[1].RefreshView();
        var tiles = Row("tiles");
        Assert.Equal("40/100", tiles.m_txtPercent!.text);
        Assert.Equal("TERM_tiles", tiles.m_txtDescription!.text);   // a term without a text reads as itself
        Assert.Equal("40", tiles.m_txtReward!.text);
        Assert.Equal("2", tiles.m_txtSecondReward!.text);
        Assert.False(tiles.m_lableDaily!.activeSelf);
        Assert.True(Row("dailyPlay").m_lableDaily!.activeSelf);
        // The fill is sized by its right anchor: 40 of 100 gives 0.4.
        Assert.Equal(0.4f, tiles.m_progressFill!.anchorMax.X, 3);
        Assert.Equal(UIAchievementItem.RowState.Locked, tiles.State);
        Assert.True(tiles.m_btnLock!.gameObject.activeSelf);
        // The claim button stays active while the row is locked; the lock button is what marks the
        // state, and it goes away on unlock.
        Assert.True(tiles.m_btnClaimed!.gameObject.activeSelf);
    }

    [Fact]
    public void A_claim_by_click_pays_once_and_the_red_dot_goes_out()
    {
        var dot = m_screen.tabButtons[0].GetComponentInChildren<UIAchievementRedDot>()!;
        Assert.False(dot.IsShown);

        // The screen follows the unlock while it is open.
        for (int i = 0; i < 3; i++) m_helper.LogAchievement(AchievementHelper.PLAY_SONG, 1, false);
        // One step lets the open screen take up the third play, with no call to RefreshView.
        m_env.Host.Step();
        var row = Row("dailyPlay");
        Assert.Equal(UIAchievementItem.RowState.Claimable, row.State);
        Assert.False(row.m_btnLock!.gameObject.activeSelf);
        Assert.True(dot.IsShown);

        Click(row.m_btnClaimed!);
        Assert.Equal(30, m_env.Profile.Coin);
        Assert.Equal(UIAchievementItem.RowState.Claimed, row.State);
        Assert.False(row.m_btnClaimed!.gameObject.activeSelf);
        Assert.True(row.m_done!.activeSelf);
        // "watchAds" is still locked, so after this claim the daily tab has nothing left to
        // collect and its dot goes out.
        Assert.False(dot.IsShown);

        // Calls the handler directly, because the claim button is now inactive and a click could
        // not reach it.
        row.OnClaimedButton();                          // a claimed row's button does nothing more
        Assert.Equal(30, m_env.Profile.Coin);
    }

    [Fact]
    public void The_lock_explains_itself_or_offers_its_way_to_the_reward()
    {
        Click(Row("dailyPlay").m_btnLock!);
        Assert.Equal([(ScriptLocalization.ACHIEVEMENT, ScriptLocalization.NOTI_ACHIEVEMENT)], m_services.Notifications);

        // "watchAds": a rewarded video pays a diamond at once; its own reward waits for the claim.
        Click(Row("watchAds").m_btnLock!);
        Assert.Equal([TrackingEventName.VIEW_ADS_TO_REWARD_DIAMOND], m_services.Placements);
        Assert.Equal(1, m_env.Profile.Diamond);
        Assert.Equal(UIAchievementItem.RowState.Locked, Row("watchAds").State);
        // The second video is requested but does not pay, so the diamond count stays at 1.
        m_services.AdPays = false;
        Click(Row("watchAds").m_btnLock!);
        Assert.Equal(1, m_env.Profile.Diamond);

        // "facebook": the social-network login.
        Click(m_screen.tabButtons[1]);
        Click(Row("facebook").m_btnLock!);
        Assert.Equal(1, m_services.SocialSignIns);
        // Still the one notice from "dailyPlay": the locks of "watchAds" and "facebook" act
        // without showing any.
        Assert.Single(m_services.Notifications);
    }

    [Fact]
    public void After_the_service_starts_again_the_rows_show_the_new_records()
    {
        // Keeps the old record for a comparison by reference; Initialize builds new record
        // objects, and a row holding the old one would show stale progress.
        var before = Row("dailyPlay").Data;
        m_helper.Initialize();
        // Switching the screen off and on makes it bind its rows to the helper's current records.
        // The row count checked below must stay at 2, so rows may not be added a second time.
        m_screen.gameObject.SetActive(false);
        m_screen.gameObject.SetActive(true);
        Assert.NotSame(before, Row("dailyPlay").Data);
        Assert.Same(m_helper.GetListAchievements()[0], Row("dailyPlay").Data);
        Assert.Equal(2, m_screen.tabView[0].Rows.Count);
    }

    [Fact]
    public void The_default_services_show_a_notice_on_the_screen()
    {
        // Replaced after the screen was created, so this works only because the screen looks up
        // Services when the lock is clicked.
        UIAchievementController.Services = new NoSoundServices();
        Click(Row("dailyPlay").m_btnLock!);
        Assert.True(m_screen.notice!.gameObject.activeSelf);
        Assert.Equal(ScriptLocalization.NOTI_ACHIEVEMENT, m_screen.noticeMessage!.text);
        // The notice hides itself; 3.5 seconds is enough for it to be gone.
        m_env.Host.StepSeconds(3.5f);
        Assert.False(m_screen.notice.gameObject.activeSelf);
    }

    /// <summary>The defaults without the sound service (no audio device in these tests).</summary>
    private sealed class NoSoundServices : DefaultAchievementScreenServices
    {
        public override void PlayButtonSound() { }
    }

    [Fact]
    public void The_close_button_asks_the_host()
    {
        int asked = 0;
        m_screen.CloseRequested += () => asked++;
        Click(m_screen.closeButton!);
        Assert.Equal(1, asked);
    }
}
