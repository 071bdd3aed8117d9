/*
 * Draws the simulated network's advertisement and consent form, and reports what the player did
 * with them. Install finds or makes the two behaviours and registers them; Present then starts
 * each display. Both build their canvas once in code, keep it inactive between displays, and treat
 * a non-null field (the current presentation or the waiting action) as the sign that they are
 * showing. The advertisement panel counts down in Update, redraws through Refresh and ends in
 * Finish, which reports the close; the consent popup ends when Agree is pressed.
 */
using Kestrova.Platform.Ads;
using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova;

/// <summary>
/// The screens of the simulated advertisement network: the full-window advertisement panel and the
/// consent popup. <see cref="Install"/> puts them in place as the network's presenters (the advertisement
/// service does so by itself in a windowed run).
/// </summary>
public static class SimulatedAdScreens
{
    /// <summary>Makes the panel and the popup (once per run) and hands them to the simulated network and consent service.</summary>
    public static (SimulatedAdPanel Panel, SimulatedConsentPopup Consent) Install()
    {
        // Inactive objects are searched too, so a repeated call reuses what an earlier one made
        // instead of adding a second panel.
        var panel = GameObject.FindObjectOfType<SimulatedAdPanel>(includeInactive: true) ?? Make<SimulatedAdPanel>("SimulatedAdPanel");
        var consent = GameObject.FindObjectOfType<SimulatedConsentPopup>(includeInactive: true) ?? Make<SimulatedConsentPopup>("SimulatedConsentPopup");
        SimulatedAdNetwork.Presenter = panel;
        SimulatedConsent.FormPresenter = consent;
        return (panel, consent);
    }

    private static T Make<T>(string name) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<T>();
    }
}

/// <summary>
/// A full-window advertisement of the simulated network: "Advertisement", a countdown ring, a Skip button
/// that closes it at once without a reward, and a Close button that opens once the countdown is over and
/// earns a rewarded video's reward. An app-open advertisement is the same panel without the reward.
/// It blocks every tap on the game beneath it.
/// </summary>
public sealed class SimulatedAdPanel : Behaviour, IAdPresenter
{
    public const int SORTING_ORDER = 32000;
    public const string TITLE = "Advertisement";
    private const float RING_SIZE = 560;
    private const float FADE_SECONDS = 0.25f;

    private Canvas? m_canvas;
    private CanvasGroup? m_group;
    private RectTransform? m_content;
    private Image? m_ringFill;
    private Image? m_ringGlow;
    private Image? m_doneIcon;
    private Text? m_countdown;
    private Text? m_headline;
    private Text? m_status;
    private Button? m_close;
    private Button? m_skip;
    /// <summary>
    /// Each glow's rest position and phase; Update works out the sway from these, so the offsets
    /// never add up over time.
    /// </summary>
    private readonly List<(RectTransform Rect, Vector2 Home, float Phase)> m_blobs = new();
    private AdPresentation? m_current;
    private float m_remaining;
    /// <summary>
    /// Whether Opened has been called for the current display; Update does so on its first pass,
    /// Finish if the display ends sooner.
    /// </summary>
    private bool m_openReported;

    /// <summary>The panel is on screen with a display running.</summary>
    public bool IsShowing => m_current != null;
    /// <summary>Seconds left on the countdown.</summary>
    public float Remaining => m_remaining;
    /// <summary>
    /// The current display is checked as well because the countdown also reads 0 before anything
    /// has been shown.
    /// </summary>
    public bool IsCountdownFinished => m_current != null && m_remaining <= 0f;
    public Button CloseButton => m_close!;
    public Button SkipButton => m_skip!;
    public Canvas Canvas => m_canvas!;
    public Text CountdownText => m_countdown!;
    public Text StatusText => m_status!;

    protected override void Awake() => Build();

    protected override void OnDestroy()
    {
        // The canvas is a separate object kept across scene loads, so it has to be destroyed
        // explicitly.
        if (m_canvas != null) GameObject.Destroy(m_canvas.gameObject);
    }

