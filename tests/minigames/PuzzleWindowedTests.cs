/*
 * Plays the puzzle scene in a real window, once to photograph the levels and once as a player
 * clicking from the home screen to a win and a loss. Open jumps straight to a level, while Drive
 * runs an xdotool script in a separate process and keeps rendering frames until it ends. At and
 * AtWorld turn a control or a world point into window pixels, ClickAt makes the script text from
 * them, and RunUntil waits for something that takes an uncertain time. The steps of the play test
 * build on each other, since the win changes the profile and shuts the day's gate.
 */
using System.Diagnostics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Ads;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Platform.UI;
using Kestrova.Ravelin;
using Kestrova.Tests.Core;
using System.Numerics;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.MiniGames;

/// <summary>The puzzle scene in a real window: each of the six levels, a win and a loss, saved as test-output/puzzle-*.png.</summary>
[Trait("Category", "Windowed")]
public sealed class PuzzleWindowedTests
{
    /// <summary>
    /// Half of 1080 × 1920 on each side, so the layout keeps its shape. H is also needed to turn y
    /// coordinates over for xdotool.
    /// </summary>
    private const int W = 540, H = 960;

    private static string Shot(RaylibHost host, string file)
    {
        var path = Path.Combine(WindowedEnvironment.OutputDir(), file);
        Assert.True(host.SaveScreenshot(path), "screenshot not written: " + path);
        return path;
    }

    /// <summary>
    /// Skips the home screen and the invitation. The final check compares with the level asked for,
    /// so it must be one that exists: a number past the last would show the last level and fail
    /// here.
    /// </summary>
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
        // The settings files must be in place before GameManager initializes, so callers take the
        // hub first.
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
        // Declared before the window, so it is disposed after it: the window closes first, and the
        // temporary folders go last.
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

    private const string Title = "Lumaret puzzle play test";

