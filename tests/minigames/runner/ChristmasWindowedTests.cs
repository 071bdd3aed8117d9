/*
 * Plays the Christmas mode from the home button to the result screen in a real window. Drive sends
 * mouse scripts through xdotool while frames run, and RunUntil waits between the stages. The
 * catching is not done with the mouse: LaneSteer, a component added to the running scene, moves
 * the cat each frame and notes when catches happen. Switching it off makes the cat miss, which is
 * how the test reaches the continue popup and then the result. The stages must run in this order,
 * since each needs the screen opened by the one before.
 */
using System.Diagnostics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Platform.UI;
using Kestrova.Tests.Core;
using Kestrova.Tests.Platform;
using Kestrova.Trundle;

namespace Kestrova.Tests.Minigames;

/// <summary>
/// The Christmas mode in a real window with the mouse driven by xdotool: the home screen's Christmas button
/// opens the song list, Play starts the runner on a Christmas song, a press starts the notes falling, the
/// cat (steered lane to lane under each next note) catches notes in time with the song, and after a miss the
/// continue popup's "No, thanks" leads to the result with the run's stars.
/// </summary>
[Trait("Category", "Windowed")]
public sealed class ChristmasWindowedTests
{
    /// <summary>
    /// Also the height used in At to turn y over, so the window must be opened with these same
    /// numbers.
    /// </summary>
    private const int W = 540, H = 960;
    private const string Title = "Lumaret christmas test";
    /// <summary>
    /// Holds the error output of the latest script, overwritten by each Drive.
    /// </summary>
    private static string s_lastLog = "";

