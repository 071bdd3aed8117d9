using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Ravelin;

namespace Kestrova.Tests.MiniGames;

/// <summary>
/// The puzzle scene's entry: the invitation asks for the pictures of the level it offers while it shows
/// (<see cref="PuzzleScene.PrepareArtAhead"/>), and the scene builds only the level on screen, so its first frames
/// only upload what was painted ahead. A picture the scene shows that the invitation forgot is painted in the frame
/// that first draws it: these tests name any such picture of some size.
/// </summary>
public sealed class PuzzlePreparationTests
{
    public static TheoryData<int> Levels() => new(Enumerable.Range(0, PuzzleLevels.Count));

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_invitation_asks_for_every_picture_the_puzzle_shows_on_entry(int level)
    {
        using var f = new PuzzleFixture();
        ProfileManager.Instance.MiniGameLevel = level;
        SpriteFactory.ForgetMadeSprites();
        var invite = UIPopUpMiniGameInvite.Open()!;
        // the asking runs a step a frame once the invitation shows
        for (int i = 0; i < 4; i++) f.Host.Step();
        Assert.True(invite.IsPlayShown);
        var asked = MadePictures.Keys();
        Assert.Contains(asked, k => k.StartsWith("col:puzzle:", StringComparison.Ordinal));

        invite.OnButtonPlay();
        f.Host.Step();
        f.Host.Step();
        Assert.Equal(SceneIDs.MINIGAME_PUZZLE, SceneManager.activeScene!.buildIndex);
        Assert.Equal(level, RV_SceneController.Level);
        f.Seconds(0.2f);

        var missed = MadePictures.LargeSince(asked);
        Assert.True(missed.Count == 0, $"level {level}: painted in the scene without being asked for ahead: " + string.Join(", ", missed));
    }

    [Fact]
    public void The_locked_invitation_asks_for_nothing_until_a_video_is_asked_for()
    {
        using var f = new PuzzleFixture();
        MiniGameDailyGate.StampNow();
        ProfileManager.Instance.MiniGameLevel += 1;     // today's level won: the gate is shut
        SpriteFactory.ForgetMadeSprites();
        var invite = UIPopUpMiniGameInvite.Open()!;
        for (int i = 0; i < 4; i++) f.Host.Step();
        Assert.False(invite.IsPlayShown);
        Assert.DoesNotContain(MadePictures.Keys(), k => k.StartsWith("col:puzzle:", StringComparison.Ordinal));

        bool played = false;
        invite.m_ads = new NeverWatched(() => played = true);
        invite.OnButtonUnlockAds();
        for (int i = 0; i < 4; i++) f.Host.Step();
        Assert.True(played);
        Assert.Contains(MadePictures.Keys(), k => k.StartsWith("col:puzzle:", StringComparison.Ordinal));
    }

    private sealed class NeverWatched(Action asked) : IMiniGameRewardedVideo
    {
        public void ViewRewardedVideo(Action onSuccess) => asked();
    }

    [Fact]
    public void Entering_builds_only_the_level_on_screen_and_a_level_chosen_later_is_built_when_shown()
    {
        using var f = new PuzzleFixture(2);
        var levels = f.Refs.Levels;
        Assert.Equal(PuzzleLevels.Count, levels.Count);
        for (int i = 0; i < levels.Count; i++)
        {
            var info = levels[i].GetComponent<PuzzleLevelInfo>()!;
            Assert.Equal(PuzzleLevels.TitleOf(i), info.Title);
            Assert.Equal(i == 2, info.IsBuilt);
            Assert.Equal(i == 2, levels[i].transform.childCount > 0);
        }

        ProfileManager.Instance.MiniGameLevel = 4;
        f.Frame.SetupLevel();
        Assert.Equal(4, RV_SceneController.Level);
        Assert.True(levels[4].activeSelf);
        Assert.NotNull(levels[4].transform.Find("Cat"));
        Assert.NotNull(levels[4].GetComponent<JoystickController>());
        Assert.False(levels[2].activeSelf);
        // a level built once is not built again
        int children = levels[2].transform.childCount;
        ProfileManager.Instance.MiniGameLevel = 2;
        f.Frame.SetupLevel();
        Assert.Equal(children, levels[2].transform.childCount);
        Assert.True(levels[2].activeSelf);
    }
}
