using System.Globalization;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The continue popup of a game over: a free continue offered for a few seconds, shown as a cyan ring that
/// drains around the big countdown number on the continue button, while a heartbeat plays. Continue goes back
/// to the game; otherwise the popup closes by itself when the time is up, or by "No, thanks" or the Back key,
/// and the game ends towards the result screen. A tap outside the buttons makes the offer run out 1 s sooner.
/// </summary>
public sealed class UIPopUpContinue : UIPopUp
{
    public const string TEMPLATE_NAME = "UI_PopUp_Continue";
    /// <summary>The analytics event of a free continue; its parameter "id" is the game's continue number after it.</summary>
    public const string EVENT_CONTINUE_FREE = "continue_game_free";
    public const string PARAM_ID = "id";
    /// <summary>Seconds a tap outside the buttons takes off the offer.</summary>
    public const float OUTSIDE_TAP_SECONDS = 1f;
    public const string TERM_TITLE = "CONTINUE_TITLE";
    public const string TERM_DESCRIPTION = "CONTINUE_DESCRIPTION";
    public const string TERM_CONTINUE = "CONTINUE";
    public const string TERM_NO_THANKS = "NO_THANKS";

    private const float RingSize = 440f, RingThickness = 34f;

    /// <summary>The countdown ring's pictures, asked for ahead of the play scene (see <see cref="MainGameScene.PrepareArt"/>).</summary>
    public static void PrepareArt()
    {
        SpriteFactory.Circle(256);
        SpriteFactory.Ring(512, RingThickness / RingSize * 512f);
        SpriteFactory.Glow(256);
        Icons.Heart();
    }

    private static Prefab? s_template;

    public LumaretGamePlay? m_gameController;
    /// <summary>Seconds the offer lasts.</summary>
    public float m_timeClose = 3.8f;
    /// <summary>Seconds elapsed.</summary>
    public float m_countdownTime;
    public bool m_isAutoClose = true;
    public bool m_isClosePopup;
    /// <summary>The countdown holds while an advertisement shows (this popup shows none).</summary>
    public bool m_isViewingAds;

    public Button? m_btnContinue;
    public Button? m_btnContinuePill;
    public Button? m_btnClose;
    public Button? m_btnOutside;
    /// <summary>The advertisement continue buttons some templates hold; always hidden here.</summary>
    public GameObject? m_btnContinueAds, m_btnContinueAdsDouble;
    /// <summary>The countdown ring, filled from 1 down to 0.</summary>
    public Image? m_imgRing;
    public Text? m_txtCountdown;
    private int m_shownSeconds = -1;

    /// <summary>The popup's template, drawn in code.</summary>
    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    /// <summary>Share of the ring still shown.</summary>
    public float RingFill => m_imgRing?.fillAmount ?? 0f;
    /// <summary>Whole seconds left, as the countdown shows them.</summary>
    public int SecondsLeft => Math.Max(0, (int)MathF.Ceiling(m_timeClose - m_countdownTime - 1e-4f));

    /// <summary>Starts the offer for a game (right after the popup is shown).</summary>
    public void Setup(LumaretGamePlay gameController)
    {
        m_gameController = gameController;
        m_timeClose = RemoteConfigStore.Current.ContinueTimeWait;
        SoundManager.Instance.PlaySoundInstance(SoundManager.HEART_BEAT);
        m_btnContinueAds?.SetActive(false);
        m_btnContinueAdsDouble?.SetActive(false);
        m_btnContinue?.gameObject.SetActive(true);
        if (m_imgRing != null) m_imgRing.fillAmount = 1f;
        m_isAutoClose = true;
        m_isClosePopup = false;
        m_countdownTime = 0f;
        m_isViewingAds = false;
        RefreshCountdown();
    }

    public override void UpdateView() { }

    protected override void Update()
    {
        if (m_isViewingAds) return;
        m_countdownTime += Time.deltaTime;
        float a = m_timeClose > 0f ? m_countdownTime / m_timeClose : 1f;
        if (m_imgRing != null) m_imgRing.fillAmount = Math.Max(0f, 1f - a);
        RefreshCountdown();
        if (m_isAutoClose && m_countdownTime > m_timeClose) ClosePopUp(true, false);
    }

