/*
 * Drives the level-up popup in the result scene that ResultFixture opens. The levels waiting to be
 * paid sit in env.LevelsReached; showing the popup pays them, empties that list and lists the
 * songs. A test therefore opens the scene, fills the list and only then calls Show, after which it
 * reads the profile, the labels, the sounds and the events. One test skips the popup and checks
 * the reward sum directly, and the last lets the result screen open the popup by itself.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;

namespace Kestrova.Tests.Gameplay;

/// <summary>The level-up popup: what it pays for the levels reached, the songs it lists, and when it closes.</summary>
public sealed class LevelUpPopupTests
{
    private static ResultFixture Fixture()
    {
        var env = new ResultFixture { Game = new GameResultData(10, 1, 0, 0) };
        // Row 5 holds values that must not be used: the tests expect 2 diamonds a level despite
        // its 9, and songs 104 and 105 rather than 999.
        env.Context.Rows.AddRange(new ConfigUserLevelItem[]
        {
            new() { level = 4, ExpNeedtoNextLevel = 100, RewardCoin = 100 },
            new() { level = 5, ExpNeedtoNextLevel = 100, RewardCoin = 150, RewardDiamond = 9, RewardLife = 3, SongReward = [999] },
            new() { level = 6, ExpNeedtoNextLevel = 100, RewardCoin = 175 },
        });
        return env;
    }

    /// <summary>
    /// Payment happens inside this call, since the callers read the amounts with no frame in
    /// between.
    /// </summary>
    private static UIPopUpLevelUp Show(ResultGameSceneParts parts) =>
        parts.PopUps.CreatePopUp<UIPopUpLevelUp>(UIPopUpLevelUp.Template, PopUpAppearType.None)!;

    [Theory]
    [InlineData(new[] { 5 }, 1)]
    [InlineData(new[] { 5, 6 }, 2)]
    [InlineData(new[] { 4 }, 0)]
    public void The_panel_fits_the_songs_listed_and_a_long_name_stops_before_the_trophy(int[] reached, int rows)
    {
        using var env = Fixture();
        // Renamed before the popup is shown, so that the row is built with the long name.
        env.Songs.Single(s => s.ID == 104).Name = "A Very Long Song Name That Would Run Under Every Button Of The Row";
        var parts = env.Open();
        ProfileManager.Instance.Level = reached.Max();
        env.LevelsReached.AddRange(reached);
        var popup = Show(parts);
        env.Host.Step();
        Assert.Equal(rows, popup.SongRows.Count);

        var panel = popup.transform.Find("Panel") as Kestrova.Platform.UI.RectTransform;
        Assert.NotNull(panel);
        // The last argument is a number of decimal places, so heights must agree to one decimal.
        Assert.Equal(UIPopUpLevelUp.PanelHeight(rows), panel!.sizeDelta.Y, 1);
        // Collect sits a padding above the panel's foot, whatever the number of rows
        var collect = ((Kestrova.Platform.UI.RectTransform)popup.m_btnReceive!.transform).GetScreenRect();
        var box = panel.GetScreenRect();
        // Screen rects are in pixels and sizeDelta is in layout units. Dividing by this scale
        // turns pixels into units: at 0.5, a gap of 20 pixels is 40 units.
        float scale = box.height / panel.sizeDelta.Y;
        Assert.Equal(PopupKit.Padding, (collect.yMin - box.yMin) / scale, 1);
        if (rows > 0)
        {
            // Measures from the bottom of the last song row to the top of Collect, which must
            // neither overlap nor drift more than 47 units apart.
            var list = popup.SongRows[^1].GetScreenRect();
            Assert.InRange((list.yMin - collect.yMax) / scale, 0f, 36f + 10f + 1f);
        }

        foreach (var row in popup.SongRows)
        {
            var cell = row.GetComponent<UISongListItem>()!;
            var name = cell.txtSongName!;
            var trophy = ((Kestrova.Platform.UI.RectTransform)cell.btnRanking!.transform).GetScreenRect();
            var left = name.rectTransform.GetScreenRect().xMin;
            // Measures the text itself, not its label's box, and scales it to pixels to compare
            // with the trophy's rect.
            float drawn = Kestrova.Platform.UI.TextMetrics.Width(name.font, name.text, name.fontSize, 0) * scale;
            Assert.True(left + drawn <= trophy.xMin, $"'{name.text}' runs to {left + drawn:0}, the trophy starts at {trophy.xMin:0}; row {row.rect.width} scale {scale} width {cell.NameWidth()} left {left} rowleft {row.GetScreenRect().xMin} card {((Kestrova.Platform.UI.RectTransform)row.Find("Card")!).rect.width}");
        }
    }

    [Fact]
    public void A_gain_from_level_4_to_6_pays_rows_5_and_6_once_and_lists_their_ladder_songs()
    {
        using var env = Fixture();
        var parts = env.Open();
        var profile = ProfileManager.Instance;
        profile.Level = 4;
        // Levels 4 and 5 need 100 each, so 200 takes the profile exactly to level 6.
        var levels = profile.AddExpForUser(200);
        Assert.Equal(new[] { 5, 6 }, levels);
        env.LevelsReached.AddRange(levels);
        int coins = profile.Coin;
        int diamondSounds = env.SoundCount(SoundManager.DIAMOND);

        var popup = Show(parts);
        // 150 + 175 = 325 coins and 2 + 2 = 4 diamonds; level 4 was held before the gain, so its
        // 100 is not paid.
        Assert.Equal((325, 4), (popup.coinAdded, popup.diamondAdded));
        Assert.Equal(coins + 325, profile.Coin);
        // The stored profile already has the coins, before Receive is pressed.
        Assert.Equal(coins + 325, env.Stored().Coin);
        Assert.Equal(diamondSounds + 1, env.SoundCount(SoundManager.DIAMOND));
        Assert.Equal(1, env.SoundCount(SoundManager.LEVEL_UP));
        Assert.Empty(env.LevelsReached);
        Assert.Equal(new[] { 5, 6 }, popup.PaidLevels);
        Assert.Equal(("+325", "+4", "6"), (popup.m_txtCoin!.text, popup.m_txtDiamond!.text, popup.m_txtLevel!.text));
        Assert.Equal(new[] { 104, 105 }, popup.SongRows.Select(r => r.GetComponent<UISongListItem>()!.Song!.ID));
        Assert.Contains((TrackingEventName.LOG_LEVEL_UP_SHOW, "6"), env.Events);

        popup.OnButtonReceive();
        Assert.False(popup.IsShown);
        Assert.Contains((TrackingEventName.LOG_LEVEL_UP_RECEIVE, "6"), env.Events);

        // Shown again with nothing waiting: nothing more is paid.
        var again = Show(parts);
        // The manager hands back the same popup object, so rows and labels left from the first
        // showing have to be cleared.
        Assert.Same(popup, again);
        env.Host.Step();
        Assert.Equal(coins + 325, profile.Coin);
        Assert.Equal(1, env.SoundCount(SoundManager.LEVEL_UP));
        Assert.Empty(again.SongRows);
        Assert.Equal("+0", again.m_txtCoin!.text);
    }

    /// <summary>
    /// Level 9 has no row and falls back to the default coins. In the last case 100 + 150 + 175
    /// leaves 200 of the 625 for that default, and four levels give 4 × 2 = 8 diamonds.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5 }, 150, 2)]
    [InlineData(new[] { 9 }, ConfigUserLevelItem.DEFAULT_REWARD_COIN, ConfigUserLevelItem.REWARD_DIAMOND)]
    [InlineData(new[] { 4, 5, 6, 9 }, 625, 8)]
    public void Each_level_pays_its_rows_coins_and_two_diamonds(int[] levels, int coins, int diamonds)
    {
        using var env = Fixture();
        Assert.Equal((coins, diamonds), LevelUpRewards.Sum(levels, GameServices.Profile.LevelRow));
    }

    [Fact]
    public void With_nothing_to_take_the_popup_still_closes_by_its_cross_and_by_Back()
    {
        using var env = Fixture();
        var parts = env.Open();
        int coins = ProfileManager.Instance.Coin;

        var popup = Show(parts);
        // With no reward waiting, the popup counts as already taken, and closing it must log no
        // receive event.
        Assert.True(popup.isTakeReward);
        popup.OnButtonClosePopUp();
        Assert.False(popup.IsShown);

        // The result can be ignored because the same popup object is reused, so the variable above
        // still refers to it.
        Show(parts);
        GameManager.Instance.ExcuteButtonBackAction();
        Assert.False(popup.IsShown);
        Assert.Equal(coins, ProfileManager.Instance.Coin);
        Assert.Equal(0, env.SoundCount(SoundManager.LEVEL_UP));
        Assert.DoesNotContain(env.Events, e => e.Name == TrackingEventName.LOG_LEVEL_UP_RECEIVE);
    }

    [Fact]
    public void The_result_screen_opens_the_popup_after_a_level_gain()
    {
        using var env = new ResultFixture { Game = new GameResultData(10, 2, 0, 260) };
        env.StartServices();
        Fakes.Popups.ShowLevelUp = () => UIPopUpManager.Instance.CreatePopUp(UIPopUpLevelUp.Template, PopUpAppearType.ScaleSmallToBig);
        // The services were started above, before the popup link was set, so Open is told not to
        // start them again.
        var parts = env.Open(startServices: false);
        int coins = ProfileManager.Instance.Coin;
        // The popup comes up in the result screen's own time, so the test steps until it exists,
        // for at most 10 s.
        Assert.True(env.Host.StepUntil(() => parts.PopUps.FindPopUp(UIPopUpLevelUp.TEMPLATE_NAME) != null, maxSeconds: 10f));
        var popup = parts.PopUps.FindPopUp(UIPopUpLevelUp.TEMPLATE_NAME)!.GetComponent<UIPopUpLevelUp>()!;
        Assert.Equal(new[] { 2 }, popup.PaidLevels);
        Assert.Equal(coins + 20, ProfileManager.Instance.Coin);
        Assert.Empty(env.LevelsReached);
    }
}
