using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The look of the wheel of fortune, built in code: a popup panel with the title and the spins left, the wheel
/// (coloured sectors in the accent palette on a gold disc, a gold rim with bulbs, a hub and the pointer on top),
/// the two spin buttons, and over everything the prize pictures with their rotating lights.
/// </summary>
public static class WheelOfFortuneView
{
    public const float PANEL_WIDTH = 960f;
    public const float RIM_DIAMETER = 860f;
    /// <summary>The rim's inner edge as a share of its outer radius.</summary>
    public const float RIM_INNER = 0.84f;
    public const float FACE_DIAMETER = RIM_DIAMETER * RIM_INNER + 12f;
    public const int BULBS = 16;
    public const float WHEEL_SLOT = 900f;

    /// <summary>The sectors, in order round the wheel: prize kind and amount.</summary>
    public static readonly IReadOnlyList<(WheelFortuneItemType Type, int Value)> SECTORS = new[]
    {
        (WheelFortuneItemType.Coin, 100),
        (WheelFortuneItemType.Diamond, 2),
        (WheelFortuneItemType.Coin, 200),
        (WheelFortuneItemType.Life, 1),
        (WheelFortuneItemType.Coin, 50),
        (WheelFortuneItemType.Diamond, 5),
        (WheelFortuneItemType.Coin, 500),
        (WheelFortuneItemType.Life, 2),
    };

    public static GameObject Build() => Build(SECTORS);

    /// <summary>Builds the popup with the given sectors.</summary>
    public static GameObject Build(IReadOnlyList<(WheelFortuneItemType Type, int Value)> sectors)
    {
        var popup = PopupKit.NewPopupRoot<WheelOfFortuneManager>(WheelOfFortuneManager.TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform, PANEL_WIDTH, closeButton: true);
        layout.Space(8);
        layout.Title(RewardTexts.WHEEL_OF_FORTUNE);
        popup.m_txtQuality = layout.Body("", lines: 1);
        popup.m_txtQuality.fontSize = Style.FontSmall;
        popup.m_txtQuality.color = Style.Gold;
        var slot = layout.Slot(WHEEL_SLOT, "Wheel");
        BuildWheel(popup, slot, sectors);

        popup.btnFree = layout.Primary(RewardTexts.SPIN_FREE, popup.OnButtonTurnWheel);
        var free = (RectTransform)popup.btnFree.transform;
        popup.btnViewAds = PopupKit.PrimaryButton(layout.Panel.transform, RewardTexts.SPIN, popup.OnButtonTurnWheel);
        var ads = (RectTransform)popup.btnViewAds.transform;
        ads.Set(free.anchorMin, free.anchorMax, free.pivot, free.sizeDelta, free.anchoredPosition);
        AddVideoMark(popup.btnViewAds);
        popup.btnViewAds.gameObject.SetActive(false);
        layout.Finish();
        popup.btnClosePopUp = layout.Close;

        BuildPrizeDisplay(popup);
        return popup.gameObject;
    }

    /// <summary>A video mark at the left end of a pill button, its label moved over to make room.</summary>
    public static void AddVideoMark(Button button)
    {
        var rt = (RectTransform)button.transform;
        float h = rt.sizeDelta.Y;
        var mark = RewardArt.Picture(rt, "Video", RewardArt.Video(), new Vector2(h * 0.5f, h * 0.5f), default, Style.TextPrimary);
        var label = PopupKit.LabelOf(button);
        float textWidth = label != null ? label.preferredWidth : 0f;
        float gap = h * 0.16f;
        float total = h * 0.5f + gap + textWidth;
        mark.rectTransform.anchoredPosition = new Vector2(-total / 2f + h * 0.25f, 0f);
        if (label != null) label.rectTransform.anchoredPosition += new Vector2(h * 0.25f + gap / 2f, 0f);
    }