    /// <summary>
    /// Makes the whole hierarchy once and leaves it inactive. Awake and Present both call it, so
    /// whichever comes first does the work and later calls return at the guard.
    /// </summary>
    private void Build()
    {
        if (m_canvas != null) return;
        m_canvas = AdsLook.CreateOverlayCanvas("AdPanelCanvas", SORTING_ORDER);
        GameObject.DontDestroyOnLoad(m_canvas.gameObject);
        m_group = m_canvas.gameObject.AddComponent<CanvasGroup>();
        var root = m_canvas.transform;

        AdsLook.Stretched(root, "Background", SpriteFactory.VerticalGradient(Style.BackgroundTop, Style.BackgroundBottom), Color.white, blocksTaps: true);
        // The phases 0, 2.1 and 4.2 lie about a third of a turn apart, so the three glows do not
        // sway in step.
        AddBlob(root, Style.Cyan, new Vector2(-300, 520), 900, 0f);
        AddBlob(root, Style.Magenta, new Vector2(340, -180), 1000, 2.1f);
        AddBlob(root, Style.Gold, new Vector2(-220, -700), 700, 4.2f);

        // Holds everything but the background and glows, so Present can scale the content in while
        // the backdrop keeps covering the window.
        m_content = UIFactory.CreateStretched(root, "Content");

        // The tag in the top corner.
        var tag = UIFactory.CreatePanel(m_content, "Tag", Style.SecondaryButton, new Vector2(380, 80), 39);
        tag.raycastTarget = false;
        tag.rectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(380, 80), new Vector2(56, -64));
        var tagText = UIFactory.CreateText(tag.transform, "Label", TITLE, Style.FontSmall, Style.TextPrimary, TextAnchor.MiddleCenter, null, Style.TitleFont);
        tagText.rectTransform.Stretch();
        tagText.raycastTarget = false;
        LocalizedTexts.Bind(tagText, "AD_TAG", TITLE);

        m_headline = UIFactory.CreateText(m_content, "Headline", "", Style.FontTitle, Style.TextPrimary, TextAnchor.MiddleCenter, new Vector2(960, 190), Style.TitleFont);   // two lines in longer languages
        m_headline.raycastTarget = false;
        AdsLook.PlaceFromTop(m_headline.rectTransform, 330);

        var ring = UIFactory.CreateRect(m_content, "Ring", new Vector2(RING_SIZE, RING_SIZE));
        AdsLook.PlaceFromTop(ring, 800);
        m_ringGlow = UIFactory.CreateImage(ring, "Glow", Style.Cyan.WithAlpha(0.22f), new Vector2(RING_SIZE * 1.5f, RING_SIZE * 1.5f), SpriteFactory.Glow(256, 1.6f));
        m_ringGlow.raycastTarget = false;
        var track = UIFactory.CreateImage(ring, "Track", new Color(1, 1, 1, 0.10f), new Vector2(RING_SIZE, RING_SIZE), SpriteFactory.Ring(512, 34));
        track.raycastTarget = false;
        m_ringFill = UIFactory.CreateImage(ring, "Progress", Style.Cyan, new Vector2(RING_SIZE, RING_SIZE), SpriteFactory.Ring(512, 34));
        m_ringFill.raycastTarget = false;
        m_ringFill.type = ImageType.Filled;
        m_ringFill.fillMethod = FillMethod.Radial360;
        m_ringFill.fillOrigin = FillOrigin.Top;
        m_ringFill.fillClockwise = true;
        m_countdown = UIFactory.CreateText(ring, "Seconds", "", Style.FontScore * 1.6f, Style.TextPrimary, TextAnchor.MiddleCenter, new Vector2(400, 240), Style.TitleFont);
        m_countdown.raycastTarget = false;
        m_doneIcon = UIFactory.CreateImage(ring, "Done", Style.Gold, new Vector2(220, 220), Icons.Gift(256));
        m_doneIcon.raycastTarget = false;
        m_doneIcon.preserveAspect = true;

