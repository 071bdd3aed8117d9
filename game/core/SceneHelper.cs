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

/// <summary>
/// Every scene change of the game: a direct switch, or a switch through the loading scene, which runs a
/// loading action first and then brings the target in. Keeps the scene the game considers current.
/// </summary>
public sealed class SceneHelper : SingletonMono<SceneHelper>
{
    private int m_lastScene;

    /// <summary>
    /// The scene the game considers current: the target of a direct switch at once, the loading scene
    /// while it runs, and its target once the loading scene activates it; 0 until the first switch.
    /// </summary>
    public int CurrentSceneSave { get; set; }

    /// <summary>The active scene's build index when the last switch was asked for.</summary>
    public int LastScene => m_lastScene;

    /// <summary>The build index of the active scene (0 before any scene is loaded).</summary>
    public int CurrentScene => SceneManager.activeScene?.buildIndex ?? 0;

    /// <summary>The scene whose load was asked for and that is not shown yet; -1 when none.</summary>
    public int SceneBeingLoaded => SceneManager.sceneBeingLoaded;

    /// <summary>
    /// Switches scenes. Direct (<paramref name="notLoadAsync"/> true): the target becomes current and
    /// loads at the end of the frame. Otherwise the loading scene loads, and runs
    /// <paramref name="loadingAction"/> (none allowed) before it brings the target in.
    /// An index the game does not have is refused and logged.
    /// </summary>
    public void LoadScene(int sceneIndex, Action? loadingAction, bool notLoadAsync)
    {
        if (!SceneIDs.IsValid(sceneIndex))
        {
            Log.Warning($"no scene {sceneIndex}; the switch is ignored");
            return;
        }
        m_lastScene = CurrentScene;
        if (notLoadAsync)
        {
            CurrentSceneSave = sceneIndex;
            TrackingManager.Instance.SetCurrentScreen(SceneIDs.NameOf(sceneIndex));
            SceneManager.LoadScene(sceneIndex);
        }
        else
        {
            CurrentSceneSave = SceneIDs.LOADING_SCENE;
            LoadingSceneController.SceneTarget = sceneIndex;
            LoadingSceneController.LoadingAction = loadingAction;
            SceneManager.LoadScene(SceneIDs.LOADING_SCENE);
        }
    }

    /// <summary>A direct switch back to the scene that was active when the last switch was asked for.</summary>
    public void LoadLastScene() => LoadScene(m_lastScene, null, true);
}
