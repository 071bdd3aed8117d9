using System.Numerics;
using Kestrova.Latchly;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Ads;
using Kestrova.Platform.Cloud;
using Kestrova.Ravelin;
using Kestrova.Tests.Core;

namespace Kestrova.Tests.MiniGames;

/// <summary>
/// The game's hub over temporary folders with the puzzle scene loaded at a chosen profile level, stepped by a
/// headless host (1080 × 1920, so 100 window pixels a world unit). The clock is the system's unless a test sets it.
/// </summary>
internal sealed class PuzzleFixture : IDisposable
{
    public readonly HubFixture Hub = new();

    public PuzzleFixture(int? level = null)
    {
        // a simulated advertisement network that asks no consent (its popup would stand over the puzzle's)
        File.WriteAllText(Path.Combine(Hub.DataFolder, AdNetworkSettings.FileName), """
            { "StartDelaySeconds": 0.1, "CountdownSeconds": 1, "Rewarded": { "Fill": 1, "LoadDelaySeconds": 0.2 },
              "AppOpen": { "Fill": 0 }, "Consent": { "Required": false, "AutoConsent": true } }
            """);
        GameManager.Instance.Initialize();
        Hub.Host.Step();
        if (level != null) Load(level.Value);
        else UIPopUpManager.Create();     // a popup layer of this engine for the invitation
    }

    public HeadlessHost Host => Hub.Host;

    public PuzzleScene.Refs Refs => PuzzleScene.Last!;
    public RV_SceneController Frame => Refs.Frame;

    /// <summary>Sets the profile's level and loads the puzzle scene directly.</summary>
    public void Load(int profileLevel)
    {
        ProfileManager.Instance.MiniGameLevel = profileLevel;
        SceneHelper.Instance.LoadScene(SceneIDs.MINIGAME_PUZZLE, null, true);
        Host.Step();
        Host.Step();
        Assert.Equal(SceneIDs.MINIGAME_PUZZLE, SceneManager.activeScene!.buildIndex);
    }

    public void Seconds(float s) => Host.StepSeconds(s);

    /// <summary>The popups of the scene that show now.</summary>
    public List<UIPopUp> ShownPopups() =>
        !Refs.Popups.IsDestroyed
            ? Refs.Popups.listPopUp.Where(p => !p.IsDestroyed && p.activeSelf).Select(p => p.GetComponent<UIPopUp>()!).Where(p => p != null).ToList()
            : new List<UIPopUp>();

    public T? Find<T>() where T : Component => GameObject.FindObjectOfType<T>();

    public List<AnalyticsEventRecord> Logged(string name) => Hub.LoggedEvents().Where(e => e.Name == name).ToList();

    public static string? Param(AnalyticsEventRecord e, string name) => e.Parameters.FirstOrDefault(p => p.Name == name).TextValue;

    /// <summary>The window pixel of a world point.</summary>
    public Vector2 Screen(Vector2 world) => Refs.Camera.WorldToScreenPoint(new Vector3(world, 0)) is var s ? new Vector2(s.X, s.Y) : default;

    public LatchlyLevelController Latchly => Find<LatchlyLevelController>()!;

    public void Dispose()
    {
        GameClock.Set(null);
        Hub.Dispose();
    }
}
