using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The game's scenes and what builds each. <see cref="RegisterAll"/> hands them to the engine by
/// build index. A scene whose screen is not built yet shows a placeholder (a camera and its name in the
/// middle of the night gradient); its builder is replaced in <see cref="Builders"/> once the screen exists.
/// </summary>
public static class GameScenes
{
    /// <summary>The builder of each scene by build index; null stands for the placeholder.</summary>
    private static readonly Action<Scene>?[] Builders =
    {
        scene => GameInitializer.BuildScene(scene),  // 0 SplashScreen
        scene => MenuHomeScene.Build(scene),         // 1 MenuHome
        scene => MainGameScene.Build(scene),         // 2 MainGame
        scene => ResultGameScene.Build(scene),       // 3 ResultGame
        scene => OnlineScene.Build(scene),           // 4 OnlineScene
        scene => ResultGameOnlineController.Build(scene), // 5 ResultGameOnline
        scene => LoadingSceneView.Build(scene),      // 6 LoadingScene
        scene => Kestrova.Trundle.RunnerScene.Build(scene), // 7 MiniGame_Trundle
        scene => EventResultScene.Build(scene),      // 8 EventChristmasGameResult
        scene => PuzzleScene.Build(scene),           // 9 MiniGame_Puzzle
    };

    /// <summary>Registers every scene with the engine under its build index and name.</summary>
    public static void RegisterAll()
    {
        MenuHomeScene.RegisterTab(UIMenuHomeController.TAB_ONLINE, static (view, _) => UIBoardOnlineController.Build(view));
        EventPopups.RegisterTemplates();
        ChristmasScreens.RegisterTemplates();
        for (int i = 0; i < SceneIDs.SCENE_NAME.Count; i++)
        {
            var name = SceneIDs.SCENE_NAME[i];
            var build = Builders[i] ?? (scene => BuildPlaceholder(scene, name));
            if (i == SceneIDs.MENU_HOME) SceneManager.RegisterScene(i, name, build, MenuHomeScene.PrepareArt);
            else if (i == SceneIDs.MAIN_GAME) SceneManager.RegisterScene(i, name, build, MainGameScene.PrepareArtOverFrames);
            else SceneManager.RegisterScene(i, name, build);
        }
    }

    /// <summary>Whether a scene still shows the placeholder.</summary>
    public static bool IsPlaceholder(int sceneIndex) =>
        sceneIndex >= 0 && sceneIndex < Builders.Length && Builders[sceneIndex] == null;

    /// <summary>A camera and the scene's name, centred on the night gradient.</summary>
    public static void BuildPlaceholder(Scene scene, string title)
    {
        var camGo = new GameObject("Main Camera");
        camGo.AddComponent<Camera>().backgroundColor = Style.BackgroundBottom;
        var canvas = UIKit.NewCanvas("PlaceholderCanvas", 0);
        var background = UIKit.NewStretched("Background", canvas.transform);
        UIKit.AddImage(background, SpriteFactory.VerticalGradient(Style.BackgroundTop, Style.BackgroundBottom), Color.white);
        UIKit.NewText("Title", canvas.transform, title, Style.FontTitle, Style.TitleFont, Style.TextPrimary, new Vector2(1000, 120));
    }
}
