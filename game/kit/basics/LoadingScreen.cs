using Kestrova.Lumaret;
using Kestrova.Platform.UI;

/// <summary>
/// The app-wide modal overlay shown while the game waits for something (a sign-in, an advertisement, a
/// room, an import). It shows the localised word for loading with 0 to 3 dots stepping every 0.3 s and a
/// turning spinner, may offer a cancel button, and gives up after 10 s (30 s when opened with keep-loading)
/// unless the cancel button shows, reporting the outcome through one of two callbacks. Any scene load
/// hides it without a callback unless it was opened with keep-loading.
/// </summary>
/// <remarks>
/// Keep-loading belongs to the wait it was opened for: closing the overlay clears it, so a later plain
/// wait neither survives scene loads nor gets the longer limit. Closing forgets the callbacks before it
/// runs the chosen one, so a callback may open the overlay again with callbacks of its own.
/// </remarks>
public sealed class LoadingScreen : SingletonMono<LoadingScreen>
{
    /// <summary>Term of the cancel pill (the loading scene's own cancel pill uses it too).</summary>
    public const string TERM_CANCEL = "CANCEL";

    public static float MAX_TIME_LOADING = 10f;
    public static float MAX_TIME_KEEP_LOADING = 30f;

    private bool m_isLoading;
    private bool keepLoading;
    private float timeAnimation = 0.3f;
    private float timeCount;
    private int dotLoadingText;
    private float totalTimeWait;
    private Action? m_loadingSuccess;
    private Action? m_loadingFailed;
    private Action<Scene, LoadSceneMode>? m_onSceneLoaded;

    // ----- scene objects -----
    private GameObject? loadingObj;
    private Transform? m_loadingCircle;
    private Text? m_txtLoading;
    private GameObject? m_btnCancle;

    /// <summary>The overlay is up.</summary>
    public bool IsLoading => m_isLoading;
    /// <summary>The overlay survives scene loads and uses the 30 s limit.</summary>
    public bool KeepLoading => keepLoading;
    /// <summary>The cancel button shows (no time limit then).</summary>
    public bool IsCancelShown => m_btnCancle != null && m_btnCancle.activeSelf;
    /// <summary>The text shown: the loading term and the dots.</summary>
    public string Text => m_txtLoading?.text ?? "";
    /// <summary>Dots shown, 0 to 3.</summary>
    public int DotCount => dotLoadingText;
    /// <summary>Seconds the overlay has been up.</summary>
    public float TotalTimeWait => totalTimeWait;
    /// <summary>The overlay's root object (its canvas).</summary>
    public GameObject? OverlayObject => loadingObj;

    protected override void InitSingleton()
    {
        m_isLoading = false;
        BuildView();
        m_onSceneLoaded = (_, _) => OnSceneWasLoaded();
        SceneManager.sceneLoaded += m_onSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (m_onSceneLoaded != null) SceneManager.sceneLoaded -= m_onSceneLoaded;
        if (loadingObj != null) GameObject.Destroy(loadingObj);
        base.OnDestroy();
    }

    /// <summary>
    /// Opens the overlay with outcome callbacks, with or without a cancel button. Keep-loading stays as it
    /// is while the overlay is up and is off for an overlay that was hidden.
    /// </summary>
    public void OnLoadingScreen(Action? loadingSuccess, Action? loadingFailed, bool showButtonCancel)
    {
        if (!m_isLoading) keepLoading = false;
        Open();
        m_loadingSuccess = loadingSuccess;
        m_loadingFailed = loadingFailed;
        m_btnCancle?.SetActive(showButtonCancel);
    }

    /// <summary>Opens the overlay without callbacks or cancel button; keep-loading makes it survive scene loads and wait 30 s.</summary>
    public void OnLoadingScreen(bool _keepLoading)
    {
        keepLoading = _keepLoading;
        Open();
        m_loadingSuccess = null;
        m_loadingFailed = null;
        m_btnCancle?.SetActive(false);
    }

    /// <summary>
    /// Hides the overlay. With <paramref name="hasActionLoading"/> it then runs the success callback
    /// (<paramref name="resultAction"/> true) or the failure callback, when set. Callbacks set while that
    /// callback runs (it may open the overlay again) are kept.
    /// </summary>
    public void OffLoadingScreen(bool hasActionLoading, bool resultAction)
    {
        loadingObj?.SetActive(false);
        m_isLoading = false;
        keepLoading = false;
        var success = m_loadingSuccess;
        var failed = m_loadingFailed;
        m_loadingSuccess = null;
        m_loadingFailed = null;
        if (!hasActionLoading) return;
        try
        {
            Helpers.Callback(resultAction ? success : failed);
        }
        catch (Exception e)
        {
            Log.Exception(e, "loading overlay callback");
        }
    }

