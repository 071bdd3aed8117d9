/*
 * Checks the rate-us, level, update, permission and quit popups of the home scene. A popup is
 * reached through the popup service, a board button, the start-up chain or the Back key, then
 * driven by taps or direct calls to its handlers. Results are read from what the fixture records,
 * such as events, feedback, opened links, saves and quits, and from the profile and the review
 * manager. Fakes and remote values that shape a showing are set before it. Some tests keep one
 * popup reference over closing and reopening, so they rely on the instance being reused.
 */
using System.Globalization;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Menus;

/// <summary>The rate-us popup and the store review.</summary>
public sealed class RateUsTests : IDisposable
{
    private readonly MenusFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Opens the home scene first and then the popup by its template path, without waiting for the
    /// start-up chain to offer it. The half second of steps lets it appear before a test taps it.
    /// </summary>
    private UIPopUpRateUs Show()
    {
        _f.Open();
        var popup = GameServices.Popups.OpenPopup(UIPopUpRateUs.TEMPLATE_PATH, PopUpAppearType.ScaleSmallToBig, false)!.GetComponent<UIPopUpRateUs>()!;
        _f.Host.StepSeconds(0.5f);
        return popup;
    }

    /// <summary>
    /// Built again from the recorded events at each read, in the order they were logged, so read it
    /// after the action under test.
    /// </summary>
    private string[] EventNames => _f.Events.Select(e => e.name).ToArray();

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Four_or_five_stars_mark_the_player_as_rated_and_ask_for_the_store_review(int stars)
    {
        var popup = Show();
        Assert.True(popup.m_objRate!.activeSelf);
        Assert.False(popup.m_objFeedback!.activeSelf);
        // The buttons count from 0, so four stars is index 3.
        _f.Tap(popup.m_btnStars[stars - 1]!);
        Assert.True(ProfileManager.Instance.IsRated);
        Assert.Equal(1, AppReviewManager.Instance.RequestCount);
        Assert.False(popup.IsShown);
        // The whole list is compared, so any extra event or another order fails. The rate event is
        // therefore at index 1, where the next line reads the number of stars.
        Assert.Equal(new[] { TrackingEventName.RATE_US_SHOW, TrackingEventName.RATE_US_RATE, TrackingEventName.RATE_US_CLOSE }, EventNames);
        Assert.Equal(stars.ToString(CultureInfo.InvariantCulture), _f.Events[1].value);

        // the stand-in store answers in later frames and records the review, then the ticket is forgotten
        _f.Host.StepSeconds(0.2f);
        Assert.Single(StandInReviewClient.Launched);
        Assert.Null(AppReviewManager.Instance.m_playReviewInfo);
    }

    [Fact]
    public void Three_stars_open_the_feedback_and_empty_text_asks_for_some()
    {
        var popup = Show();
        _f.Tap(popup.m_btnStars[2]!);
        Assert.True(popup.IsShown);
        Assert.False(popup.m_objRate!.activeSelf);
        Assert.True(popup.m_objFeedback!.activeSelf);
        Assert.Equal(3, popup.starRate);

        // Submits without typing anything. The popup has to stay open on its feedback side, with
        // the notice shown as well, so the player can still write.
        popup.OnButtonSubmit();
        _f.Host.Step();
        var notice = _f.Shown<UIPopUpNotification>();
        Assert.NotNull(notice);
        Assert.Equal(ScriptLocalization.FAILED, notice!.Title);
        Assert.Equal(ScriptLocalization.WRITE_YOUR_FEEDBACK, notice.Description);
        Assert.True(popup.IsShown);
        Assert.True(popup.m_objFeedback.activeSelf);
        Assert.Empty(_f.Feedback);
        Assert.False(ProfileManager.Instance.IsRated);
        // HasInstance is asked first, so a review manager that does not exist counts as zero
        // requests.
        Assert.Equal(0, AppReviewManager.HasInstance ? AppReviewManager.Instance.RequestCount : 0);
    }

