using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Tests.Platform;
using RL = Raylib_cs;

namespace Kestrova.Tests.Core;

/// <summary>The loading scene in a real window, captured for a look at it (test-output/loading-scene*.png).</summary>
public sealed class LoadingSceneWindowedTests : IDisposable
{
    private const int W = 540, H = 960;
    private readonly HubFixture m_hub = new();

    public void Dispose() => m_hub.Dispose();

    private static RaylibHost OpenGame()
    {
        var host = new RaylibHost("Lumaret loading scene", W, H);
        GameScenes.RegisterAll();
        return host;
    }

    /// <summary>Starts a catalogue song through the loading scene with an action that never reports.</summary>
    private static void StartSong(RaylibHost host)
    {
        var song = new SongDataModel { ID = 200102, Name = "Neon Orchard", Author = "Juno Arkwright", IsMP3 = true };
        GameManager.Instance.CurrentSong = song;
        SceneHelper.Instance.LoadScene(SceneIDs.MENU_HOME, null, true);
        host.RunFrames(2);
        SceneHelper.Instance.LoadScene(SceneIDs.MAIN_GAME, () => { }, false);
        host.RunFrames(3);
        Assert.Equal(SceneIDs.LOADING_SCENE, SceneManager.activeScene!.buildIndex);
    }

    private static string Shot(RaylibHost host, string name, out RL.Image image)
    {
        var path = Path.Combine(WindowedEnvironment.OutputDir(), name + ".png");
        File.Delete(path);
        Assert.True(host.SaveScreenshot(path));
        image = RL.Raylib.LoadImage(path);
        return path;
    }

    private static Color32 At(RL.Image image, int x, int yFromTop)
    {
        var c = RL.Raylib.GetImageColor(image, x, yFromTop);
        return new Color32(c.R, c.G, c.B, c.A);
    }

    private static void AssertNear(Color expected, Color32 actual, string what, int tolerance)
    {
        var e = expected.ToColor32();
        Assert.True(Math.Abs(e.r - actual.r) <= tolerance && Math.Abs(e.g - actual.g) <= tolerance && Math.Abs(e.b - actual.b) <= tolerance,
            $"{what}: expected near ({e.r},{e.g},{e.b}), got ({actual.r},{actual.g},{actual.b})");
    }

    /// <summary>Whether some pixel of a row band is close to white (text drawn there).</summary>
    private static bool HasWhite(RL.Image image, int yFrom, int yTo)
    {
        for (int y = yFrom; y < yTo; y++)
        for (int x = 0; x < W; x++)
        {
            var c = At(image, x, y);
            if (c.r > 235 && c.g > 235 && c.b > 235) return true;
        }
        return false;
    }

    [WindowedFact]
    public void Mid_download_the_scene_shows_the_gradient_the_spinner_and_the_percentage()
    {
        using var host = OpenGame();
        StartSong(host);
        var controller = LoadingSceneController.Current!;
        SongUploader.Instance.DownloadProcess = 42;
        controller.ShowDownloadPercent();
        host.RunFrames(20);
        Assert.Equal("42%", controller.m_txtDownloading!.text);

        Shot(host, "loading-scene", out var image);
        try
        {
            Assert.Equal(W, image.Width);
            Assert.Equal(H, image.Height);
            // The top of the night gradient, and the bottom, away from the glows.
            AssertNear(Style.BackgroundTop, At(image, W / 2, 2), "top of the background", 40);
            AssertNear(Style.BackgroundBottom, At(image, W / 2, H - 3), "bottom of the background", 40);
            // The percentage, big and white, under the song name (canvas y -300 of 1920 is 0.656 of the height).
            Assert.True(HasWhite(image, (int)(H * 0.62f), (int)(H * 0.70f)), "no percentage text");
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    [WindowedFact]
    public void After_a_failure_the_scene_shows_the_panel_with_Reload_and_Back()
    {
        using var host = OpenGame();
        Kestrova.Platform.Net.Reachability.Override = Kestrova.Platform.Net.NetworkReachability.Reachable;
        StartSong(host);
        EventDispatcher.Instance.PostEvent(EventID.LoadSongFailed);
        host.RunFrames(5);
        Assert.True(LoadingSceneController.Current!.IsFailed);
        Shot(host, "loading-scene-failed", out var image);
        try
        {
            // The panel colour in the middle of the screen, between the reason and the buttons.
            AssertNear(Style.PopupPanel, At(image, W / 2 - 200, H / 2 + 20), "failure panel", 30);
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    [WindowedFact]
    public void The_loading_overlay_dims_the_scene_under_its_panel()
    {
        using var host = OpenGame();
        SceneHelper.Instance.LoadScene(SceneIDs.MENU_HOME, null, true);
        host.RunFrames(2);
        LoadingScreen.Instance.OnLoadingScreen(null, null, true);
        host.RunFrames(25);
        Shot(host, "loading-overlay", out var image);
        try
        {
            // The dim over the top of the scene: darker than the gradient under it.
            var top = At(image, W / 2, 4);
            var under = Style.BackgroundTop.ToColor32();
            Assert.True(top.r + top.g + top.b < under.r + under.g + under.b, "the scene is not dimmed");
            AssertNear(Style.PopupPanel, At(image, W / 2 - 120, H / 2 - 90), "overlay panel", 30);
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }
}