        m_status = UIFactory.CreateText(m_content, "Status", "", Style.FontBody, Style.TextSecondary, TextAnchor.MiddleCenter, new Vector2(920, 120));
        m_status.raycastTarget = false;
        AdsLook.PlaceFromTop(m_status.rectTransform, 1200);

        var buttonSize = new Vector2(420, Style.ButtonHeight);
        m_skip = AdsLook.SecondaryButton(m_content, "SkipButton", "Skip", buttonSize);
        LocalizedTexts.BindButton(m_skip, "AD_SKIP", "Skip");
        // The centres are 470 units apart (-235 and 235) and each button is 420 wide, which leaves
        // a gap of 50.
        AdsLook.PlaceFromBottom((RectTransform)m_skip.transform, 260, -235);
        m_skip.onClick.AddListener(() => Finish(watchedToEnd: false));
        m_close = AdsLook.PrimaryButton(m_content, "CloseButton", "Close", buttonSize);
        LocalizedTexts.BindButton(m_close, "AD_CLOSE", "Close");
        AdsLook.PlaceFromBottom((RectTransform)m_close.transform, 260, 235);
        // The countdown is checked again here, besides the button's interactable state, so a click
        // that gets through early earns nothing.
        m_close.onClick.AddListener(() =>
        {
            if (IsCountdownFinished) Finish(watchedToEnd: true);
        });

