/*
 * Assembles the loading screen once, then leaves it to run by itself. The builder creates a camera
 * and a canvas, puts the controller on the canvas, lays out the widgets and finally hands the
 * controller the ones it must turn, show, hide or write to. From then on the controller switches
 * between the waiting, downloading and failed looks by activating those objects, and the buttons
 * call straight back into it. The background glows need no such wiring: they hold their own list
 * and move themselves each frame.
 */
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// Builds the loading scene: the night gradient with slow accent glows, a disc inside a turning ring,
/// the song being loaded, the download percentage in big bold type, a cancel pill, and the failure
/// panel with its two reasons and the Reload and Back pills.
/// </summary>
public static class LoadingSceneView
{
    /// <summary>Terms of the loading scene's own texts.</summary>
    public const string TERM_RELOAD = "RELOAD";
    public const string TERM_BACK = "BACK";
    public const string TERM_CANCEL = LoadingScreen.TERM_CANCEL;
    public const string TERM_LOAD_FAILED = "LOAD_SONG_FAILED";
    public const string TERM_LOAD_FAILED_NO_NETWORK = "LOAD_SONG_FAILED_NO_NETWORK";

    public static LoadingSceneController Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Style.BackgroundBottom;

        var canvas = UIKit.NewCanvas("LoadingCanvas", 0);
        var root = canvas.transform;
        // Added before the widgets because the three buttons bind their handlers to this instance.
        // Its references stay null until the assignments at the end of this method.
        var controller = canvas.gameObject.AddComponent<LoadingSceneController>();

        var background = UIKit.NewStretched("Background", root);
        UIKit.AddImage(background, SpriteFactory.VerticalGradient(Style.BackgroundTop, Style.BackgroundBottom), Color.white);
        var glows = UIKit.NewStretched("Glows", root);
        glows.gameObject.AddComponent<DriftingGlows>().Build(glows);

        // The spinner group: the disc in the middle, the ring turning around it.
        var spinner = UIKit.NewRect("Spinner", root, new Vector2(520, 520), new Vector2(0, 220));
        var halo = UIKit.NewRect("Halo", spinner, new Vector2(760, 760));
        UIKit.AddImage(halo, SpriteFactory.Glow(256, 2.2f), Style.Cyan.WithAlpha(0.22f));
        var track = UIKit.NewRect("Track", spinner, new Vector2(500, 500));
        UIKit.AddImage(track, SpriteFactory.Ring(500, 18), Color.white.WithAlpha(0.10f));
        // The controller turns this object and, on failure, hides its parent. It must therefore
        // stay a direct child of the spinner group, or the wrong object would disappear.
        var ring = UIKit.NewRect("Ring", spinner, new Vector2(500, 500));
        UIKit.AddImage(ring, UIKit.SpinnerRing(500, 18), Style.Cyan);
        var icon = UIKit.NewRect("LoadingIcon", spinner, new Vector2(380, 380));
        UIKit.AddImage(icon, UIKit.Vinyl(380), Color.white);
        icon.gameObject.AddComponent<Spin>().degreesPerSecond = -45f;

        // The song being loaded belongs to the spinner group, so it goes with it when the load fails.
        var song = CurrentSongLine();
        if (song.Length > 0)
            UIKit.NewText("SongName", spinner, song, Style.FontHeading, Style.TitleFont, Style.TextSecondary, new Vector2(960, 80), new Vector2(0, -370));

        // Sits under the root, not the spinner group, so the controller hides it separately on
        // failure. It starts as a hidden "0%" and appears once download progress rises above 0.
        var percent = UIKit.NewText("DownloadPercent", root, LoadingSceneController.DownloadPercentText(0), Style.FontScore,
            Style.TitleFont, Style.TextPrimary, new Vector2(900, 160), new Vector2(0, -300));
        percent.gameObject.SetActive(false);

        // Visible from the start; the controller hides it when the percentage goes live, on
        // success and on failure.
        var cancel = UIKit.NewPillButton("CancelDownload", root, ScriptLocalization.Get(TERM_CANCEL), new Vector2(440, Style.ButtonHeightSmall),
            new Vector2(0, -620), primary: false, controller.OnButtonCancelDownload);