    /// <summary>Runs frames while an xdotool script drives the window, then a few more.</summary>
    private static void Drive(RaylibHost host, string script, int framesAfter = 20)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        // The window is found by its exact title and its id is left in $W, which the scripts use.
        // The short sleep at the end gives the last event time to arrive while frames still run.
        psi.ArgumentList.Add($"w=$(xdotool search --sync --onlyvisible --name '^{Title}$' | head -n1) && xdotool windowfocus --sync \"$w\"; W=$w; {script} && sleep 0.2");
        using var p = Process.Start(psi)!;
        // The script is not simply waited for, because the window takes in mouse events only while
        // frames run. The loop stops after 30 seconds of real time.
        var sw = Stopwatch.StartNew();
        while (!p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(30)) host.RunFrames(1);
        if (!p.HasExited) p.Kill();
        // Read after the process has ended, to go into the failure message below.
        var log = p.StandardError.ReadToEnd();
        Assert.True(p.ExitCode == 0, "xdotool failed: " + log);
        host.RunFrames(framesAfter);
    }

    private static (int x, int y) At(Component c)
    {
        // Screen rectangles count y upwards and xdotool counts it downwards from the top, so y is
        // turned over: a centre at 200 becomes 960 - 200 = 760. The component must sit on a
        // RectTransform or the cast throws.
        var r = ((RectTransform)c.transform).GetScreenRect();
        return ((int)r.center.X, (int)(H - r.center.Y));
    }

    private static (int x, int y) AtWorld(Vector3 world)
    {
        // The same turn of y as in At, for things in the scene that have no rectangle on the
        // canvas.
        var p = Camera.main!.WorldToScreenPoint(world);
        return ((int)p.X, (int)(H - p.Y));
    }

    /// <summary>
    /// The pauses let frames run between moving, pressing and releasing, so that the button is seen
    /// both down and up.
    /// </summary>
    private static string ClickAt((int x, int y) p) =>
        $"xdotool mousemove --window $W {p.x} {p.y} && sleep 0.15 && xdotool mousedown 1 && sleep 0.08 && xdotool mouseup 1 && sleep 0.15";

    private static void RunUntil(RaylibHost host, Func<bool> condition, double seconds, string what)
    {
        // The limit is real time, not game time. The condition is tested first, so one that
        // already holds costs no frame.
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds >= seconds) Assert.Fail("timed out waiting for " + what);
            host.RunFrames(1);
        }
    }

    [WindowedFact(NeedsXdotool = true)]
    public void A_new_player_opens_the_puzzles_from_home_plays_level_one_wins_it_and_loses_the_pins()
    {
        using var hub = Hub();
        using var host = new RaylibHost(Title, W, H);
        GameScenes.RegisterAll();
        GameManager.Instance.Initialize();
        Assert.Equal(0, ProfileManager.Instance.MiniGameLevel);
        // The tab is kept in a static, so it is set before the load and not left to what an
        // earlier test chose.
        UIMenuHomeController.CurrentTabViewIndex = UIMenuHomeController.TAB_HOME;
        SceneHelper.Instance.LoadScene(SceneIDs.MENU_HOME, null, true);
        host.RunFrames(30);
        var board = HomeBoardView.Last!;
        var card = board.Buttons["Puzzles"];
        // the card sits low on the board: the wheel brings it up
        var (sx, sy) = At(board.Scroll);
        // Button 5 is the wheel turned down. The pointer must be over the board first, or the
        // turns would go elsewhere.
        Drive(host, $"xdotool mousemove --window $W {sx} {sy} && sleep 0.1 && " + string.Join(" && ", Enumerable.Repeat("xdotool click 5 && sleep 0.15", 4)), 30);
        Shot(host, "puzzle-home-card.png");
        Drive(host, ClickAt(At(card)), 40);
        var invite = GameObject.FindObjectOfType<UIPopUpMiniGameInvite>();
        Assert.True(invite != null && invite.IsShown, "the invitation did not open");
        Assert.True(invite!.IsPlayShown);
        Shot(host, "puzzle-invite.png");

        Drive(host, ClickAt(At(invite.m_btnPlay!)), 30);
        Assert.Equal(SceneIDs.MINIGAME_PUZZLE, SceneManager.activeScene!.buildIndex);
        Assert.Equal(0, RV_SceneController.Level);
        Assert.True(PuzzleScene.Last!.Levels[0].activeSelf);

        // a wrong tap costs a heart; the key under the sofa wins
        var level = PuzzleScene.Last.Levels[0].transform;
        // A spot away from the key. The click goes through the real hit test, unlike the headless
        // tests that call the handler.
        Drive(host, ClickAt(AtWorld(new Vector3(-2.4f, 2.6f, 0))), 10);
        Assert.False(level.Find("Heart2")!.gameObject.activeSelf);
        Shot(host, "puzzle-wrong-tap.png");
        var key = level.Find("Key")!.position;
        // Clicks a little left of the key's centre, so the touch area and not just its middle
        // point is tried.
        Drive(host, ClickAt(AtWorld(key + new Vector3(-0.25f, 0, 0))), 10);
        Assert.True(PuzzleScene.Last.Frame.m_isWinGame);
        // The popup comes about a second after the win, and three seconds leave room for a slow
        // machine.
        RunUntil(host, () => GameObject.FindObjectOfType<UIPopUpMiniGameCompleted>()?.IsShown == true, 3, "the completed popup");
        host.RunFrames(30);
        Shot(host, "puzzle-win.png");
        Assert.Equal(1, ProfileManager.Instance.MiniGameLevel);
        var completed = GameObject.FindObjectOfType<UIPopUpMiniGameCompleted>()!;
        Drive(host, ClickAt(At(completed.m_btnTake!)), 30);
        Assert.Equal(SceneIDs.MENU_HOME, SceneManager.activeScene!.buildIndex);

        // the same day the gate is locked now
        UIPopUpMiniGameInvite.Open();
        host.RunFrames(30);
        // Searched for again, because the invitation opened earlier belonged to the home scene
        // before the puzzle was loaded.
        Assert.False(GameObject.FindObjectOfType<UIPopUpMiniGameInvite>()!.IsPlayShown);
        Shot(host, "puzzle-invite-locked.png");

        // the pull-pin level lost: pin 3 first sends the dog to the child
        Open(host, 5);
        var pin3 = PuzzleScene.Last!.Levels[5].transform.Find("Pin3")!.position;
        // Aims 0.6 units above the pin's position, still on its touch area.
        Drive(host, ClickAt(AtWorld(pin3 + new Vector3(0, 0.6f, 0))), 10);
        // The loss is not immediate here: the dog has to reach the child first, hence the longer
        // limit.
        RunUntil(host, () => GameObject.FindObjectOfType<UIPopUpMiniGameFail>()?.IsShown == true, 6, "the failed popup");
        host.RunFrames(20);
        Shot(host, "puzzle-lose.png");
        var fail = GameObject.FindObjectOfType<UIPopUpMiniGameFail>()!;
        Drive(host, ClickAt(At(fail.m_btnReplay!)), 30);
        // Replaying a lost level must keep level 5 and start with a frame that has not ended.
        Assert.Equal(5, RV_SceneController.Level);
        Assert.False(PuzzleScene.Last!.Frame.m_isEndGame);
    }
}
