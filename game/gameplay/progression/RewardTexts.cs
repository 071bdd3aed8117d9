namespace Kestrova.Lumaret;

/// <summary>The localisation terms of the reward popups, read in the current language.</summary>
public static class RewardTexts
{
    public static string WHEEL_OF_FORTUNE => ScriptLocalization.Get(nameof(WHEEL_OF_FORTUNE));
    /// <summary>Format: {0} is the number of spins left.</summary>
    public static string SPINS_LEFT => ScriptLocalization.Get(nameof(SPINS_LEFT));
    public static string SPIN_FREE => ScriptLocalization.Get(nameof(SPIN_FREE));
    public static string SPIN => ScriptLocalization.Get(nameof(SPIN));
    public static string DAILY_REWARD => ScriptLocalization.Get(nameof(DAILY_REWARD));
    public static string DAILY_REWARD_HINT => ScriptLocalization.Get(nameof(DAILY_REWARD_HINT));
    /// <summary>Format: {0} is the day's number from 1.</summary>
    public static string DAY_N => ScriptLocalization.Get(nameof(DAY_N));
    public static string TAKE => ScriptLocalization.Get(nameof(TAKE));
    public static string TAKE_X2 => ScriptLocalization.Get(nameof(TAKE_X2));
    public static string FREE_GIFT => ScriptLocalization.Get(nameof(FREE_GIFT));
    public static string FREE_GIFT_HINT => ScriptLocalization.Get(nameof(FREE_GIFT_HINT));
    public static string OPEN_GIFT => ScriptLocalization.Get(nameof(OPEN_GIFT));
    public static string COINS => ScriptLocalization.Get(nameof(COINS));
    public static string GET_MORE => ScriptLocalization.Get(nameof(GET_MORE));
    public static string GET => ScriptLocalization.Get(nameof(GET));

    /// <summary>The result gift's message when the video was not watched to its end (a literal text of the game).</summary>
    public const string GIFT_ADS_FAILED = "Failed view ads to take the rewards!";
}
