using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Gameplay;

/// <summary>
/// The play scene asks for its pictures while the loading scene waits (<see cref="MainGameScene.PrepareArt"/>),
/// so that its first frames only upload them. A picture the scene shows that the preparation forgot is painted
/// in the frame that first draws it again: these tests name any such picture of some size.
/// </summary>
public sealed class ScenePreparationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_play_scene_its_first_tip_and_its_continue_popup_show_only_pictures_asked_for_ahead(bool firstGame)
    {
        using var h = new PlaySceneHarness(firstGame: firstGame);
        SpriteFactory.ForgetMadeSprites();
        MainGameScene.PrepareArt();
        var asked = MadePictures.Keys();
        Assert.NotEmpty(asked);

        h.StartGameScene();
        h.Host.StepSeconds(0.2f);
        if (firstGame) Assert.NotNull(PlaySceneHarness.Shown<UIPopupMaingameTutorial>());
        else
        {
            // The first game ever has no continue offer; any later one has.
            h.TapStart();
            h.LoseAllHearts();
            Assert.NotNull(PlaySceneHarness.Shown<UIPopUpContinue>());
            h.Host.StepSeconds(0.2f);
        }

        var missed = MadePictures.LargeSince(asked);
        Assert.True(missed.Count == 0, "painted in the scene without being asked for ahead: " + string.Join(", ", missed));
    }

    [Fact]
    public void The_preparation_asks_for_the_stored_in_game_theme_and_changes_no_choice()
    {
        using var h = new PlaySceneHarness();
        PlayerPrefs.SetInt(PlayerPrefDefine.CURENT_THEMES_INGAME, 2);
        SpriteFactory.ForgetMadeSprites();
        MainGameScene.PrepareArt();
        var asked = MadePictures.Keys();
        var theme = ThemePalettes.InGame[2].AssetName;
        for (int i = 0; i < ThemesInGameDataModel.BACKGROUND_COUNT; i++) Assert.Contains($"col:theme-field:{theme}:{i}", asked);
        Assert.DoesNotContain(asked, k => k.StartsWith($"col:theme-field:{ThemePalettes.InGame[0].AssetName}:", StringComparison.Ordinal));
        Assert.Equal(2, PlayerPrefs.GetInt(PlayerPrefDefine.CURENT_THEMES_INGAME, -1));
    }
}
