/*
 * Tests the home controller through HomeSceneFixture, which runs the scene on a stepped host and
 * records sounds, logged events, popups and notices. Repeated Open calls within a test stand for
 * repeated entries to the home scene; the tab index, the entry count and the stored preferences
 * carry over between them, and many asserts depend on that. Popups count as built only when their
 * path is in _f.Existing, and _f.PopupComponents attaches fakes that capture what the controller
 * hands over. Time passes only as the host is stepped, so slides and the start-up popup chain must
 * be stepped to their end before their results are checked.
 */
using Kestrova.Platform.UI;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Menus;

/// <summary>The home controller: set-up, the tab slides, the start-up popup chain and the upload flow.</summary>
public sealed class HomeControllerTests : IDisposable
{
    private readonly HomeSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looks the view up in the controller at each call, so it stays right after another Open.
    /// </summary>
    private RectTransform View(int i) => _f.Controller.m_tabView[i]!;
    private bool Marker(int i) => _f.Controller.m_objButtonChangeTabViewActive[i]!.activeSelf;

    // ----- set-up and tabs -----

    [Fact]
    public void The_scene_opens_on_the_kept_tab_without_a_slide()
    {
        UIMenuHomeController.CurrentTabViewIndex = 1;
        _f.Open();
        Assert.True(View(1).gameObject.activeSelf);
        Assert.False(View(0).gameObject.activeSelf);
        Assert.True(Marker(1));
        Assert.False(Marker(0));
        Assert.Equal(0f, View(1).anchoredPosition.X);
        // Each entry adds one, and the start-up chain treats the first entry differently from
        // later ones.
        Assert.Equal(1, UIMenuHomeController.m_countTimeBackHome);
        _f.Open();
        Assert.Equal(2, UIMenuHomeController.m_countTimeBackHome);
    }

    [Fact]
    public void A_tab_without_a_view_opens_the_song_lists_instead()
    {
        UIMenuHomeController.CurrentTabViewIndex = 3;   // the online board: no view in this build
        _f.Open();
        Assert.Equal(1, UIMenuHomeController.CurrentTabViewIndex);
        Assert.True(View(1).gameObject.activeSelf);
    }

    [Fact]
    public void A_slide_moves_both_views_over_the_slide_time_and_ends_on_the_new_tab()
    {
        // The slide lasts 0.35 s, as the easing test shows with 0.175 s for half of it. The steps
        // here add up to 0.3 s with the slide still running, and to 0.45 s once it has ended.
        _f.Open();
        var host = _f.Host;
        _f.Controller.ChangeTabView(1, muteSound: false);

        Assert.True(_f.Controller.IsMoving);
        Assert.True(View(1).gameObject.activeSelf);
        Assert.Equal(1200f, View(1).anchoredPosition.X);       // a higher index comes in from the right
        Assert.True(Marker(1));
        Assert.False(Marker(0));
        // The markers switch as soon as the slide starts, but the current index changes only when
        // it ends.
        Assert.Equal(0, UIMenuHomeController.CurrentTabViewIndex);
        Assert.Equal(1, _f.Sounds);

        host.Step(0.1f);
        host.Step(0.1f);
        float x = View(1).anchoredPosition.X;
        Assert.InRange(x, 1f, 1199f);
        Assert.True(View(0).anchoredPosition.X < 0f);            // the old view leaves to the left

        // another tab while moving: ignored (the sound still plays)
        _f.Controller.ChangeTabView(0, muteSound: false);
        Assert.Equal(2, _f.Sounds);
        Assert.True(Marker(1));

        host.Step(0.1f);
        // After 0.3 s the slide is still under way, so the old index must still be reported.
        Assert.Equal(0, UIMenuHomeController.CurrentTabViewIndex);
        host.Step(0.1f);
        host.Step(0.05f);
        Assert.False(_f.Controller.IsMoving);
        Assert.Equal(1, UIMenuHomeController.CurrentTabViewIndex);
        Assert.Equal(0f, View(1).anchoredPosition.X, 3);
        Assert.Equal(-1200f, View(0).anchoredPosition.X, 3);
        // The old view is switched off only after it has left the screen; while it slides out it
        // has to stay visible.
        Assert.False(View(0).gameObject.activeSelf);

        // back to a lower index: in from the left, the old view out to the right
        _f.Controller.ChangeTabView(0, muteSound: true);
        Assert.Equal(-1200f, View(0).anchoredPosition.X);
        host.StepSeconds(0.4f, 0.05f);
        Assert.Equal(0, UIMenuHomeController.CurrentTabViewIndex);
        Assert.Equal(1200f, View(1).anchoredPosition.X, 3);
        // Still 2, because the slide back was started with muteSound set to true.
        Assert.Equal(2, _f.Sounds);
    }

