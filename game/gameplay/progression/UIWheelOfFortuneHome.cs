using System.Globalization;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The wheel's entry on the home board: a card with a small wheel that shows whether a free spin is waiting
/// (the free button), or how many spins a video can still buy (the video button with the count). Its spin
/// button opens the wheel and spins it at once.
/// </summary>
public sealed class UIWheelOfFortuneHome : Behaviour
{
    public Button? btnFree;
    public Button? btnViewAds;
    public Text? m_txtAdsAvailable;
    /// <summary>The small wheel picture, turning slowly while a free spin waits.</summary>
    public Transform? m_tranWheel;

    /// <summary>
    /// Opens the wheel popup as the home board's wheel button does, and returns it (null when it could not be
    /// shown). The board that shows the widget hands it its own button handler; by default the wheel is opened here.
    /// </summary>
    public Func<WheelOfFortuneManager?> OpenWheel { get; set; } = static () => WheelOfFortuneManager.Open();

    protected override void OnEnable() => CheckFree();

    protected override void Update()
    {
        if (m_tranWheel != null && btnFree != null && btnFree.gameObject.activeSelf)
            m_tranWheel.localRotationZ -= 20f * Time.unscaledDeltaTime;
    }

    /// <summary>
    /// The free button while no spin of today was used; otherwise the video button with the spins left, or
    /// neither once none is left.
    /// </summary>
    public void CheckFree()
    {
        int left = WheelOfFortuneManager.AvailableAdsSpin;
        bool free = WheelOfFortuneManager.IsFreeSpin;
        if (btnFree != null) btnFree.gameObject.SetActive(free);
        if (btnViewAds != null) btnViewAds.gameObject.SetActive(!free && left > 0);
        if (m_txtAdsAvailable != null) m_txtAdsAvailable.text = "x" + left.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Opens the wheel, spins it at once, and refreshes the buttons.</summary>
    public void OnButtonSpin()
    {
        var wheel = OpenWheel();
        wheel?.OnButtonTurnWheel();
        CheckFree();
    }

    // ----- the look -----

    /// <summary>Builds the card (540 × 220 unless given) under a parent of the home board, and returns its widget.</summary>
    public static UIWheelOfFortuneHome Create(Transform parent, Vector2? size = null)
    {
        var s = size ?? new Vector2(540, 220);
        var card = UIFactory.CreatePanel(parent, "WheelOfFortuneHome", Color.white.WithAlpha(0.08f), s, (int)Style.RadiusSongCell);
        card.raycastTarget = true;
        var widget = card.gameObject.AddComponent<UIWheelOfFortuneHome>();

        float wheelSize = s.Y - 36f;
        var wheel = UIFactory.CreateRect(card.transform, "Wheel", new Vector2(wheelSize, wheelSize));
        wheel.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), wheel.sizeDelta, new Vector2(18 + wheelSize / 2f, 0));
        var face = UIFactory.CreateRect(wheel, "Face", wheel.sizeDelta * 0.86f);
        for (int i = 0; i < 8; i++)
        {
            var sector = UIFactory.CreateStretched(face, "Sector" + i);
            var img = sector.gameObject.AddComponent<Image>();
            img.sprite = RewardArt.Wedge(8);
            img.color = RewardArt.SectorColors[i % RewardArt.SectorColors.Count];
            img.raycastTarget = false;
            sector.localRotationZ = 45f * i;
        }
        widget.m_tranWheel = face;
        RewardArt.Picture(wheel, "Rim", RewardArt.Rim(WheelOfFortuneView.BULBS, WheelOfFortuneView.RIM_INNER), wheel.sizeDelta);
        RewardArt.Picture(wheel, "Hub", RewardArt.Hub(), wheel.sizeDelta * 0.2f);
        RewardArt.Picture(wheel, "Pointer", RewardArt.Pointer(), new Vector2(wheelSize * 0.14f, wheelSize * 0.175f), new Vector2(0, wheelSize / 2f - 8f));

        float textLeft = 18 + wheelSize + 24;
        float textWidth = s.X - textLeft - 24;
        var title = UIFactory.CreateText(card.transform, "Title", RewardTexts.WHEEL_OF_FORTUNE, Style.FontBody, Style.TextPrimary, TextAnchor.MiddleLeft, new Vector2(textWidth, 56), Style.TitleFont);
        title.rectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), title.rectTransform.sizeDelta, new Vector2(textLeft, 44));
        title.raycastTarget = false;
        LocalizedTexts.Bind(title, nameof(RewardTexts.WHEEL_OF_FORTUNE), "Lucky Wheel");

        var buttonSize = new Vector2(textWidth, Style.ButtonHeightSmall);
        widget.btnFree = PopupKit.PrimaryButton(card.transform, RewardTexts.SPIN_FREE, widget.OnButtonSpin, buttonSize.X, buttonSize.Y);
        PlaceButton((RectTransform)widget.btnFree.transform, textLeft);
        LocalizedTexts.BindButton(widget.btnFree, nameof(RewardTexts.SPIN_FREE), "Free spin");
        widget.btnViewAds = PopupKit.SecondaryButton(card.transform, RewardTexts.SPIN, widget.OnButtonSpin, buttonSize.X, buttonSize.Y);
        PlaceButton((RectTransform)widget.btnViewAds.transform, textLeft);
        LocalizedTexts.BindButton(widget.btnViewAds, nameof(RewardTexts.SPIN), "Spin");
        WheelOfFortuneView.AddVideoMark(widget.btnViewAds);
        var count = UIFactory.CreateText(widget.btnViewAds.transform, "Count", "", Style.FontSmall, Style.Gold, TextAnchor.MiddleRight, new Vector2(120, 50), Style.TitleFont);
        count.rectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), count.rectTransform.sizeDelta, new Vector2(-28, 0));
        count.raycastTarget = false;
        widget.m_txtAdsAvailable = count;
        widget.CheckFree();
        return widget;
    }

    private static void PlaceButton(RectTransform rt, float left)
    {
        rt.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), rt.sizeDelta, new Vector2(left, -40));
    }
}