        m_canvas.gameObject.SetActive(false);
    }

    private void AddBlob(Transform parent, Color color, Vector2 at, float size, float phase)
    {
        float alpha = (Style.BlobAlphaMin + Style.BlobAlphaMax) / 2f;
        var blob = UIFactory.CreateImage(parent, "Blob", color.WithAlpha(alpha), new Vector2(size, size), SpriteFactory.Glow(256, 1.4f));
        blob.raycastTarget = false;
        blob.rectTransform.anchoredPosition = at;
        m_blobs.Add((blob.rectTransform, at, phase));
    }

    /// <summary>Shows a display of the simulated network.</summary>
    public void Present(AdPresentation presentation)
    {
        Build();
        // A display still open is closed as unwatched before it is replaced, so its owner is told
        // of the end too.
        if (m_current != null && !m_current.IsClosed) m_current.Closed(watchedToEnd: false);
        m_current = presentation;
        // A negative length becomes 0, which lets the Close button work from the first refresh.
        m_remaining = Math.Max(0f, presentation.CountdownSeconds);
        m_openReported = false;
        bool rewarded = presentation.GrantsReward;
        m_headline!.text = rewarded ? LocalizedTexts.Get("AD_HEADLINE_REWARDED", "Watch to earn your reward") : LocalizedTexts.Get("AD_HEADLINE_SPONSOR", "A word from our sponsor");
        m_doneIcon!.sprite = rewarded ? Icons.Gift(256) : Icons.MusicNote(256);

        var scaler = m_canvas!.GetComponent<CanvasScaler>();
        if (scaler != null) scaler.matchWidthOrHeight = AdsLook.FitMatch();
        m_canvas.gameObject.SetActive(true);
        // Stops a fade-out left by Finish, which would pull against the fade-in started below.
        Tweens.Kill(this);
        m_group!.alpha = 0f;
        m_group.blocksRaycasts = true;
        Tweens.To(() => m_group.alpha, a => m_group.alpha = a, 1f, FADE_SECONDS).SetUpdate(true).SetTarget(this);
        m_content!.localScale = new Vector3(0.92f, 0.92f, 1f);
        m_content.TweenScale(1f, Style.PopupSeconds).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(this);
        // Fills in the texts, ring and buttons now, so nothing of the previous display is seen
        // before the next Update.
        Refresh();
    }

    protected override void Update()
    {
        if (m_current == null) return;
        // Unscaled time keeps the countdown running while the game is paused with a time scale of
        // 0.
        float dt = Time.unscaledDeltaTime;
        // The first pass only reports the opening and takes nothing off the countdown, so a long
        // frame spent setting up the panel does not shorten it.
        if (!m_openReported)
        {
            m_openReported = true;
            m_current.Opened();
        }
        else if (m_remaining > 0f)
        {
            m_remaining = Math.Max(0f, m_remaining - dt);
        }
        float t = Time.unscaledTime;
        // Each glow drifts up to 60 units sideways and 45 up or down around its home. At rates of
        // 0.23 and 0.17 the two sways take about 27 s and 37 s, so the path is slow to repeat.
        foreach (var (rect, home, phase) in m_blobs)
            rect.anchoredPosition = home + new Vector2(MathF.Sin(t * 0.23f + phase) * 60f, MathF.Cos(t * 0.17f + phase) * 45f);
        Refresh();
    }

    private void Refresh()
    {
        if (m_current == null) return;
        bool done = m_remaining <= 0f;
        bool rewarded = m_current.GrantsReward;
        float total = m_current.CountdownSeconds;
        // With 2 of 5 s left the fill is 0.4. Once done the ring is full again, and testing the
        // total avoids dividing by 0.
        m_ringFill!.fillAmount = done || total <= 0 ? 1f : m_remaining / total;   // the ring empties as the seconds run out
        var accent = done ? (rewarded ? Style.Gold : Style.Green) : Style.Cyan;
        m_ringFill.color = accent;
        m_ringGlow!.color = accent.WithAlpha(0.22f);
        m_countdown!.gameObject.SetActive(!done);
        // Rounded up, so 2.1 s reads 3 and the last second reads 1 until the countdown ends.
        m_countdown.text = ((int)MathF.Ceiling(m_remaining)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_doneIcon!.gameObject.SetActive(done);
        m_status!.text = rewarded
            ? (done ? LocalizedTexts.Get("AD_STATUS_EARNED", "Reward earned: close to collect it") : LocalizedTexts.Get("AD_STATUS_READY_SOON", "Your reward is ready when the countdown ends"))
            : (done ? LocalizedTexts.Get("AD_STATUS_THANKS", "Thanks for watching") : LocalizedTexts.Get("AD_STATUS_BACK_SOON", "Back to the music in a moment"));
        m_close!.interactable = done;
        m_skip!.gameObject.SetActive(!done);
        var closeRect = (RectTransform)m_close.transform;
        closeRect.anchoredPosition = new Vector2(done ? 0 : 235, closeRect.anchoredPosition.Y);
    }

    /// <summary>
    /// Ends the current display for either button: starts the fade-out and reports at once, without
    /// waiting for the fade, whether it was watched to the end.
    /// </summary>
    private void Finish(bool watchedToEnd)
    {
        var current = m_current;
        if (current == null) return;
        // Cleared first, so a second click during the fade-out finds nothing to finish and the
        // close is reported once.
        m_current = null;
        m_group!.blocksRaycasts = false;
        Tweens.Kill(this);
        var group = m_group;
        var canvasObject = m_canvas!.gameObject;
        Tweens.To(() => group.alpha, a => group.alpha = a, 0f, FADE_SECONDS).SetUpdate(true).SetTarget(this)
            .OnComplete(() =>
            {
                // A new display may have started during the fade, and its canvas must stay active.
                if (m_current == null) canvasObject.SetActive(false);
            });
        // A display ended before its first Update still gets Opened before Closed, so its receiver
        // sees the two in order.
        if (!m_openReported) current.Opened();
        // Called last, when the panel's own state is settled: a receiver that presents another
        // advertisement from here is not overwritten by the steps above.
        current.Closed(watchedToEnd);
    }
}

/// <summary>The consent form of the simulated consent service: a small popup with one Agree button.</summary>
public sealed class SimulatedConsentPopup : Behaviour, IConsentFormPresenter
{
    public const int SORTING_ORDER = 31000;

    private Canvas? m_canvas;
    private CanvasGroup? m_group;
    private RectTransform? m_panel;
    private Button? m_agree;
    private Action? m_agreed;