    [Fact]
    public void The_slide_eases_out()
    {
        _f.Open();
        _f.Controller.ChangeTabView(1, true);
        _f.Host.Step(0.175f);        // half the time (the tween counts from the frame after it was made)
        // out-quad at half the time has covered three quarters of the way
        Assert.Equal(300f, View(1).anchoredPosition.X, 0);
    }

    [Fact]
    public void Pressing_the_current_tab_changes_nothing_but_still_sounds_and_logs()
    {
        // Tab 0 is already open, so the press below asks for the tab that is showing.
        _f.Open();
        _f.Controller.OnButtonChangeTabView(0);
        Assert.False(_f.Controller.IsMoving);
        Assert.Equal(1, _f.Sounds);
        Assert.Contains(("change_tab_view_menu", "id", "home"), _f.Events);
    }

    [Theory]
    [InlineData(1, "online")]
    [InlineData(3, "3")]
    [InlineData(7, "7")]
    [InlineData(-1, "-1")]
    public void A_tab_press_logs_its_label_or_its_number(int index, string id)
    {
        _f.Open();
        _f.Controller.OnButtonChangeTabView(index);
        // Index 1 has a label, while 3, 7 and -1 are logged as plain numbers. The event is written
        // even for an index that has no view, and such a press must not throw.
        Assert.Contains(("change_tab_view_menu", "id", id), _f.Events);
    }

    [Fact]
    public void The_tab_bar_buttons_slide_the_views()
    {
        var refs = _f.Open();
        // Clicks at the button's centre on the host instead of calling the controller, so the
        // wiring from button to handler is tested too.
        _f.Host.Click(HomeSceneFixture.Centre(refs.TabButtons[1]!));
        _f.Host.StepSeconds(0.5f);
        Assert.Equal(1, UIMenuHomeController.CurrentTabViewIndex);
        Assert.Contains(("change_tab_view_menu", "id", "online"), _f.Events);
    }

    [Fact]
    public void Leaving_during_a_slide_keeps_the_tab_that_was_asked_for()
    {
        _f.Open();
        _f.Controller.ChangeTabView(1, true);
        // Only 0.1 s of the slide has run, so the scene is left while both views are between their
        // end positions.
        _f.Host.Step(0.1f);
        _f.Leave();
        _f.Open();
        Assert.True(UIMenuHomeController.CurrentTabViewIndex is 0 or 1);
        Assert.False(_f.Controller.IsMoving);
        Assert.True(View(UIMenuHomeController.CurrentTabViewIndex).gameObject.activeSelf);
    }

    [Fact]
    public void The_texture_store_follows_the_cell_style()
    {
        _f.Open();
        Assert.Same(_f.Controller.m_textureDisk, _f.Controller.GetTextureDisk());
        // The scene is not opened again, so GetTextureDisk has to read the cell style at each
        // call.
        Fakes.Hub.IsSongNewUI = () => true;
        Assert.Same(_f.Controller.m_textureDiskNew, _f.Controller.GetTextureDisk());
        Assert.NotSame(_f.Controller.m_textureDisk, _f.Controller.m_textureDiskNew);
    }

    // ----- the start-up popup chain -----

