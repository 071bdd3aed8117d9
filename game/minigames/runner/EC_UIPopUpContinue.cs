using System.Globalization;
using Kestrova.Lumaret;
using Kestrova.Platform.UI;

namespace Kestrova.Trundle;

/// <summary>
/// The runner's continue popup after a miss: a free continue offered while a ring drains and a heartbeat
/// plays. Continue lets the run go on at the next press or catch; the time running out, "No, thanks", the
/// close and the Back key all end the run, once. A tap outside the buttons takes a second off the wait.
/// </summary>
public sealed class EC_UIPopUpContinue : UIPopUp
{
    public const string TEMPLATE_NAME = "EC_UIPopUpContinue";
    public const float OUTSIDE_TAP_SECONDS = 1f;
    /// <summary>The most one frame counts towards the wait.</summary>
    public const float MAX_FRAME_SECONDS = 0.1f;

    private static Prefab? s_template;
    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    /// <summary>The rewarded-video button of the layout: kept hidden, the continue is free.</summary>
    public GameObject? m_btnNoteAd;
    public GameObject? m_objFreeContinue;
    public Image? m_imgFill;
    public Text? m_txtCountdown;
    public Button? m_btnContinue, m_btnClose, m_btnOutside;
    public GameController? m_gameController;
    public float m_timeClose = 3.8f;
    public float m_countdownTime;
    public bool m_isClosePopup;
    public bool m_isViewingAds;
    public bool m_isAutoClose = true;

    public float Fill => m_imgFill?.fillAmount ?? 0f;

    public void Setup(GameController gameController)
    {
        m_gameController = gameController;
        m_timeClose = RemoteConfigStore.Current.ContinueTimeWait;
        SoundManager.Instance.PlaySoundInstance(SoundManager.HEART_BEAT);
        m_btnNoteAd?.SetActive(false);
        m_objFreeContinue?.SetActive(true);
        if (m_imgFill != null) m_imgFill.fillAmount = 1f;
        m_isAutoClose = true;
        m_isClosePopup = false;
        m_countdownTime = 0f;
        m_isViewingAds = false;
        Refresh();
    }

    protected override void Update()
    {
        if (m_isViewingAds || m_isClosePopup) return;
        // a long frame (the popup's first showing builds its pictures) never eats the offer
        m_countdownTime += Math.Min(Time.deltaTime, MAX_FRAME_SECONDS);
        Refresh();
        if (m_isAutoClose && m_countdownTime > m_timeClose) ClosePopUp(true, false);
    }

    private void Refresh()
    {
        float share = m_timeClose > 0f ? m_countdownTime / m_timeClose : 1f;
        if (m_imgFill != null) m_imgFill.fillAmount = Math.Max(0f, 1f - share);
        if (m_txtCountdown != null)
            m_txtCountdown.text = Math.Max(0, (int)MathF.Ceiling(m_timeClose - m_countdownTime - 1e-4f)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The free continue: the run goes on, the popup closes without ending it, and the continue is logged.</summary>
    public void OnButtonContinue()
    {
        if (m_isClosePopup || !IsShown) return;
        m_isClosePopup = true;
        m_gameController?.ContinueGame();
        base.ClosePopUp(true, false);
        GameServices.Analytics.LogEvent(UIPopUpContinue.EVENT_CONTINUE_FREE, null, null);
    }

    /// <summary>A tap outside the buttons: the wait runs out a second sooner.</summary>
    public void OnButtonOutside() => m_countdownTime += OUTSIDE_TAP_SECONDS;

    public void OnButtonClose() => ClosePopUp(true, false);

    public override void OnButtonClosePopUp() => OnButtonClose();

    /// <summary>Every way out but the continue: once, and the run ends.</summary>
    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        if (m_isClosePopup) return;
        m_isClosePopup = true;
        base.ClosePopUp(hasSound, closeByButtonBack);
        m_gameController?.EndGame();
    }

    protected override void OnDisable()
    {
        if (SoundManager.HasInstance) SoundManager.Instance.StopSound(SoundManager.HEART_BEAT);
    }

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<EC_UIPopUpContinue>(TEMPLATE_NAME);
        var root = popup.transform;
        var outside = UIFactory.CreateStretched(root, "Outside");
        var outsideImg = outside.gameObject.AddComponent<Image>();
        outsideImg.color = Color.clear;
        outsideImg.raycastTarget = true;
        popup.m_btnOutside = outside.gameObject.AddComponent<Button>();
        popup.m_btnOutside.targetGraphic = outsideImg;
        popup.m_btnOutside.pressedScale = 1f;
        popup.m_btnOutside.hoverBrighten = 0f;
        popup.m_btnOutside.onClick.AddListener(popup.OnButtonOutside);

        var layout = new PopupLayout(root, closeButton: true);
        layout.Title(ScriptLocalization.Get(UIPopUpContinue.TERM_TITLE));
        layout.Body(ScriptLocalization.Get(UIPopUpContinue.TERM_DESCRIPTION), lines: 2);
        var slot = layout.Slot(360f, "FreeContinue");
        popup.m_objFreeContinue = slot.gameObject;
        var size = new Vector2(320, 320);
        var track = UIFactory.CreateImage(slot, "Track", Color.white.WithAlpha(0.12f), size, SpriteFactory.Ring(256, 20));
        track.raycastTarget = false;
        var fill = UIFactory.CreateImage(slot, "Fill", Style.Green, size, SpriteFactory.Ring(256, 20));
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        fill.fillOrigin = FillOrigin.Top;
        fill.fillClockwise = false;
        fill.raycastTarget = false;
        popup.m_imgFill = fill;
        var cat = EventCat.Build(slot, "Cat", 170f, -1);
        ((RectTransform)cat.transform).anchoredPosition = new Vector2(0, 40);
        popup.m_txtCountdown = UIFactory.CreateText(slot, "Countdown", "4", Style.FontHeading, Style.TextPrimary, TextAnchor.MiddleCenter, new Vector2(200, 70), Style.TitleFont);
        popup.m_txtCountdown.rectTransform.anchoredPosition = new Vector2(0, -80);
        popup.m_btnContinue = layout.Primary(ScriptLocalization.Get(UIPopUpContinue.TERM_CONTINUE), popup.OnButtonContinue);
        var ad = new GameObject("ButtonNoteAd", new RectTransform());
        ad.transform.SetParent(slot, false);
        ad.SetActive(false);
        popup.m_btnNoteAd = ad;
        popup.m_btnClose = layout.Secondary(ScriptLocalization.Get(UIPopUpContinue.TERM_NO_THANKS), popup.OnButtonClose);
        layout.Finish();
        if (layout.Close != null)
        {
            layout.Close.onClick.RemoveAllListeners();
            layout.Close.onClick.AddListener(popup.OnButtonClose);
        }
        return popup.gameObject;
    }
}