    public bool IsShowing => m_agreed != null;
    public Button AgreeButton => m_agree!;

    protected override void Awake() => Build();

    protected override void OnDestroy()
    {
        if (m_canvas != null) GameObject.Destroy(m_canvas.gameObject);
    }

    private void Build()
    {
        if (m_canvas != null) return;
        m_canvas = AdsLook.CreateOverlayCanvas("ConsentCanvas", SORTING_ORDER);
        GameObject.DontDestroyOnLoad(m_canvas.gameObject);
        m_group = m_canvas.gameObject.AddComponent<CanvasGroup>();
        var root = m_canvas.transform;

        // Covers the window beneath the form and takes the taps, so the game behind it cannot be
        // pressed.
        AdsLook.Stretched(root, "Dim", SpriteFactory.White, Style.Dim, blocksTaps: true);
        var size = new Vector2(900, 680);
        // opaque, so the splash screen's logo behind the form never shows through its title
        var panel = UIFactory.CreatePanel(root, "Panel", Style.PopupPanel.WithAlpha(1f), size, (int)Style.RadiusPanel);
        m_panel = panel.rectTransform;
        var border = UIFactory.CreateImage(panel.transform, "Border", Style.PopupBorder, null, AdsLook.RoundedOutline((int)Style.RadiusPanel, (int)Style.PopupBorderWidth));
        // Sliced, so the outline's rounded corners keep their shape when it is stretched over the
        // panel.
        border.type = ImageType.Sliced;
        border.rectTransform.Stretch();
        border.raycastTarget = false;

        var title = UIFactory.CreateText(panel.transform, "Title", "Your privacy", Style.PopupTitle, Style.TextPrimary, TextAnchor.MiddleCenter, new Vector2(800, 90), Style.TitleFont);
        AdsLook.PlaceFromTop(title.rectTransform, 110);
        LocalizedTexts.Bind(title, "CONSENT_TITLE", "Your privacy");
        var body = UIFactory.CreateText(panel.transform, "Body",
            "We show advertisements as the price of optional rewards. Agree to let our advertising partners use your device's identifier to choose them.",
            Style.FontBody, Style.TextSecondary, TextAnchor.UpperCenter, new Vector2(780, 240));
        AdsLook.PlaceFromTop(body.rectTransform, 360);
        LocalizedTexts.Bind(body, "CONSENT_BODY", body.text);
        m_agree = AdsLook.PrimaryButton(panel.transform, "AgreeButton", "Agree", new Vector2(520, Style.ButtonHeight));
        AdsLook.PlaceFromBottom((RectTransform)m_agree.transform, 120);
        m_agree.onClick.AddListener(OnButtonAgree);
        LocalizedTexts.BindButton(m_agree, "CONSENT_AGREE", "Agree");

        m_canvas.gameObject.SetActive(false);
    }

    public void Present(Action agreed)
    {
        Build();
        m_agreed = agreed;
        var scaler = m_canvas!.GetComponent<CanvasScaler>();
        if (scaler != null) scaler.matchWidthOrHeight = AdsLook.FitMatch();
        m_canvas.gameObject.SetActive(true);
        m_group!.alpha = 1f;
        // Ends a scale-in still running from an earlier call before the scale is set back to 0.7.
        Tweens.Kill(this);
        m_panel!.localScale = new Vector3(0.7f, 0.7f, 1f);
        m_panel.TweenScale(1f, Style.PopupSeconds).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(this);
        FrameTrace.Mark("consent-form");
    }

    /// <summary>
    /// Hides the form at once, without a fade, and then passes on the consent; a press with no
    /// action waiting does nothing.
    /// </summary>
    private void OnButtonAgree()
    {
        var agreed = m_agreed;
        if (agreed == null) return;
        // Cleared before the call, so a second press cannot agree twice and a form presented from
        // inside the action keeps its new one.
        m_agreed = null;
        Tweens.Kill(this);
        m_canvas!.gameObject.SetActive(false);
        agreed();
    }
}