    private void RefreshCountdown()
    {
        int s = SecondsLeft;
        if (s == m_shownSeconds || m_txtCountdown == null) return;
        m_shownSeconds = s;
        m_txtCountdown.text = s.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A tap outside the buttons: the offer runs out a second sooner.</summary>
    public void OnButtonOutside() => m_countdownTime += OUTSIDE_TAP_SECONDS;

    /// <summary>The continue button: back to the game, then the free continue is logged with the new continue number.</summary>
    public void OnButtonContinue()
    {
        if (m_isClosePopup || !IsShown) return;
        ContinueGame();
        int numContinue = m_gameController?.NumContinue ?? 0;
        TrackingManager.Instance.LogEvent(EVENT_CONTINUE_FREE, PARAM_ID, numContinue.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>"No, thanks": closes without continuing, which ends the game.</summary>
    public void OnButtonClose() => ClosePopUp(true, false);

    public override void OnButtonClosePopUp() => OnButtonClose();

    /// <summary>The game goes on (at the player's next tap) and the popup closes without ending it.</summary>
    public void ContinueGame()
    {
        m_gameController?.ContinueGame();
        base.ClosePopUp(true, false);
    }

    /// <summary>Closing by its button, the Back key or the time running out: once, and the game ends.</summary>
    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        if (m_isClosePopup) return;
        m_isClosePopup = true;
        base.ClosePopUp(hasSound, closeByButtonBack);
        MainGameSceneManager.Current?.EndGame();
    }

    protected override void OnDisable()
    {
        if (SoundManager.HasInstance) SoundManager.Instance.StopSound(SoundManager.HEART_BEAT);
    }

    // ----- the template -----

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopUpContinue>(TEMPLATE_NAME);
        var root = popup.transform;

        // Behind the panel: the area outside the buttons.
        var outside = UIFactory.CreateStretched(root, "Outside");
        var outsideImg = outside.gameObject.AddComponent<Image>();
        outsideImg.color = Color.clear;
        outsideImg.raycastTarget = true;
        popup.m_btnOutside = outside.gameObject.AddComponent<Button>();
        popup.m_btnOutside.targetGraphic = outsideImg;
        popup.m_btnOutside.pressedScale = 1f;
        popup.m_btnOutside.hoverBrighten = 0f;
        popup.m_btnOutside.onClick.AddListener(popup.OnButtonOutside);

        var layout = new PopupLayout(root);
        layout.Space(8);
        layout.Title(ScriptLocalization.Get(TERM_TITLE));
        layout.Body(ScriptLocalization.Get(TERM_DESCRIPTION), lines: 2);
        var slot = layout.Slot(RingSize + 24f, "RingSlot");
        popup.m_btnContinue = BuildRingButton(popup, slot);
        layout.Space(12);
        popup.m_btnContinuePill = layout.Primary(ScriptLocalization.Get(TERM_CONTINUE), popup.OnButtonContinue);
        popup.m_btnClose = layout.Secondary(ScriptLocalization.Get(TERM_NO_THANKS), popup.OnButtonClose);
        layout.Finish();
        return popup.gameObject;
    }

    /// <summary>The round continue button: a soft cyan glow, the ring's track, the draining ring, a heart and the countdown.</summary>
    private static Button BuildRingButton(UIPopUpContinue popup, RectTransform slot)
    {
        var size = new Vector2(RingSize, RingSize);
        var ring = UIFactory.CreateRect(slot, "ContinueButton", size);

        var glow = UIFactory.CreateImage(ring, "Glow", Style.Cyan.WithAlpha(0.22f), size * 1.25f, SpriteFactory.Glow(256));
        glow.raycastTarget = false;

        var disc = UIFactory.CreateImage(ring, "Disc", Color.Hex("#16123A"), size * 0.86f, SpriteFactory.Circle(256));
        disc.raycastTarget = true;

        var track = UIFactory.CreateImage(ring, "Track", new Color(1f, 1f, 1f, 0.12f), size, SpriteFactory.Ring(512, RingThickness / RingSize * 512f));
        track.raycastTarget = false;

        var fill = UIFactory.CreateImage(ring, "Ring", Style.Cyan, size, SpriteFactory.Ring(512, RingThickness / RingSize * 512f));
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        fill.fillOrigin = FillOrigin.Top;
        fill.fillClockwise = false;
        fill.fillAmount = 1f;
        fill.raycastTarget = false;
        popup.m_imgRing = fill;

        var heart = UIFactory.CreateImage(ring, "Heart", Style.Red, new Vector2(84f, 84f), Icons.Heart());
        heart.rectTransform.anchoredPosition = new Vector2(0f, 118f);
        heart.raycastTarget = false;

        var number = UIFactory.CreateText(ring, "Countdown", "4", 176f, Style.TextPrimary, TextAnchor.MiddleCenter,
            new Vector2(RingSize * 0.7f, 200f), Style.TitleFont);
        number.rectTransform.anchoredPosition = new Vector2(0f, -24f);
        number.raycastTarget = false;
        popup.m_txtCountdown = number;

        var button = disc.gameObject.AddComponent<Button>();
        button.targetGraphic = disc;
        button.hoverBrighten = Style.HoverBrighten;
        button.pressedScale = Style.ButtonPressScale;
        button.pressDuration = Style.ButtonFeedbackSeconds;
        button.onClick.AddListener(popup.OnButtonContinue);
        return button;
    }
}
