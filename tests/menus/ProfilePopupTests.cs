/*
 * Opens the profile popup by tapping the top bar's button in the home scene, then checks what it
 * shows, its achievements dot, and how it closes and reopens. OpenProfile is the common way in, so
 * the profile data and fakes a test wants on first display are set before it is called. Tests that
 * change something later either post the event the views listen to or open the popup again.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Menus;

/// <summary>The profile popup, opened from the top bar through the scene's popup manager.</summary>
public sealed class ProfilePopupTests : IDisposable
{
    private readonly HomeSceneFixture _f = new(realPopups: true);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Half a second is run after the tap so that the popup is up before it is looked for. It is
    /// found by its object name in the scene's popup manager, and a missing or inactive popup fails
    /// here, not later in the test.
    /// </summary>
    private UIPopupProfile OpenProfile()
    {
        _f.Open();
        _f.Tap(_f.Refs.TopBar.m_btnProfile!);
        _f.Host.StepSeconds(0.5f);
        var go = _f.Refs.Popups.FindPopUp("UI_PopUp_Profile");
        Assert.NotNull(go);
        Assert.True(go!.activeSelf);
        return go.GetComponent<UIPopupProfile>()!;
    }

    [Fact]
    public void A_player_not_signed_in_sees_Guest_with_the_level_and_totals()
    {
        ProfileManager.Instance.Level = 6;
        ProfileManager.Instance.UserData.ListHightScore.Add(new SongItemModel { SongID = 1, HighestStar = 3, HighestCrown = 2 });
        // This record leaves the crowns at zero, so the totals expected are 3 + 1 = 4 stars and 2
        // + 0 = 2 crowns.
        ProfileManager.Instance.UserData.ListHightScore.Add(new SongItemModel { SongID = 2, HighestStar = 1 });
        var popup = OpenProfile();
        Assert.Equal("Guest", popup.m_txtName!.text);
        Assert.Equal("Level 6", popup.m_txtLevel!.text);
        Assert.Equal("4", popup.m_txtStars!.text);
        Assert.Equal("2", popup.m_txtCrowns!.text);
        Assert.True(_f.Refs.Popups.m_imgBlack!.gameObject.activeSelf);      // over a dimmed background
        Assert.Equal(1, _f.Sounds);
    }

    [Fact]
    public void A_signed_in_player_sees_the_cloud_name()
    {
        Fakes.Social.CloudUserName = () => "Ada";
        Assert.Equal("Ada", OpenProfile().m_txtName!.text);
    }

    [Fact]
    public void The_achievements_dot_follows_the_claims_while_the_popup_shows()
    {
        bool waiting = true;
        // The fake answers true when nothing is left to claim, hence the negation: waiting means
        // the dot should show.
        Fakes.Achievements.IsAchievementCompletedHasClaimed = () => !waiting;
        var popup = OpenProfile();
        Assert.True(popup.IsDotShown);
        Assert.True(_f.Refs.TopBar.IsDotShown);
        waiting = false;
        // Changing the flag alone tells the views nothing; this event makes both the popup and the
        // top bar ask again.
        popup.PostEvent(EventID.AchievementDisplayStatus);
        Assert.False(popup.IsDotShown);
        Assert.False(_f.Refs.TopBar.IsDotShown);
    }

    [Fact]
    public void The_achievements_button_opens_the_achievements_popup_and_its_close_button_closes_it()
    {
        var popup = OpenProfile();
        _f.Tap(popup.m_btnAchievement!);
        _f.Host.StepSeconds(0.5f);
        var screen = _f.Refs.Popups.FindPopUp("UI_PopUp_Achievement");
        Assert.NotNull(screen);
        Assert.True(screen!.activeSelf);
        var ach = screen.GetComponent<UIPopupAchievement>()!;
        ach.m_screen!.closeButton!.Press();
        _f.Host.StepSeconds(0.1f);
        Assert.False(screen.activeSelf);
        // Closing the popup on top leaves the profile popup under it open.
        Assert.True(popup.gameObject.activeSelf);
    }

    [Fact]
    public void The_close_button_closes_it_and_it_opens_again_as_the_same_popup()
    {
        var popup = OpenProfile();
        popup.btnClosePopUp!.Press();
        _f.Host.StepSeconds(0.1f);
        Assert.False(popup.gameObject.activeSelf);
        // The level changes while the popup is closed, so "Level 9" below shows that the texts are
        // filled at each opening although the object is reused.
        ProfileManager.Instance.Level = 9;
        _f.Tap(_f.Refs.TopBar.m_btnProfile!);
        _f.Host.StepSeconds(0.5f);
        Assert.True(popup.gameObject.activeSelf);
        Assert.Equal("Level 9", popup.m_txtLevel!.text);
    }

    [Fact]
    public void The_permission_notice_is_the_shared_notification_popup()
    {
        // An Android device without storage permission makes the upload button raise the notice.
        Fakes.Device.IsAndroid = () => true;
        Fakes.Device.IsStorageGranted = () => false;
        _f.Open();
        _f.Controller.OnButtonUploadSong(true);
        _f.Host.StepSeconds(0.5f);
        Assert.True(_f.Refs.Popups.IsShowNotify);
    }
}