    [Fact]
    public void Written_feedback_is_sent_with_the_stars_and_today_and_thanked()
    {
        // A fixed clock makes the date predictable: 24 December 2026 must be sent as "20261224".
        // The clock is set through a static call, so the finally block puts it back with null.
        GameClock.Set(() => new DateTime(2026, 12, 24, 21, 5, 0));
        try
        {
            var popup = Show();
            _f.Tap(popup.m_btnStars[2]!);
            // The typed text has to land in the review field, so the focus is checked before
            // TypeText. The player does not have to tap the field first.
            Assert.True(popup.m_inputReview!.isFocused);
            _f.TypeText("More jazz");
            _f.Tap(popup.m_objFeedback!.GetComponentsInChildren<Button>().First(b => PopupKit.LabelOf(b)?.text == "Send"));
            var json = Assert.Single(_f.Feedback);
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            // Compares names and order together, so adding, renaming or moving a field of the
            // message fails here.
            Assert.Equal(new[] { "Star", "ContentReview", "DateString" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal(3, doc.RootElement.GetProperty("Star").GetInt32());
            Assert.Equal("More jazz", doc.RootElement.GetProperty("ContentReview").GetString());
            Assert.Equal("20261224", doc.RootElement.GetProperty("DateString").GetString());
            Assert.False(popup.IsShown);
            var notice = _f.Shown<UIPopUpNotification>()!;
            Assert.Equal(ScriptLocalization.SUCCESS, notice.Title);
            Assert.Equal(ScriptLocalization.THANKS_FOR_REVIEW, notice.Description);
            Assert.Contains(TrackingEventName.RATE_US_REVIEW, EventNames);
            // Sending feedback after a low rating leaves the player unrated. In these tests only
            // four or five stars, or the Never button, set the mark.
            Assert.False(ProfileManager.Instance.IsRated);
        }
        finally
        {
            GameClock.Set(null);
        }
    }

    [Fact]
    public void Never_marks_rated_and_cancel_only_closes()
    {
        var popup = Show();
        // One star leads to the feedback side, which is the state that cancel is tested from.
        _f.Tap(popup.m_btnStars[0]!);
        popup.OnButtonCancel();
        Assert.False(popup.IsShown);
        Assert.False(ProfileManager.Instance.IsRated);
        Assert.Contains(TrackingEventName.RATE_US_CLOSE_REVIEW, EventNames);

        // Opened again without taking the result: the checks below use the earlier reference,
        // which must be the popup now showing.
        GameServices.Popups.OpenPopup(UIPopUpRateUs.TEMPLATE_PATH, PopUpAppearType.ScaleSmallToBig, false);
        _f.Host.StepSeconds(0.5f);
        // each showing starts on the stars again
        Assert.True(popup.m_objRate!.activeSelf);
        Assert.False(popup.m_objFeedback!.activeSelf);
        popup.OnButtonNever();
        Assert.True(ProfileManager.Instance.IsRated);
        Assert.False(popup.IsShown);
    }

    [Fact]
    public void The_home_start_up_chain_opens_this_popup_on_a_later_visit()
    {
        _f.Env.Remote.PopupDailyReward = false;
        _f.Env.Remote.RateMaxCountShow = 3;
        _f.Env.Remote.RateMinStar = 3;
        // A best result of 3 stars just meets the minimum of 3 set above, and the showing expected
        // below is the first of the 3 allowed.
        ProfileManager.Instance.UserData.ListHightScore.Add(new SongItemModel { SongID = 101, HighestStar = 3 });
        _f.Open();
        _f.Host.StepSeconds(301f, 1f);   // the rule waits 300 s after the start
        // Passing the 300 seconds is not enough by itself. The popup appears only when the home
        // scene is opened again.
        Assert.Null(_f.Shown<UIPopUpRateUs>());
        _f.Leave();
        _f.Open();
        _f.Host.StepSeconds(0.6f);
        var popup = _f.Shown<UIPopUpRateUs>();
        Assert.NotNull(popup);
        Assert.True(popup!.m_objRate!.activeSelf);
        // The one showing has been counted, which is the number to hold against the maximum.
        Assert.Equal(1, ProfileManager.Instance.CountShowRate);
    }

    [Fact]
    public void Back_closes_the_popup_and_logs_the_close()
    {
        var popup = Show();
        _f.Back();
        Assert.False(popup.IsShown);
        Assert.Equal(TrackingEventName.RATE_US_CLOSE, EventNames[^1]);
        // The close is logged once and as the last event, so the Back key must not add a second
        // close event to the usual one.
        Assert.Single(EventNames, n => n == TrackingEventName.RATE_US_CLOSE);
    }

    /// <summary>
    /// A store that answers at once, inside the request call, with no ticket and an error text. It
    /// counts launches so the test can prove that none followed.
    /// </summary>
    private sealed class FailingStore : IReviewClient
    {
        public int Launched;
        public void RequestReviewFlow(Action<ReviewAnswer> answer) => answer(new ReviewAnswer(null, "no store"));
        public void LaunchReviewFlow(ReviewTicket ticket, Action finished) => Launched++;
    }

    [Fact]
    public void A_store_that_refuses_the_review_shows_nothing()
    {
        var store = new FailingStore();
        // The factory is replaced before the star is tapped, since the tap is what starts the
        // review request.
        AppReviewManager.Instance.ClientFactory = () => store;
        var popup = Show();
        _f.Tap(popup.m_btnStars[4]!);
        // The steps give a late launch or notice time to show up before their absence is checked.
        _f.Host.StepSeconds(0.2f);
        Assert.Equal(0, store.Launched);
        Assert.Null(AppReviewManager.Instance.m_playReviewInfo);
        Assert.Null(_f.Shown<UIPopUpNotification>());
        // The mark does not depend on the store's answer: the player chose five stars, and that is
        // enough.
        Assert.True(ProfileManager.Instance.IsRated);
    }
}

/// <summary>The level, update, quit and permission popups.</summary>
public sealed class SmallPopupTests : IDisposable
{
    private readonly MenusFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Replaces the profile fakes before the scene opens, then opens the popup from the level
    /// button. The row fake ignores its argument, so the given row is used whatever level is asked
    /// for.
    /// </summary>
    private UIPopUpLevel ShowLevel(ConfigUserLevelItem row, int level, int exp)
    {
        Fakes.Profile.LevelRow = _ => row;
        Fakes.Profile.Level = () => level;
        Fakes.Profile.Exp = () => exp;
        _f.Open();
        _f.Tap(_f.Board.Buttons["Level"]);
        _f.Host.StepSeconds(0.5f);
        return _f.Shown<UIPopUpLevel>()!;
    }

    [Fact]
    public void The_level_popup_shows_the_level_the_experience_and_the_share_done()
    {
        var popup = ShowLevel(new ConfigUserLevelItem { level = 1, ExpNeedtoNextLevel = 300, RewardCoin = 150, SongReward = new() { 101, 202 } }, 1, 120);
        Assert.NotNull(popup);
        Assert.Equal("1", popup.m_txtLevel!.text);
        Assert.Equal("120/300", popup.m_txtLevelPercent!.text);
        // 120 of 300 gives a share of 0.4.
        Assert.Equal(0.4f, popup.sliderLevelProcess!.value, 4);
        Assert.Equal("150", popup.m_txtCoinReward!.text);
        Assert.Equal(new[] { "Lovely Day", "Piano Rain" }, SongRows(popup));
    }

    [Theory]
    [InlineData(0, 0, 1f)]
    [InlineData(50, 0, 1f)]
    [InlineData(400, 300, 1f)]
    [InlineData(0, 300, 0f)]
    public void The_level_share_is_a_ratio_from_0_to_1_even_when_nothing_is_needed(int exp, int need, float share)
    {
        var popup = ShowLevel(new ConfigUserLevelItem { level = 2, ExpNeedtoNextLevel = need }, 2, exp);
        // Only the slider is bounded: 400 of 300 fills it to 1 while the text still says
        // "400/300". A need of 0 counts as full, so there is no division by zero.
        Assert.Equal(share, popup.sliderLevelProcess!.value, 4);
        Assert.Equal($"{exp}/{need}", popup.m_txtLevelPercent!.text);
    }

    [Fact]
    public void Only_three_reward_songs_show_and_an_unknown_one_is_left_out()
    {
        var popup = ShowLevel(new ConfigUserLevelItem { level = 3, ExpNeedtoNextLevel = 500, SongReward = new() { 101, 999999, 102, 103, 104, 201 } }, 3, 10);
        // Song 999999 is unknown and uses up no place: 101, 102 and 103 fill the three rows, and
        // 104 and 201 are cut. If the limit came before the lookup, only two songs would show.
        Assert.Equal(new[] { "Lovely Day", "Neon Rush", "Glass Heart" }, SongRows(popup));

        // shown again for a row with one song: the other rows go
        popup.ClosePopUp(false);
        // The row is swapped while the popup is closed, so the next showing has to read it afresh
        // and hide the two rows it no longer needs.
        Fakes.Profile.LevelRow = _ => new ConfigUserLevelItem { level = 3, ExpNeedtoNextLevel = 500, SongReward = new() { 104 } };
        GameServices.Popups.OpenPopup(UIPopUpLevel.TEMPLATE_PATH, PopUpAppearType.None, false);
        Assert.Equal(new[] { "Moonlight Sonata" }, SongRows(popup));
    }

    /// <summary>
    /// A row counts as shown by the active flag of the label's parent. The text alone would not do,
    /// as a hidden row can still hold an earlier title.
    /// </summary>
    private static string[] SongRows(UIPopUpLevel popup)
        => popup.m_txtSongReward.Where(t => t!.transform.parent!.gameObject.activeSelf).Select(t => t!.text).ToArray();

    [Theory]
    [InlineData("https://example.com/new", true)]
    [InlineData("intent://new", false)]
    public void The_update_notice_opens_the_new_version_page_and_closes(string url, bool opened)
    {
        // The address is set before the scene opens, because the start-up chain reads it to decide
        // on the notice.
        _f.Env.Remote.URLNewGame = url;
        _f.Open();
        // the home scene's start-up chain shows it on every start while the address is set
        var popup = _f.Shown<UIPopUpUpdateGame>();
        Assert.NotNull(popup);
        popup!.OnButtonUpdate();
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), _f.Opened);
        Assert.False(popup.IsShown);
    }

