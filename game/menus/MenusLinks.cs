using Kestrova.Platform.Device;
using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>
/// Where the search, settings, small popups and home board reach the services that <see cref="HomeLinks"/>
/// does not already cover: web pages, the cloud profile and feedback, the social network, the store review,
/// the level table, the preference-backed switches and quitting. Each entry is a replaceable function so the
/// views can be driven in tests; <see cref="Reset"/> points every entry back at the game's own services.
/// </summary>
public static class MenusLinks
{
    /// <summary>Opens a web page (only http and https addresses reach it, see <see cref="OpenWebPage"/>).</summary>
    public static Func<string, bool> OpenURL = null!;
    /// <summary>Hands the feedback record (JSON) to the cloud.</summary>
    public static Action<string> SendFeedback = null!;
    /// <summary>Writes the whole profile (JSON) as the cloud profile of the signed-in cloud user.</summary>
    public static Action<string> SaveUserDataToCloud = null!;
    /// <summary>Invites friends through the social network.</summary>
    public static Action InviteFriends = null!;
    /// <summary>The player is signed in to the social network.</summary>
    public static Func<bool> IsSocialLoggedIn = null!;
    /// <summary>The social functions are switched off on this device.</summary>
    public static Func<bool> IsSocialDisabled = null!;
    /// <summary>The level-table row of a level.</summary>
    public static Func<int, ConfigUserLevelItem> LevelRow = null!;
    /// <summary>Saves the profile to the device.</summary>
    public static Action SaveProfile = null!;
    /// <summary>Marks the player as having rated the game.</summary>
    public static Action SetRated = null!;
    /// <summary>Quits the app.</summary>
    public static Action Quit = null!;
    /// <summary>Opens the app's own page of the system settings; false when the device has none.</summary>
    public static Func<bool> OpenAppSettings = null!;
    /// <summary>The vibration switch of the hub.</summary>
    public static Action<bool> SetVibrate = null!;
    /// <summary>Whether the top bar counts the daily reward as taken.</summary>
    public static Func<bool> IsTakeDailyReward = null!;
    /// <summary>Today's local date (the feedback record's date).</summary>
    public static Func<DateTime> Today = null!;

    static MenusLinks()
    {
        Reset();
    }

    /// <summary>Points every entry at the game's own services.</summary>
    public static void Reset()
    {
        OpenURL = static url => DeviceInfo.OpenURL(url);
        SendFeedback = static json => FirebaseController.Instance.SendFeedback(json);
        SaveUserDataToCloud = static json => ProfileManager.Online.SaveUserData(json);
        InviteFriends = static () => FacebookController.Instance.InviteFriends();
        IsSocialLoggedIn = static () => !string.IsNullOrEmpty(ProfileManager.Online.SocialUserId);
        IsSocialDisabled = static () => GameManager.HasInstance && GameManager.Instance.DisableFacebookFunction;
        LevelRow = static level => ProfileManager.Context.GetConfigUserByLevel(level);
        SaveProfile = static () => ProfileManager.Instance.SaveLocalUserData();
        SetRated = static () => ProfileManager.Instance.IsRated = true;
        Quit = static () => DeviceInfo.Quit();
        OpenAppSettings = static () => false;
        SetVibrate = static on => GameManager.Instance.Vibrate = on;
        IsTakeDailyReward = static () => UIUserDisplay.Instance == null || UIUserDisplay.Instance.IsTakeDailyReward;
        Today = static () => GameClock.Now;
    }

    /// <summary>
    /// Opens an address taken from configuration when it is an absolute http or https address; anything else
    /// (empty, relative, another scheme) is refused here and logged, and false is returned.
    /// </summary>
    public static bool OpenWebPage(string? url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"Not opened: '{url}' is not an http or https address");
            return false;
        }
        return OpenURL(url!.Trim());
    }

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        return (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);
    }

    /// <summary>A stored switch ("sound", "vibrate") read as 0 or 1: any other stored value is clamped into that range.</summary>
    public static int ReadSwitch(string key, int fallback) => Math.Clamp(PlayerPrefs.GetInt(key, fallback), 0, 1);
}

/// <summary>
/// Feedback records waiting for the cloud: the written feedback of the rate-us popup is kept here (for the
/// process) until a cloud service takes over <see cref="MenusLinks.SendFeedback"/>, so nothing the player
/// wrote is dropped on the way.
/// </summary>
public static class FeedbackOutbox
{
    private static readonly List<string> s_items = new();

    static FeedbackOutbox()
    {
        Runtime.Resetting += () => s_items.Clear();
    }

    public static IReadOnlyList<string> Items => s_items;

    public static void Add(string json) => s_items.Add(json);
}
