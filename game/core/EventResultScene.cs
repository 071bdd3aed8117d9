namespace Kestrova.Lumaret;

/// <summary>
/// The scene "EventChristmasGameResult" (build index 8), shared by the challenge result and the runner's
/// result: it reads the route the scene's opener set (<see cref="EventResultRoute"/>) once and builds that
/// screen; entered without a route it goes home.
/// </summary>
public static class EventResultScene
{
    public static void Build(Scene scene)
    {
        EventPopups.RegisterTemplates();
        switch (EventResultRoute.Take())
        {
            case EventResultKind.Challenge:
                GameEventResultManager.Create();
                break;
            case EventResultKind.Runner:
                Kestrova.Trundle.EC_GameResultController.Create();
                break;
            default:
                GameScenes.BuildPlaceholder(scene, "");
                new GameObject("GoHome").AddComponent<GoHomeAtOnce>();
                break;
        }
    }

    /// <summary>Loads the home scene at its first frame.</summary>
    private sealed class GoHomeAtOnce : Behaviour
    {
        protected override void Start() => GameServices.Navigation.LoadSceneNow(SceneIDs.MENU_HOME);
    }
}
