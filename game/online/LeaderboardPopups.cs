namespace Kestrova.Lumaret;

/// <summary>The boards' popup templates, registered under the paths the home screen, the song cells and the result screen open them by.</summary>
public static class LeaderboardPopups
{
    public static void RegisterTemplates()
    {
        if (Resources.LoadPrefab(UILeaderboardController.TEMPLATE_PATH) == null) Resources.RegisterPrefab(UILeaderboardController.TEMPLATE_PATH, UILeaderboardController.Template);
        if (Resources.LoadPrefab(GameDataFilePath.POPUP_LEADERBOARD_SONG) == null) Resources.RegisterPrefab(GameDataFilePath.POPUP_LEADERBOARD_SONG, UIPopupLeaderboardSong.Template);
    }
}