    /// <summary>The cancel button: hides the overlay and runs the failure callback.</summary>
    public void OnButtonCancle() => OffLoadingScreen(true, false);

    private void Open()
    {
        if (!m_isLoading)
        {
            timeCount = 0f;
            dotLoadingText = 0;
        }
        totalTimeWait = 0f;
        m_isLoading = true;
        loadingObj?.SetActive(true);
        RefreshText();
    }

    protected override void Update()
    {
        if (!m_isLoading) return;
        float dt = Time.deltaTime;
        timeCount += dt;
        totalTimeWait += dt;
        if (timeCount >= timeAnimation)
        {
            timeCount = 0f;
            dotLoadingText = (dotLoadingText + 1) % 4;
            RefreshText();
        }
        if (m_loadingCircle != null) m_loadingCircle.localRotationZ -= 100f * dt;
        if (!IsCancelShown && totalTimeWait >= (keepLoading ? MAX_TIME_KEEP_LOADING : MAX_TIME_LOADING))
            OffLoadingScreen(true, false);
    }

    private void OnSceneWasLoaded()
    {
        if (!keepLoading && m_isLoading) OffLoadingScreen(false, false);
    }

    private void RefreshText()
    {
        if (m_txtLoading != null) m_txtLoading.text = LoadingText(ScriptLocalization.LOADING, dotLoadingText);
    }

    /// <summary>The overlay's text: the loading term followed by the dots.</summary>
    public static string LoadingText(string term, int dots) => term + new string('.', Math.Clamp(dots, 0, 3));

    /// <summary>Asks ahead for the overlay's pictures (it is built the first time it shows, perhaps in a scene's first frames).</summary>
    public static void PrepareArt()
    {
        SpriteFactory.RoundedRect((int)Style.RadiusPanel);
        SpriteFactory.RoundedRect((int)(Style.RadiusPanel - Style.PopupBorderWidth));
        SpriteFactory.Ring(200, 12);
        UIKit.SpinnerRing(200, 12);
        Icons.MusicNote(80);
    }

    private void BuildView()
    {
        var canvas = UIKit.NewCanvas("LoadingScreenOverlay", 10000);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var root = canvas.transform;

        // The dim layer takes every tap, so nothing under the overlay can be touched.
        var dim = UIKit.NewStretched("Dim", root);
        UIKit.AddImage(dim, null, Style.Dim, raycastTarget: true);

        var panel = UIKit.NewRect("Panel", root, new Vector2(560, 520));
        UIKit.AddImage(panel, SpriteFactory.RoundedRect((int)Style.RadiusPanel), Style.PopupBorder);
        var fill = UIKit.NewStretched("Fill", panel);
        fill.Stretch(Style.PopupBorderWidth, Style.PopupBorderWidth, Style.PopupBorderWidth, Style.PopupBorderWidth);
        UIKit.AddImage(fill, SpriteFactory.RoundedRect((int)(Style.RadiusPanel - Style.PopupBorderWidth)), Style.PopupPanel);

        var track = UIKit.NewRect("Track", panel, new Vector2(200, 200), new Vector2(0, 100));
        UIKit.AddImage(track, SpriteFactory.Ring(200, 12), Color.white.WithAlpha(0.10f));
        var circle = UIKit.NewRect("Spinner", panel, new Vector2(200, 200), new Vector2(0, 100));
        UIKit.AddImage(circle, UIKit.SpinnerRing(200, 12), Style.Cyan);
        var note = UIKit.NewRect("Note", panel, new Vector2(80, 80), new Vector2(0, 100));
        UIKit.AddImage(note, Icons.MusicNote(80), Color.white);

        // Left-aligned in a box as wide as the term with three dots, so the word stays put while the dots change.
        var text = UIKit.NewText("Text", panel, LoadingText(ScriptLocalization.LOADING, 0), Style.FontHeading, Style.TitleFont,
            Style.TextPrimary, new Vector2(480, 70), new Vector2(0, -60));
        text.alignment = TextAnchor.MiddleLeft;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        float width = MathF.Min(480f, text.font == null ? 480f : TextMetrics.Width(text.font, LoadingText(ScriptLocalization.LOADING, 3), text.fontSize, 0f));
        text.rectTransform.sizeDelta = new Vector2(width, 70);

        var cancel = UIKit.NewPillButton("Cancel", panel, ScriptLocalization.Get(TERM_CANCEL),
            new Vector2(320, Style.ButtonHeightSmall), new Vector2(0, -180), primary: false, OnButtonCancle);
        cancel.gameObject.SetActive(false);

        loadingObj = canvas.gameObject;
        m_loadingCircle = circle;
        m_txtLoading = text;
        m_btnCancle = cancel.gameObject;
        loadingObj.SetActive(false);
    }
}