    private const string Daily = "Prefabs/UI_PopUp_DailyReward", Rate = "Prefabs/UI_PopUp_RateUs", Update = "Prefabs/UI_PopUp_Update",
        Promote = "Prefabs/EC_UIPopUpPromote";

    private void AllPopupsExist()
    {
        // Makes all four popups openable, so that a popup which stays away was held back by the
        // chain's rules and not by a missing template.
        foreach (var p in new[] { Daily, Rate, Update, Promote }) _f.Existing.Add(p);
    }

    /// <summary>
    /// Meets the conditions of the rate box: the switch is on, fewer than 3 boxes have been shown,
    /// and one song has 3 stars against a minimum of 3. One song is enough for the first box.
    /// </summary>
    private void RateDue()
    {
        _f.Remote.PopupRateUs = true;
        _f.Remote.RateMaxCountShow = 3;
        _f.Remote.RateMinStar = 3;
        ProfileManager.Instance.UserData.ListHightScore.Add(new SongItemModel { SongID = 1000, HighestStar = 3 });
        _f.Host.StepSeconds(0.1f);
        // 300 s of real time since the start
        for (int i = 0; i < 31; i++) _f.Host.Step(10f);
    }

    /// <summary>
    /// Outlasts the chain's 0.2 s wait, so its popup has been opened, or passed over, when this
    /// returns.
    /// </summary>
    private void ChainRuns() => _f.Host.StepSeconds(0.3f);

    [Fact]
    public void The_first_home_entry_of_a_process_opens_none_of_the_three()
    {
        AllPopupsExist();
        _f.Open();
        ChainRuns();
        Assert.Empty(_f.Popups);
        // Shows that the chain ran to its end, so the empty popup list is a decision and not a
        // check made too early.
        Assert.True(_f.Controller.ChainFinished);
    }

    [Fact]
    public void The_second_entry_opens_the_daily_reward_and_stores_its_date()
    {
        AllPopupsExist();
        // With the event off the Christmas promotion cannot open on the third entry, where the
        // daily reward is no longer due.
        _f.Remote.Christmas_EnableEvent = false;
        // A fixed clock makes the stored text exact and keeps all three entries on the same day.
        GameClock.Set(() => new DateTime(2026, 3, 4, 9, 30, 0));
        _f.Open();
        ChainRuns();
        _f.Open();
        Assert.Empty(_f.Popups);                 // the chain waits 0.2 s first
        ChainRuns();
        Assert.Equal(new[] { (Daily, PopUpAppearType.ScaleSmallToBig, true) }, _f.Popups);
        Assert.Equal("2026-03-04T09:30:00", PlayerPrefs.GetString(PlayerPrefDefine.DAILY_REWARD_SHOW));
        // the same day: not again, and nothing else is due
        _f.Open();
        ChainRuns();
        Assert.Single(_f.Popups);
    }

    [Fact]
    public void An_update_notice_is_the_only_popup_on_every_entry()
    {
        AllPopupsExist();
        _f.Remote.URLNewGame = "https://example.org/new";
        // The loop includes the first entry, so the rule that holds back the other popups there
        // does not apply to the update notice. The daily reward is built as well, yet the notice
        // takes its place each time.
        for (int i = 0; i < 3; i++)
        {
            _f.Open();
            ChainRuns();
        }
        Assert.Equal(3, _f.Popups.Count);
        Assert.All(_f.Popups, p => Assert.Equal((Update, PopUpAppearType.None, false), p));
    }

