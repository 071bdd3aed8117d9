namespace Kestrova.Lumaret;

/// <summary>
/// Notices about the player's saved data (a damaged profile kept aside, saves that cannot be written).
/// Each is told once, through the notification popup, as soon as the home or result screen shows, so
/// it never covers a game in play. The texts are looked up when shown, in the language then in force.
/// </summary>
public static class DataNotices
{
    private static readonly List<(string TitleTerm, string MessageTerm)> s_pending = new();
    private static bool s_hooked;

    static DataNotices()
    {
        Runtime.Resetting += () =>
        {
            s_pending.Clear();
            s_hooked = false;
        };
    }

    /// <summary>The notices waiting to be shown (their terms).</summary>
    public static IReadOnlyList<(string TitleTerm, string MessageTerm)> Pending => s_pending;

    /// <summary>Queues a notice (once while it waits) and shows it if a screen that may show it is up.</summary>
    public static void Post(string titleTerm, string messageTerm)
    {
        if (!s_pending.Contains((titleTerm, messageTerm))) s_pending.Add((titleTerm, messageTerm));
        if (!s_hooked)
        {
            s_hooked = true;
            SceneManager.sceneLoaded += (_, _) => Show(switching: false);
        }
        TryShow();
    }

    /// <summary>Shows the waiting notices when the home or result screen is up, one notification after the other.</summary>
    public static void TryShow() => Show(SceneManager.sceneBeingLoaded >= 0);

    private static void Show(bool switching)
    {
        // A popup shown while another scene is on its way would go with the old scene.
        if (s_pending.Count == 0 || switching) return;
        if (SceneManager.activeScene?.buildIndex is not (SceneIDs.MENU_HOME or SceneIDs.RESULT_GAME)) return;
        // One notification at a time: a notice waits for the one showing to close (or for the next screen).
        if (UIPopUpManager.HasInstance && UIPopUpManager.Instance.IsShowNotify) return;
        var (titleTerm, messageTerm) = s_pending[0];
        s_pending.RemoveAt(0);
        // The next notice shows once this one is closed.
        UIPopUpManager.Instance.CreateNotificationPopUp(ScriptLocalization.Get(titleTerm), ScriptLocalization.Get(messageTerm), TryShow);
    }
}