    private static void Drive(RaylibHost host, string script, int framesAfter = 20)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"w=$(xdotool search --sync --onlyvisible --name '^{Title}$' | head -n1) && xdotool windowfocus --sync \"$w\"; W=$w; {script} && sleep 0.2");
        using var p = Process.Start(psi)!;
        // Frames must go on while the script runs, or the window would not take in its events.
        // After 30 seconds of real time the script is given up and killed.
        var sw = Stopwatch.StartNew();
        while (!p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(30)) host.RunFrames(1);
        if (!p.HasExited) p.Kill();
        s_lastLog = p.StandardError.ReadToEnd();
        Assert.True(p.ExitCode == 0, "xdotool failed: " + s_lastLog);
        host.RunFrames(framesAfter);
    }

    private static (int x, int y) At(Component c)
    {
        // The rectangle's y grows upwards and xdotool's downwards, so a centre at y 100 is clicked
        // at 960 - 100 = 860.
        var r = ((RectTransform)c.transform).GetScreenRect();
        return ((int)r.center.X, (int)(H - r.center.Y));
    }

    /// <summary>
    /// The position is read when the text is made, not when the script runs, so the control should
    /// have stopped moving by then.
    /// </summary>
    private static string Click(Component c)
    {
        var (x, y) = At(c);
        return $"xdotool mousemove --window $W {x} {y} && sleep 0.15 && xdotool mousedown 1 && sleep 0.08 && xdotool mouseup 1 && sleep 0.15";
    }

    /// <summary>
    /// The description is a function, so it is put together only on a timeout and shows the score
    /// or state of that moment.
    /// </summary>
    private static void RunUntil(RaylibHost host, Func<bool> condition, double seconds, Func<string> what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds >= seconds) Assert.Fail("timed out waiting for " + what());
            host.RunFrames(1);
        }
    }

    private static string Shot(RaylibHost host, string name)
    {
        var path = Path.Combine(WindowedEnvironment.OutputDir(), name);
        Assert.True(host.SaveScreenshot(path));
        return path;
    }

    /// <summary>Steers the cat under the lowest note while on, and remembers the song time at each catch.</summary>
    private sealed class LaneSteer : Behaviour
    {
        public GameController? Game;
        public PlayerController? Cat;
        /// <summary>
        /// Set to false to make the cat miss on purpose.
        /// </summary>
        public bool On = true;
        /// <summary>
        /// Both values are in seconds: the start time of the note aimed at, and the song's position
        /// when the score was seen to rise.
        /// </summary>
        public readonly List<(float note, float song)> Catches = new();
        /// <summary>
        /// The start time of the note aimed at in the previous frame, or NaN before there was one.
        /// </summary>
        private float m_target = float.NaN;
        private int m_score;

        protected override void Update()
        {
            // The test sets Game and Cat only after adding the component, so updates before that
            // do nothing. With no active notes there would be no lowest one to take.
            if (Game == null || Cat == null || Game.ActiveNotes.Count == 0) return;
            // A higher score means that the note aimed at last frame was caught. This has to come
            // before a new target is chosen, or the catch would be recorded with the next note's
            // time.
            if (GameController.CurrentScore > m_score)
            {
                m_score = GameController.CurrentScore;
                var sound = SongUploader.Instance.m_fmodSound;
                // Catches are kept only while the song is playing, since its position says nothing
                // about timing otherwise.
                if (!float.IsNaN(m_target) && sound != null && sound.IsPlaying) Catches.Add((m_target, sound.PositionMs / 1000f));
            }
            // Notes fall, so the lowest one is the next to reach the cat.
            var lowest = Game.ActiveNotes.OrderBy(n => n.transform.position.Y).First();
            m_target = lowest.GetComponent<TileController>()!.StartTime;
            float x = lowest.transform.position.X;
            // Lanes are 2.5 units apart. A note at 2.5 sends the cat to 0, one at 0 sends it to
            // 2.5 and one at -2.5 sends it to 0, so the shift never goes further out than the
            // outer lanes.
            if (!On) x = x > 0 ? x - 2.5f : x + 2.5f;   // one lane off: the note is missed
            // Drag takes a movement and not a position, so the cat's own x is subtracted.
            Cat.Drag(x - Cat.transform.position.X);
        }
    }

    [WindowedFact(NeedsXdotool = true)]
    public void The_christmas_button_opens_the_list_and_a_christmas_song_plays_as_the_runner_with_stars_at_the_end()
    {
        using var hub = new HubFixture();
        File.WriteAllText(Path.Combine(hub.DataFolder, Kestrova.Platform.Ads.AdNetworkSettings.FileName), """
            { "StartDelaySeconds": 0.1, "Rewarded": { "Fill": 0 }, "AppOpen": { "Fill": 0 }, "Consent": { "Required": false, "AutoConsent": true } }
            """);
        // The song needs its sound and its note data in the hub's own folder. Both are copied
        // before the game is initialized.
        var music = Path.Combine(hub.ResourcesFolder, "Music");
        Directory.CreateDirectory(music);
        foreach (var ext in new[] { ".ogg", ".json" })
            File.Copy(Path.Combine(Kestrova.Tests.Content.ContentRepo.ResourcesMusic, "snowfall_bells" + ext), Path.Combine(music, "snowfall_bells" + ext));
        using var host = new RaylibHost(Title, W, H);
        GameScenes.RegisterAll();
        // The fakes are shared between tests, so they are reset here and again in the finally
        // block, even when a check fails.
        Fakes.Reset();
        try
        {
            GameManager.Instance.Initialize();
            SceneHelper.Instance.LoadScene(SceneIDs.MENU_HOME, null, true);
            host.RunFrames(20);
            var refs = MenuHomeScene.Last!;
            var button = refs.Controller.m_btnChristmas!;
            // The message gathers the states that can hide the button, to tell a switched-off
            // event from a missing popup.
            Assert.True(button.activeInHierarchy, $"self {button.activeSelf}, list {GameServices.Popups.PopupExists("Prefabs/EC_UIPopUpListSong")}, event {RemoteConfigStore.Current.Christmas_EnableEvent}, name {button.name}");
            Shot(host, "christmas-home-button.png");

            // ----- the Christmas button opens the song list -----
            Drive(host, Click(button.GetComponentInChildren<Button>()!), 40);
            var list = GameObject.FindObjectOfType<EC_UIPopUpListSong>()!;
            Assert.True(list is { IsShown: true });
            var cells = list.m_songList!.Cells;
            // The order matters as well as the content: the first cell, 200010, is the one played
            // and later looked up in the profile.
            Assert.Equal(new[] { 200010, 500280, 500282, 500281, 500286 }, cells.Select(c => c.Song!.ID));
            Shot(host, "christmas-list.png");

            // ----- Play starts the runner on the song -----
            Drive(host, Click(cells[0].m_btnPlay!), 10);
            RunUntil(host, () => SceneManager.activeScene?.buildIndex == SceneIDs.MINIGAME_TRUNDLE && GameObject.FindObjectOfType<GameController>() != null, 20,
                () => $"the runner scene (scene {SceneManager.activeScene?.buildIndex})");
            host.RunFrames(30);
            var game = GameObject.FindObjectOfType<GameController>()!;
            var cat = GameObject.FindObjectOfType<PlayerController>()!;
            // The runner waits in this state until the first press, so the notes have not begun to
            // fall while the screenshot is taken.
            Assert.Equal(GameController.GameState.Initialize, game.State);
            Assert.True(game.CountRealNotes > 30);
            Shot(host, "runner-start.png");

            // ----- a press starts the notes falling; the cat catches them in time with the song -----
            var steer = new GameObject("Steer").AddComponent<LaneSteer>();
            steer.Game = game;
            steer.Cat = cat;
            // A press in the middle of the width. Only one frame follows, so the wait for catches
            // starts almost at once.
            Drive(host, "xdotool mousemove --window $W 270 800 && xdotool mousedown 1 && sleep 0.1 && xdotool mouseup 1", 1);
            // Ends on a game over too, so a failed run is reported by the next check at once and
            // not after 20 seconds.
            RunUntil(host, () => GameController.CurrentScore >= 6 || game.State == GameController.GameState.GameOver, 20, () => $"catches (score {GameController.CurrentScore}, state {game.State})");
            Assert.Equal(GameController.GameState.Playing, game.State);
            Assert.True(game.IsPlayingMusic);
            Assert.True(SongUploader.Instance.m_fmodSound!.IsPlaying);
            // The cat's body grows with the catches, so six points must show as at least six
            // parts.
            Assert.True(cat.Body.Count >= 6);
            Shot(host, "runner-play.png");
            // The first recorded catch is left out of the timing check. The list must not be empty
            // then, or the check on all of it would pass without testing anything.
            var late = steer.Catches.Skip(1).ToList();
            Assert.NotEmpty(late);
            // A note that starts at 5.0 s may be caught between 4.6 and 5.4 s of the song. The
            // difference is taken without its sign, so early and late count alike.
            Assert.All(late, c => Assert.True(Math.Abs(c.song - c.note) < 0.4f, $"a note of {c.note:0.00} s was caught at song time {c.song:0.00} s"));

            // ----- a third of the notes is a star; then a miss opens the continue popup -----
            RunUntil(host, () => GameController.CurrentStar >= 1, 60, () => $"the first star (score {GameController.CurrentScore} of {game.CountRealNotes}, state {game.State})");
            // From the next update the cat stands one lane beside each note, so the coming one is
            // missed.
            steer.On = false;
            RunUntil(host, () => GameObject.FindObjectOfType<EC_UIPopUpContinue>() is { IsShown: true }, 10, () => $"the continue popup (state {game.State})");
            host.RunFrames(20);
            var popup = GameObject.FindObjectOfType<EC_UIPopUpContinue>()!;
            Shot(host, "runner-continue.png");
            // Kept before the popup is closed, to be compared with what the result screen shows.
            int score = GameController.CurrentScore;
            Drive(host, Click(popup.m_btnClose!), 10);

            // ----- the result shows the run's score and stars -----
            RunUntil(host, () => GameObject.FindObjectOfType<EC_GameResultController>() != null, 10, () => $"the result (scene {SceneManager.activeScene?.buildIndex})");
            // Gives the result screen time to settle before its score text and stars are read.
            host.RunFrames(90);
            var result = GameObject.FindObjectOfType<EC_GameResultController>()!;
            Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), result.m_txtScore!.text);
            Assert.True(result.StarsShown >= 1);
            // The stars on screen must equal those saved in the profile for the song that was
            // played, so the result is stored and not only shown.
            Assert.Equal(result.StarsShown, ProfileManager.Instance.ChristmasSongStarTaked(200010));
            Shot(host, "runner-result.png");
        }
        finally
        {
            Fakes.Reset();
        }
    }
}