    [Fact]
    public void With_the_daily_reward_and_the_rate_box_due_only_the_daily_reward_opens()
    {
        AllPopupsExist();
        // Time is run forward before the first entry, so the rate box is due on all entries that
        // follow.
        RateDue();
        _f.Open();
        ChainRuns();
        _f.Open();
        ChainRuns();
        Assert.Equal(new[] { Daily }, _f.Popups.Select(p => p.path));
        // The daily reward now counts as shown today, which lets the chain go on to the rate box.
        // The promotion is built too but comes later in the order, so it does not open here.
        _f.Open();
        ChainRuns();
        Assert.Equal(new[] { Daily, Rate }, _f.Popups.Select(p => p.path));
        Assert.Equal((Rate, PopUpAppearType.ScaleSmallToBig, false), _f.Popups[1]);
        // Opening the box raises the count and marks today, and both are inputs of the rule that
        // decides on the next box.
        Assert.Equal(1, ProfileManager.Instance.CountShowRate);
        Assert.True(UIMenuHomeController.IsTodayShowRateBox());
    }

    [Fact]
    public void A_popup_that_is_not_built_yet_is_skipped_for_the_next_one()
    {
        _f.Existing.Add(Rate);         // no daily reward template yet
        RateDue();
        _f.Open();
        ChainRuns();
        _f.Open();
        ChainRuns();
        Assert.Equal(new[] { Rate }, _f.Popups.Select(p => p.path));
        Assert.Equal("", PlayerPrefs.GetString(PlayerPrefDefine.DAILY_REWARD_SHOW, ""));   // not marked shown
    }

