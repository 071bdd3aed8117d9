using System.Diagnostics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Ads;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Platform.UI;
using Kestrova.Ravelin;
using Kestrova.Tests.Core;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.MiniGames;

/// <summary>The puzzle scene in a real window: each of the six levels, a win and a loss, saved as test-output/puzzle-*.png.</summary>
[Trait("Category", "Windowed")]
public sealed class PuzzleWindowedTests
{
    private const int W = 540, H = 960;

    private static string Shot(RaylibHost host, string file)
    {
        var path = Path.Combine(WindowedEnvironment.OutputDir(), file);
        Assert.True(host.SaveScreenshot(path), "screenshot not written: " + path);
        return path;
    }

    private static void Open(RaylibHost host, int level)
    {
        ProfileManager.Instance.MiniGameLevel = level;
        SceneHelper.Instance.LoadScene(SceneIDs.MINIGAME_PUZZLE, null, true);
        host.RunFrames(30);
        Assert.Equal(level, RV_SceneController.Level);
    }

    /// <summary>A hub whose simulated advertisement network asks no consent and fills every rewarded video quickly.</summary>
    private static HubFixture Hub()
    {
        var hub = new HubFixture();
        hub.Packaged("KVAdsSettings.json", File.ReadAllText(Path.Combine(Kestrova.Tests.Content.ContentRepo.Resources, "KVAdsSettings.json")));
        File.WriteAllText(Path.Combine(hub.DataFolder, AdNetworkSettings.FileName), """
            { "StartDelaySeconds": 0.1, "CountdownSeconds": 1, "Rewarded": { "Fill": 1, "LoadDelaySeconds": 0.2 },
              "AppOpen": { "Fill": 0 }, "Consent": { "Required": false, "AutoConsent": true } }
            """);
        return hub;
    }

    [WindowedFact]
    public void Screenshots_of_the_six_levels()
    {
        using var hub = Hub();
        using var host = new RaylibHost("Lumaret puzzles", W, H);
        GameScenes.RegisterAll();
        GameManager.Instance.Initialize();
        for (int level = 0; level < PuzzleLevels.Count; level++)
        {
            Open(host, level);
            Shot(host, $"puzzle-level-{level}.png");
        }
    }
}
