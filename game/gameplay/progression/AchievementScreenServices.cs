namespace Kestrova.Lumaret;

/// <summary>
/// The outside services the achievements screen calls: the button sound, the rewarded advertisement,
/// the social-network login behind the loading overlay and the notification popup. The advertisement
/// service, the social network, the loading overlay and the popup framework plug in here as they are
/// built (set <see cref="UIAchievementController.Services"/>).
/// </summary>
public interface IAchievementScreenServices
{
    void PlayButtonSound();

    /// <summary>Shows a rewarded advertisement (with the notice when none is available); calls <paramref name="onSuccess"/> once it paid.</summary>
    void ShowRewardedVideo(Action onSuccess, string placement);

    /// <summary>Opens the loading overlay in its keep-loading form and starts the social-network login.</summary>
    void SignInSocial();

    /// <summary>The notification popup with a title and a message (texts already translated).</summary>
    void ShowNotification(string title, string message);
}

/// <summary>
/// What the screen does until the outside services exist: the real button sound; no advertisement and no
/// social network are available, which is said the way the advertisement service says it; notifications
/// show as a short notice over the screen that asked for them.
/// </summary>
public class DefaultAchievementScreenServices : IAchievementScreenServices
{
    public virtual void PlayButtonSound() => SoundManager.Instance.PlayButtonSound();

    public virtual void ShowRewardedVideo(Action onSuccess, string placement) =>
        ShowNotification(ScriptLocalization.FAILED, ScriptLocalization.NO_ADS_AVAILABLE);

    public virtual void SignInSocial() =>
        ShowNotification(ScriptLocalization.LOGIN_FAILED, ScriptLocalization.NOTICE_LOGIN_FAILED);

    public virtual void ShowNotification(string title, string message)
    {
        var screen = UIAchievementController.Open;
        if (screen != null) screen.ShowNotice(title, message);
        else Log.Info($"Achievements: {title}: {message}");
    }
}