    [Fact]
    public void The_permission_popup_keeps_one_callback_closes_and_runs_it()
    {
        _f.Open();
        var popup = GameServices.Popups.OpenPopup(UIPopUpPermissionNeeded.TEMPLATE_PATH, PopUpAppearType.None, true)!.GetComponent<UIPopUpPermissionNeeded>()!;
        int first = 0, second = 0;
        popup.AddCallBack(() => first++);
        popup.AddCallBack(() => second++);
        bool asked = false;
        Fakes.Navigation.OpenAppSettings = () => { asked = true; return true; };
        _f.Tap(popup.GetComponentsInChildren<Button>().First(b => PopupKit.LabelOf(b)?.text == "Open settings"));
        Assert.True(asked);
        Assert.False(popup.IsShown);
        // The second callback replaces the first, so the counts are 0 and 1. A popup that
        // collected callbacks would give 1 and 1.
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void A_failure_to_open_the_app_settings_still_runs_the_callback()
    {
        _f.Open();
        Fakes.Navigation.OpenAppSettings = () => throw new InvalidOperationException("no activity");
        int browser = 0;
        // the home controller's path when the permission was refused for good
        Fakes.Device.IsAndroid = () => true;
        Fakes.Device.IsStorageGranted = () => false;
        // The refusal is answered at once, inside the request, so the notice is already up when
        // OnButtonUploadSong returns. Closing that notice brings the permission popup.
        Fakes.Device.RequestStoragePermission = (granted, denied) => denied(false);
        _f.Controller.OnButtonUploadSong(true);
        _f.Shown<UIPopUpNotification>()!.OnButtonClose();
        var popup = _f.Shown<UIPopUpPermissionNeeded>();
        Assert.NotNull(popup);
        Assert.NotNull(popup!.callBack);
        // The controller's own callback has been checked to exist and is now replaced by a
        // counter, so the test sees only whether it runs.
        popup.callBack = () => browser++;
        popup.OnButtonAppSetting();
        // The exception from OpenAppSettings must stop inside the handler, since the callback and
        // the closing still have to happen.
        Assert.Equal(1, browser);
        Assert.False(popup.IsShown);
    }
}

/// <summary>The quit popup and the Back key of the home scene.</summary>
public sealed class QuitPopupTests : IDisposable
{
    private readonly MenusFixture _f = new();

