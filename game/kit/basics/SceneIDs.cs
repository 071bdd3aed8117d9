namespace Kestrova.Lumaret;

/// <summary>The game's scenes by build index. The names double as the screen names given to analytics.</summary>
public static class SceneIDs
{
    public const int SPLASH_SCREEN = 0;
    public const int MENU_HOME = 1;
    public const int MAIN_GAME = 2;
    public const int RESULT_GAME = 3;
    public const int ONLINE_SCENE = 4;
    public const int RESULT_GAME_ONLINE = 5;
    public const int LOADING_SCENE = 6;
    public const int MINIGAME_TRUNDLE = 7;
    public const int EVENT_CHRISTMAS_GAME_RESULT = 8;
    public const int MINIGAME_PUZZLE = 9;

    public static readonly IReadOnlyList<string> SCENE_NAME = new[]
    {
        "SplashScreen",
        "MenuHome",
        "MainGame",
        "ResultGame",
        "OnlineScene",
        "ResultGameOnline",
        "LoadingScene",
        "MiniGame_Trundle",
        "EventChristmasGameResult",
        "MiniGame_Puzzle",
    };

    /// <summary>The name of a build index; "" for an index the game does not have.</summary>
    public static string NameOf(int sceneIndex) =>
        sceneIndex >= 0 && sceneIndex < SCENE_NAME.Count ? SCENE_NAME[sceneIndex] : "";

    public static bool IsValid(int sceneIndex) => sceneIndex >= 0 && sceneIndex < SCENE_NAME.Count;
}