    private static void BuildWheel(WheelOfFortuneManager popup, RectTransform slot, IReadOnlyList<(WheelFortuneItemType Type, int Value)> sectors)
    {
        // a soft shadow under the wheel
        RewardArt.Picture(slot, "Shadow", SpriteFactory.Glow(256, 1.3f), new Vector2(RIM_DIAMETER * 1.08f, RIM_DIAMETER * 1.08f), new Vector2(0, -14), new Color(0, 0, 0, 0.55f));

        // the wheel: a gold disc, and on it the sectors
        var circle = RewardArt.Picture(slot, "Circle", RewardArt.WheelBack(), new Vector2(FACE_DIAMETER, FACE_DIAMETER));
        popup.circle = circle.transform;
        var holder = UIFactory.CreateStretched(circle.transform, "Sectors");
        int n = sectors.Count;
        var wedge = RewardArt.Wedge(Math.Max(1, n));
        float contentRadius = FACE_DIAMETER / 2f * 0.6f;
        for (int i = 0; i < n; i++)
        {
            var (type, value) = sectors[i];
            var sector = UIFactory.CreateStretched(holder, "Sector" + i);
            var face = sector.gameObject.AddComponent<Image>();
            face.sprite = wedge;
            face.color = RewardArt.SectorColors[i % RewardArt.SectorColors.Count];
            face.raycastTarget = false;
            var item = sector.gameObject.AddComponent<UIWheelFortuneItem>();
            item.itemType = type;
            item.value = value;

            var content = UIFactory.CreateRect(sector, "Content", new Vector2(190, 190));
            content.anchoredPosition = new Vector2(0, contentRadius);
            item.m_content = content;
            if (type == WheelFortuneItemType.Coin)
            {
                // the coins are part of the sector's art
                RewardArt.Picture(content, "Coins", RewardArt.CoinStack(), new Vector2(104, 104), new Vector2(0, 30));
            }
            else
            {
                item.imgDisplay = RewardArt.Picture(content, "Display", RewardArt.PrizeSprite(type), new Vector2(88, 88), new Vector2(0, 30));
            }
            item.m_txtValue = RewardArt.ShadowedLabel(content, "Value", "", Style.FontHeading, new Vector2(190, 56), new Vector2(0, -52));
        }

        // the rim with its bulbs, the hub, and the pointer at the top
        RewardArt.Picture(slot, "Rim", RewardArt.Rim(BULBS, RIM_INNER), new Vector2(RIM_DIAMETER, RIM_DIAMETER));
        var bulbs = new Image?[BULBS];
        float bulbRadius = RIM_DIAMETER / 2f * (1f + RIM_INNER) / 2f;
        for (int i = 0; i < BULBS; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / BULBS;
            var at = new Vector2(MathF.Sin(a) * bulbRadius, MathF.Cos(a) * bulbRadius);
            bulbs[i] = RewardArt.Picture(slot, "Bulb" + i, RewardArt.Bulb(), new Vector2(66, 66), at, RewardArt.BulbOn);
        }
        popup.m_bulbs = bulbs;
        RewardArt.Picture(slot, "Hub", RewardArt.Hub(), new Vector2(150, 150));
        RewardArt.Picture(slot, "Pointer", RewardArt.Pointer(), new Vector2(132, 165), new Vector2(0, RIM_DIAMETER / 2f - 40f));

        var burst = UIFactory.CreateRect(slot, "CoinBurst", new Vector2(10, 10));
        popup.coinParticle = burst.gameObject.AddComponent<UICoinBurst>();
    }

    private static void BuildPrizeDisplay(WheelOfFortuneManager popup)
    {
        var root = popup.transform;
        var at = new Vector2(0, WheelOfFortuneManager.PRIZE_END_Y);
        // the first light is a turning group: a dark veil that sets the prize apart from the wheel, and gold rays
        var light1 = UIFactory.CreateRect(root, "Light1", new Vector2(10, 10));
        light1.anchoredPosition = at;
        RewardArt.Picture(light1, "Veil", SpriteFactory.Glow(256, 0.55f), new Vector2(1000, 1000), default, new Color(0.03f, 0.01f, 0.1f, 0.9f));
        RewardArt.Picture(light1, "Rays", RewardArt.Rays(12), new Vector2(900, 900), default, Style.Gold.WithAlpha(0.9f));
        var light2 = RewardArt.Picture(root, "Light2", RewardArt.Rays(8), new Vector2(700, 700), at, Color.white.WithAlpha(0.55f));
        popup.lightEffect1 = light1;
        popup.lightEffect2 = light2.transform;
        light1.gameObject.SetActive(false);
        light2.gameObject.SetActive(false);

        popup.imgCoin = Prize(root, "PrizeCoin", RewardArt.Coin(256));
        popup.imgDiamond = Prize(root, "PrizeDiamond", RewardArt.Diamond(256));
        popup.imgLife = Prize(root, "PrizeLife", RewardArt.Heart(256));
    }

    private static Image Prize(Transform root, string name, Sprite sprite)
    {
        var img = RewardArt.Picture(root, name, sprite, new Vector2(170, 170));
        img.transform.localPosition = WheelOfFortuneManager.PRIZE_START;
        RewardArt.ShadowedLabel(img.transform, "Amount", "", Style.FontTitle, new Vector2(360, 80), new Vector2(0, -118));
        img.gameObject.SetActive(false);
        return img;
    }
}