    // the hub empties the back-button stack on every scene change
    private readonly BackStackClearedOnSceneLoad _clearing = new();

    /// <summary>
    /// The scene handler is removed before the fixture goes, so it is no longer called by scene
    /// loads that come later.
    /// </summary>
    public void Dispose()
    {
        _clearing.Dispose();
        _f.Dispose();
    }

    [Fact]
    public void Escape_at_the_home_scene_opens_the_quit_popup()
    {
        _f.Open();
        Assert.Null(_f.Shown<UIPopupQuitGame>());
        _f.Back();
        _f.Host.StepSeconds(0.5f);
        Assert.NotNull(_f.Shown<UIPopupQuitGame>());
    }

    [Fact]
    public void Closed_with_its_cross_Back_opens_it_again_and_after_a_scene_change_Back_does_not()
    {
        _f.Open();
        _f.Back();
        _f.Host.StepSeconds(0.5f);
        var popup = _f.Shown<UIPopupQuitGame>()!;
        _f.Tap(popup.btnClosePopUp!);
        Assert.False(popup.IsShown);

        // Closing with the cross must leave the home scene's own Back action in place, or this
        // press would do nothing.
        _f.Back();
        Assert.True(popup.IsShown);
        // Back closes it, and the next Back brings it back again
        _f.Back();
        Assert.False(popup.IsShown);
        _f.Back();
        Assert.True(popup.IsShown);
        _f.Tap(popup.btnClosePopUp!);

        // Leaving the scene triggers the clearing handler, so the next Back finds no action left
        // and the quit popup stays away.
        _f.Leave();
        _f.Back();
        _f.Host.StepSeconds(0.5f);
        Assert.Null(_f.Shown<UIPopupQuitGame>());
        Assert.Empty(GameManager.Instance.ButtonBackActions);
    }

