namespace Kestrova.Lumaret;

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