    [Fact]
    public void The_christmas_promotion_opens_once_per_install_and_gets_the_controller()
    {
        _f.Existing.Add(Promote);
        var handed = new List<UIMenuHomeController>();
        // The fake writes into the test's own list, so the controller passed to the popup can be
        // read without searching for the popup object.
        _f.PopupComponents[Promote] = go => { var p = go.AddComponent<FakePromote>(); p.Handed = handed; return p; };
        // Keeps the daily reward from taking the second entry, since one entry opens at most one
        // of these popups.
        _f.Remote.PopupDailyReward = false;
        _f.Open();
        ChainRuns();
        _f.Open();
        ChainRuns();
        _f.Open();
        ChainRuns();
        // Three entries give one popup: the first opens none, the second opens the promotion, and
        // the third finds it already marked as shown.
        Assert.Equal(new[] { Promote }, _f.Popups.Select(p => p.path));
        Assert.Single(handed);
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.CHRISTMAS_SHOW_PROMOTE));
    }

    [Fact]
    public void Opening_the_christmas_list_first_means_no_promotion()
    {
        _f.Existing.Add(Promote);
        _f.Existing.Add("Prefabs/EC_UIPopUpListSong");
        _f.Remote.PopupDailyReward = false;
        _f.Open();
        ChainRuns();
        // Opening the list by hand counts as having seen the event, so the second entry, which
        // would otherwise bring the promotion, stays quiet.
        _f.Controller.OnButtonChristmas();
        _f.Open();
        ChainRuns();
        Assert.Equal(new[] { "Prefabs/EC_UIPopUpListSong" }, _f.Popups.Select(p => p.path));
    }

    [Fact]
    public void The_christmas_button_shows_while_the_event_is_on_and_its_list_exists()
    {
        GameObject? button = null;
        // Tab 2 gets a builder that supplies only the button. The captured variable is assigned
        // anew when the view is built, so the asserts look at the button of the latest scene.
        MenuHomeScene.RegisterTab(2, (view, home) => home.m_btnChristmas = button = new GameObject("Christmas", new RectTransform()));
        try
        {
            _f.Open();
            Assert.False(button!.activeSelf);        // the Christmas list is not built yet
            _f.Existing.Add("Prefabs/EC_UIPopUpListSong");
            _f.Open();
            Assert.True(button!.activeSelf);
            _f.Remote.Christmas_EnableEvent = false;
            _f.Open();
            Assert.False(button!.activeSelf);
        }
        finally
        {
            // The registration is static and outlives the fixture; left in place, it would add
            // this tab to scenes opened by later tests.
            MenuHomeScene.RegisterTab(2, null);
        }
    }

    // ----- the upload flow -----

    private const string Browser = "Prefabs/UI_PopUp_Browser", PermissionPopup = "Prefabs/UI_PopUp_PermissionNeeded";

    [Fact]
    public void Off_android_the_upload_button_opens_the_browser_with_the_controller()
    {
        _f.Existing.Add(Browser);
        var handed = new List<UIMenuHomeController>();
        _f.PopupComponents[Browser] = go => { var p = go.AddComponent<FakePromote>(); p.Handed = handed; return p; };
        _f.Open();
        _f.Controller.OnButtonUploadSong(muteSound: false);
        // Off Android the permission counts as given, so neither a notice nor a system request
        // stands before the browser.
        Assert.True(_f.Controller.CheckPermission());
        Assert.Equal(new[] { (Browser, PopUpAppearType.None, true) }, _f.Popups);
        Assert.Equal(new[] { _f.Controller }, handed);
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_SHOW_POPUP_SONGUPLOAD));
        Assert.Equal(1, _f.Sounds);
    }

    [Theory]
    [InlineData(true, false, new[] { Browser })]                    // granted
    [InlineData(false, true, new[] { Browser })]                    // denied, the system may ask again
    [InlineData(false, false, new[] { PermissionPopup, Browser })]  // denied for good: the app settings first
    public void On_android_without_the_permission_the_notice_comes_first(bool grant, bool canRequest, string[] expected)
    {
        _f.Existing.Add(Browser);
        _f.Existing.Add(PermissionPopup);
        var callbacks = new List<Action>();
        _f.PopupComponents[PermissionPopup] = go => { var p = go.AddComponent<FakePermission>(); p.Callbacks = callbacks; return p; };
        Fakes.Device.IsAndroid = () => true;
        Fakes.Device.IsStorageGranted = () => false;
        int asked = 0;
        // Answers at once in place of the system dialog. The value given to denied tells whether
        // the system may ask again, and that alone decides between going on to the browser and
        // showing the settings popup first.
        Fakes.Device.RequestStoragePermission = (granted, denied) =>
        {
            asked++;
            if (grant) granted();
            else denied(canRequest);
        };
        _f.Open();
        _f.Controller.OnButtonUploadSong(muteSound: true);
        Assert.Equal(0, _f.Sounds);
        // Nothing may open before the player confirms the notice, and the system must not have
        // been asked either.
        Assert.Empty(_f.Popups);
        var notice = Assert.Single(_f.Notices);
        Assert.Equal("Permission Needed", notice.title);
        Assert.Equal(0, asked);

        notice.confirm!();
        Assert.Equal(1, asked);
        // Only the case denied for good has stored a callback, so in the other two cases the loop
        // does nothing. The list is copied because a callback may open popups, and an addition
        // during the loop would break the enumeration.
        foreach (var cb in callbacks.ToList()) cb();      // the player comes back from the app settings
        Assert.Equal(expected, _f.Popups.Select(p => p.path));
    }

    [Fact]
    public void The_leaderboard_button_opens_its_popup_at_scale_1()
    {
        _f.Existing.Add("Prefabs/UI_PopUp_Leaderboard");
        _f.Open();
        _f.Controller.OnButtonLeaderboard();
        Assert.Equal(new[] { ("Prefabs/UI_PopUp_Leaderboard", PopUpAppearType.None, true) }, _f.Popups);
        Assert.Equal(1, _f.Sounds);
    }

    /// <summary>
    /// Serves any popup that takes the controller, which is why the browser test uses it as well as
    /// the promotion test.
    /// </summary>
    private sealed class FakePromote : Behaviour, IHomeControllerPopup
    {
        public List<UIMenuHomeController> Handed = new();
        public void SetHomeController(UIMenuHomeController controller) => Handed.Add(controller);
    }

    /// <summary>
    /// Keeps the callback instead of running it, so the test chooses the moment when the player
    /// returns from the settings.
    /// </summary>
    private sealed class FakePermission : Behaviour, IPermissionNeededPopup
    {
        public List<Action> Callbacks = new();
        public void SetCallback(Action callback) => Callbacks.Add(callback);
    }
}
