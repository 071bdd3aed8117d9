namespace Kestrova.Lumaret;

/// <summary>
/// Where the reward popups (wheel of fortune, daily reward, result gift, coin popup and exchange rows) reach
/// the services around them: the game configuration, advertisements, analytics, the notification popup and
/// the button sound. Each entry is a replaceable function so the popups can be driven in tests;
/// <see cref="Reset"/> points every entry back at the game's own services. The profile is always reached
/// directly through <see cref="ProfileManager"/>, its only writer.
/// </summary>
public static class RewardLinks
{
    /// <summary>Spins of the wheel a day (the game configuration's <c>MaxDailyWheelFortune</c>).</summary>
    public static Func<int> MaxDailyWheelFortune = null!;

    /// <summary>The remote configuration in force.</summary>
    public static Func<RemoteConfigDataModel> RemoteConfig = null!;

    /// <summary>
    /// Shows a rewarded video: (success, failure after a shown video, show the no-advertisement notice,
    /// no advertisement, placement). Exactly one outcome runs, in a later frame.
    /// </summary>
    public static Action<Action?, Action?, bool, Action?, string?> ViewRewardedVideo = null!;

    /// <summary>Logs an analytics event, with one integer parameter ("id") when a value is given.</summary>
    public static Action<string, int?> LogEvent = null!;

    /// <summary>Shows the shared notification popup: title and message, already localised.</summary>
    public static Action<string, string> Notify = null!;

    /// <summary>The button sound.</summary>
    public static Action PlayButtonSound = null!;

    static RewardLinks()
    {
        Reset();
    }

    /// <summary>Points every entry at the game's own services.</summary>
    public static void Reset()
    {
        MaxDailyWheelFortune = static () => GameManager.GameConfig.MaxDailyWheelFortune;
        RemoteConfig = static () => RemoteConfigStore.Current;
        ViewRewardedVideo = static (success, failure, notice, noAds, placement) =>
            AdsManager.Instance.ViewRewardedVideo(success, failure, notice, noAds, placement);
        LogEvent = static (name, value) =>
        {
            if (value is { } v) TrackingManager.Instance.LogEvent(name, v);
            else TrackingManager.Instance.LogEvent(name);
        };
        Notify = static (title, message) => UIPopUpManager.Instance.CreateNotificationPopUp(title, message);
        PlayButtonSound = static () => SoundManager.Instance.PlayButtonSound();
    }
}