    [Fact]
    public void Quit_saves_the_profile_then_quits()
    {
        ProfileManager.Instance.AddCoin(7);
        _f.Open();
        _f.Back();
        _f.Host.StepSeconds(0.5f);
        var popup = _f.Shown<UIPopupQuitGame>()!;
        var quit = popup.GetComponentsInChildren<Button>().First(b => PopupKit.LabelOf(b)?.text == "Quit");
        // Counted just before the tap, so sounds played while opening the popup do not pass for
        // the button's click.
        int sounds = _f.Sounds;
        _f.Tap(quit);
        // A single tap has to give exactly one save and one quit.
        Assert.Equal((1, 1), (_f.Saves, _f.Quits));
        Assert.True(_f.Sounds > sounds);
    }
}

/// <summary>Empties the hub's back-button stack on every scene load, as the started hub does.</summary>
internal sealed class BackStackClearedOnSceneLoad : IDisposable
{
    /// <summary>
    /// Kept in a field so that adding and removing use the same delegate. A second lambda written
    /// in Dispose would not match, and the handler would stay attached.
    /// </summary>
    private readonly Action<Scene, LoadSceneMode> m_clear = (_, _) => GameManager.Instance.ClearButtonBackAction();

    /// <summary>
    /// The event is static and holds on to this object, so each instance must be disposed or it
    /// goes on clearing the stack in later tests.
    /// </summary>
    public BackStackClearedOnSceneLoad() => SceneManager.sceneLoaded += m_clear;

    public void Dispose() => SceneManager.sceneLoaded -= m_clear;
}
