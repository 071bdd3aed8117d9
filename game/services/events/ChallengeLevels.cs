namespace Kestrova.Lumaret;

/// <summary>
/// A series of challenge levels as the play scene's HUD and the challenge result screen see it: the
/// level-challenge event of the game configuration (<see cref="GameEventManager"/>) or the five Christmas
/// levels (<see cref="EventChristmasManager"/>).
/// </summary>
public interface IChallengeLevels
{
    /// <summary>The level to play, from 0.</summary>
    int CurrentLevel { get; }
    /// <summary>The last level passed, from 0; -1 when none.</summary>
    int MaxLevelPassed { get; }
    /// <summary>How many levels the series has.</summary>
    int LevelCount { get; }
    /// <summary>The level being played reached its target.</summary>
    bool PassCurrentLevel { get; set; }
    /// <summary>The current level is the last one.</summary>
    bool IsMaxLevel();
    /// <summary>The song of a level (null when the catalogue lacks it).</summary>
    SongDataModel? LevelSong(int level);
    /// <summary>Moves the progress on after the level being played was passed.</summary>
    void PassLevel();
    /// <summary>Starts a level (the result screen's Continue).</summary>
    void PlayLevel(int level);
    /// <summary>The levels that hold a gift, in order.</summary>
    IReadOnlyList<int> GiftLevels();
    /// <summary>The gift of a level has been taken.</summary>
    bool IsGiftOpened(int level);
    /// <summary>The template path of the popup that pays a reward waiting to be taken, or null when none waits.</summary>
    string? PendingRewardPopup();
}

/// <summary>
/// The challenge game being played: which series, which level and the score to reach. Set when a level
/// starts; the HUD's challenge display reports the target reached once, and the result screen takes the
/// outcome once, so entering the result again never moves the progress twice.
/// </summary>
public static class ChallengeGoal
{
    /// <summary>The series of the game being played, null outside a challenge game.</summary>
    public static IChallengeLevels? Levels { get; private set; }
    /// <summary>The level being played.</summary>
    public static int Level { get; private set; }
    /// <summary>The score to reach.</summary>
    public static int Target { get; private set; }
    /// <summary>The target was reached in this game.</summary>
    public static bool Reached { get; private set; }
    private static bool s_resultTaken;
    private static bool s_resultPassed;

    /// <summary>A challenge game starts.</summary>
    public static void Begin(IChallengeLevels levels, int level, int target)
    {
        Levels = levels;
        Level = level;
        Target = target;
        Reached = false;
        s_resultTaken = false;
        s_resultPassed = false;
    }

    /// <summary>The score reached the target: the level counts as passed (once per game). Returns whether this call did it.</summary>
    public static bool ReachTarget()
    {
        if (Levels == null || Reached) return false;
        Reached = true;
        Levels.PassCurrentLevel = true;
        return true;
    }

    /// <summary>
    /// The result screen takes the game's outcome: the first call of a game moves the progress on when the
    /// level was passed; later calls only repeat the answer.
    /// </summary>
    public static bool TakeResult()
    {
        if (Levels == null) return false;
        if (s_resultTaken) return s_resultPassed;
        s_resultTaken = true;
        s_resultPassed = Levels.PassCurrentLevel;
        if (s_resultPassed) Levels.PassLevel();
        return s_resultPassed;
    }

    /// <summary>No challenge game runs.</summary>
    public static void Clear()
    {
        Levels = null;
        Level = 0;
        Target = 0;
        Reached = false;
        s_resultTaken = false;
        s_resultPassed = false;
    }

    /// <summary>The percentage the HUD shows: min(100, floor(100 x score / target)); 100 without a target.</summary>
    public static int Percent(int score, int target)
    {
        if (target <= 0) return 100;
        if (score <= 0) return 0;
        long p = (long)score * 100 / target;
        return (int)Math.Min(100, p);
    }
}

/// <summary>What the challenge services ask of the hub: starting a challenge game or a runner song.</summary>
public interface IEventPlay
{
    /// <summary>The level-challenge event of the game configuration in force.</summary>
    GameEventDataModel? ConfiguredEvent();
    /// <summary>Play mode ChallengeScore, the song becomes current, and "MainGame" loads through the loading scene (with the song-audio action for an audio song).</summary>
    void PlayChallengeSong(SongDataModel song);
    /// <summary>Plays a Christmas song as the runner mini-game.</summary>
    void PlayRunnerSong(SongDataModel song);
}

public static partial class GameServices
{
    /// <summary>Starting challenge games and runner songs.</summary>
    public static IEventPlay Events { get; set; } = null!;
}
