/*
 * Checks the event popups of the home board against a fixture that sets the clock, starts events
 * and records the challenges asked for. The constructor loads a scene holding the popup manager,
 * which must exist before Open can create a popup from its template. The tests then call the
 * button handlers directly, so the handlers' own refusals are checked and not only the hidden
 * buttons.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Tests.Content;
using Kestrova.Tests.Services;

namespace Kestrova.Tests.Menus;

/// <summary>The home board's event popups: the event's levels and gifts, its ended state, and playing only the current level.</summary>
public sealed class EventLevelPopupTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the fixture's host is ready when the
    /// scene is loaded there.
    /// </summary>
    private readonly EventFixture m_fx = new();

    public EventLevelPopupTests()
    {
        SceneManager.RegisterScene(0, "Popups", _ => UIPopUpManager.Create());
        SceneManager.LoadScene(0);
        m_fx.Host.Step();
        m_fx.Host.Step();
    }

    public void Dispose() => m_fx.Dispose();

    private static T Open<T>(Prefab template) where T : UIPopUp => UIPopUpManager.Instance.CreatePopUp<T>(template)!;

    [Fact]
    public void ThePackagedEventShowsThatItHasEnded()
    {
        m_fx.Now = new DateTime(2026, 12, 26, 12, 0, 0);
        // Reads the event from the packaged GameConfig.json, so a change to that file's event
        // dates can change this result.
        m_fx.Start(ContentJson.Read<Kestrova.Lumaret.GameConfigDataModel>(Path.Combine(ContentRepo.Resources, "GameConfig.json")).GameEventData);
        var popup = Open<UIPopupEventBasic>(UIPopupEventBasic.Template);
        Assert.Equal(ScriptLocalization.Get("EVENT_ENDED"), popup.m_txtStatus!.text);
        Assert.False(popup.m_btnPlay!.gameObject.activeSelf);
        Assert.False(popup.m_levelPath!.parent!.gameObject.activeSelf);
        // The button is hidden, but its handler is called anyway: an ended event must refuse to
        // play by itself.
        popup.OnButtonPlayLevel(0);
        Assert.Empty(m_fx.Play.Challenges);
    }

    [Fact]
    public void ARunningEventShowsItsPathAndPlaysOnlyTheCurrentLevel()
    {
        var manager = m_fx.Start(EventFixture.Event("2026-12-01", "2026-12-31", EventFixture.Reward(1)));
        m_fx.WinCurrentLevel(manager);
        // Winning level 0 makes level 1 current. The record is cleared so that only challenges
        // asked for through the popup are counted.
        m_fx.Play.Challenges.Clear();
        var popup = Open<UIPopupEventBasic>(UIPopupEventBasic.Template);
        Assert.Equal("Frost", popup.m_txtTitle!.text);
        Assert.Equal(4, popup.LevelButtons.Count);
        Assert.NotNull(popup.m_levelPath!.Find("Gift1"));
        Assert.Null(popup.m_levelPath.Find("Gift0"));
        popup.OnButtonPlayLevel(0);          // passed already: not the current level
        popup.OnButtonPlayLevel(2);          // not reached
        Assert.Empty(m_fx.Play.Challenges);
        popup.OnButtonPlayLevel(1);
        Assert.Equal(200029, Assert.Single(m_fx.Play.Challenges).ID);
    }

    [Fact]
    public void TheChristmasPopupPlaysLevelsReachedAndOpensAGiftThatIsDue()
    {
        // The reward popup is found by its resource path, so its template has to be registered
        // before OnButtonReward is called.
        Resources.RegisterPrefab(EventChristmasManager.POPUP_REWARD, UIPopupEventChrsitmasReward.Template);
        var popup = Open<UIPopupEventChristmas>(UIPopupEventChristmas.Template);
        Assert.False(popup.m_btnReward!.gameObject.activeSelf);
        popup.OnButtonPlayLevel(1);          // not reached yet
        Assert.Empty(m_fx.Play.Challenges);
        popup.OnButtonPlayLevel(0);
        Assert.Equal(200010, Assert.Single(m_fx.Play.Challenges).ID);
        // Reaching the target and taking the result completes the first level. The open popup
        // shows the due gift after UpdateView.
        ChallengeGoal.ReachTarget();
        ChallengeGoal.TakeResult();
        popup.UpdateView();
        Assert.True(popup.m_btnReward.gameObject.activeSelf);
        popup.OnButtonReward();
        var reward = UnityFind<UIPopupEventChrsitmasReward>();
        Assert.Equal(0, reward.m_rewardIndex);
        int coins = m_fx.Profile.UserData.Coin;
        reward.OnButtonTakeReward();
        // The second call must pay nothing, so the total rises by 500 and not by 1000.
        reward.OnButtonTakeReward();
        Assert.Equal(coins + 500, m_fx.Profile.UserData.Coin);
        Assert.True(EventChristmasManager.IsRewardTaken(0));
    }

    /// <summary>
    /// The button handler returns no popup, so the one it opened is looked up among the live
    /// objects.
    /// </summary>
    private static T UnityFind<T>() where T : Behaviour => GameObject.FindObjectOfType<T>()!;
}