        // Failure panel: hidden until the action fails.
        var fail = UIKit.NewRect("LoadingFailed", root, new Vector2(920, 700), new Vector2(0, -40));
        UIKit.AddImage(fail, SpriteFactory.RoundedRect((int)Style.RadiusPanel), Style.PopupBorder, raycastTarget: true);
        var fill = UIKit.NewStretched("Fill", fail);
        // The border is the outer shape showing around this inset fill. The fill's corner radius
        // shrinks by the same width, which keeps the border even around the corners.
        fill.Stretch(Style.PopupBorderWidth, Style.PopupBorderWidth, Style.PopupBorderWidth, Style.PopupBorderWidth);
        UIKit.AddImage(fill, SpriteFactory.RoundedRect((int)(Style.RadiusPanel - Style.PopupBorderWidth)), Style.PopupPanel);
        var failIcon = UIKit.NewRect("FailIcon", fail, new Vector2(150, 150), new Vector2(0, 230));
        UIKit.AddImage(failIcon, SpriteFactory.Circle(150), Style.Red.WithAlpha(0.18f));
        var cross = UIKit.NewRect("Cross", failIcon, new Vector2(76, 76));
        UIKit.AddImage(cross, Icons.Close(76), Style.Red);
        UIKit.NewText("Title", fail, ScriptLocalization.FAILED, Style.PopupTitle, Style.TitleFont, Style.TextPrimary,
            new Vector2(800, 80), new Vector2(0, 100));
        var reason0 = UIKit.NewText("ReasonFailed", fail, ScriptLocalization.Get(TERM_LOAD_FAILED), Style.FontBody, Style.BodyFont,
            Style.TextSecondary, new Vector2(780, 160), new Vector2(0, -20));
        // Shares the other reason's rectangle, since the controller shows exactly one of the two.
        var reason1 = UIKit.NewText("ReasonNoNetwork", fail, ScriptLocalization.Get(TERM_LOAD_FAILED_NO_NETWORK), Style.FontBody, Style.BodyFont,
            Style.TextSecondary, new Vector2(780, 160), new Vector2(0, -20));
        // The pills' positions are 410 apart and each is 380 wide, which leaves a gap of 30.
        UIKit.NewPillButton("Reload", fail, ScriptLocalization.Get(TERM_RELOAD), new Vector2(380, Style.ButtonHeight), new Vector2(-205, -220),
            primary: true, controller.OnButtonReload);
        UIKit.NewPillButton("Back", fail, ScriptLocalization.Get(TERM_BACK), new Vector2(380, Style.ButtonHeight), new Vector2(205, -220),
            primary: false, controller.OnButtonBack);
        reason1.gameObject.SetActive(false);
        // Must start inactive: the controller reads this object's active flag as "the load failed"
        // and would then not bring up the percentage.
        fail.gameObject.SetActive(false);

        controller.loadingPiece = ring;
        controller.loadingIcon = icon.gameObject;
        controller.loadingFailObj = fail.gameObject;
        // The order matters: index 0 shows when a network is reachable, index 1 when none is.
        controller.m_txtReasonFailed = new[] { reason0.gameObject, reason1.gameObject };
        controller.m_txtDownloading = percent;
        controller.btnCancelDownload = cancel.gameObject;
        return controller;
    }

    /// <summary>
    /// Returns an empty string, and so no label, without a current song or when the pass has no
    /// loading action, as in a plain scene change. Without an author the name stands alone.
    /// </summary>
    private static string CurrentSongLine()
    {
        var song = NowPlaying.CurrentSong;
        if (song == null || LoadingSceneController.LoadingAction == null) return "";
        return string.IsNullOrEmpty(song.Author) ? song.Name : song.Name + "  \u00b7  " + song.Author;
    }
}

/// <summary>Soft blurred circles of the accent colours drifting slowly behind the content.</summary>
public sealed class DriftingGlows : Behaviour
{
    /// <summary>
    /// Each glow's resting position, with the phase and speed of its swing.
    /// </summary>
    private readonly List<(RectTransform rt, Vector2 home, float phase, float speed)> m_glows = new();

    public void Build(RectTransform parent)
    {
        // The phases 0, 2.1 and 4.2 lie about a third of a turn (2π/3 ≈ 2.09) apart, so the glows
        // don't swing in step.
        Add(parent, Style.Cyan, 0.14f, new Vector2(-330, 560), 900, 0.0f, 0.11f);
        Add(parent, Style.Magenta, 0.12f, new Vector2(360, -420), 1000, 2.1f, 0.09f);
        Add(parent, Style.Gold, 0.10f, new Vector2(-260, -820), 700, 4.2f, 0.13f);
    }

    private void Add(RectTransform parent, Color color, float alpha, Vector2 home, float size, float phase, float speed)
    {
        var rt = UIKit.NewRect("Glow", parent, new Vector2(size, size), home);
        UIKit.AddImage(rt, SpriteFactory.Glow(256, 1.6f), color.WithAlpha(alpha));
        m_glows.Add((rt, home, phase, speed));
    }

    /// <summary>
    /// Computes each position from the resting point and the clock, so no error builds up over
    /// frames. The swing reaches 70 sideways and 50 vertically, with the vertical one at 0.8 of the
    /// speed: at 0.11 a sideways cycle takes about 57 s and a vertical one about 71 s.
    /// </summary>
    protected override void Update()
    {
        float t = Time.time;
        foreach (var (rt, home, phase, speed) in m_glows)
            rt.anchoredPosition = home + new Vector2(MathF.Sin(t * speed + phase) * 70f, MathF.Cos(t * speed * 0.8f + phase) * 50f);
    }
}
