/*
 * Builds two separate popups, the result gift and the coin popup, and stores the parts they later
 * change in the popup components. BuildGift stacks a closed box, a hidden open box and two hidden
 * prizes on one stage, so the popup can reveal the result by switching and moving objects that
 * already exist. BuildCoin shows a balance area and then makes one row per entry of COIN_EXCHANGES
 * through CreateExchangeRow. That method picks the button style from the price and the picture
 * from the goods, using GoodsSprite.
 */
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The looks of the result gift and the coin popup, built in code, and the exchange rows the coin popup
/// holds.
/// </summary>
public static class GiftCoinView
{
    public const float GIFT_PANEL_WIDTH = 920f;
    public const float GIFT_STAGE_HEIGHT = 580f;
    public const float GIFT_SIZE = 440f;
    /// <summary>The gift box's centre in the stage; the prizes start there and fly up to their row.</summary>
    public const float GIFT_Y = -90f;
    /// <summary>Where the prizes' parent sits in the stage, so that their row at y 420 stands over the gift.</summary>
    public const float PRIZE_ORIGIN_Y = -250f;

    /// <summary>The coin popup's exchange rows: price and goods.</summary>
    public static readonly IReadOnlyList<(ExchangeItem Price, ExchangeItem Goods)> COIN_EXCHANGES = new[]
    {
        (new ExchangeItem(ExchangeEnum.Ads, 0), new ExchangeItem(ExchangeEnum.Coin, 100)),
        (new ExchangeItem(ExchangeEnum.Ads, 0), new ExchangeItem(ExchangeEnum.Diamond, 2)),
        (new ExchangeItem(ExchangeEnum.Ads, 0), new ExchangeItem(ExchangeEnum.Life, 1)),
    };

    // ----- the result gift -----

    public static GameObject BuildGift()
    {
        var popup = PopupKit.NewPopupRoot<UIPopUpFreeGiftGameResult>(UIPopUpFreeGiftGameResult.TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform, GIFT_PANEL_WIDTH, closeButton: true);
        layout.Space(8);
        layout.Title(RewardTexts.FREE_GIFT);
        var hint = layout.Body(RewardTexts.FREE_GIFT_HINT, lines: 1);
        hint.fontSize = Style.FontSmall;
        var stage = layout.Slot(GIFT_STAGE_HEIGHT, "Stage");

        // Created first on the stage, so it stays behind both boxes and the prizes.
        RewardArt.Picture(stage, "Glow", SpriteFactory.Glow(256, 1.5f), new Vector2(GIFT_SIZE * 1.7f, GIFT_SIZE * 1.7f), new Vector2(0, GIFT_Y), Style.Magenta.WithAlpha(0.35f));
        // the opened gift: turning rays behind the open box
        var opened = UIFactory.CreateRect(stage, "GiftTaked", new Vector2(GIFT_SIZE, GIFT_SIZE));
        // The open box has the same centre and size as the closed one, so swapping them does not
        // make the gift jump.
        opened.anchoredPosition = new Vector2(0, GIFT_Y);
        var rays = RewardArt.Picture(opened, "Rays", RewardArt.Rays(12), new Vector2(GIFT_SIZE * 1.5f, GIFT_SIZE * 1.5f), new Vector2(0, 30), Style.Gold.WithAlpha(0.6f));
        // The spin sits on the rays alone, so the box in front of them stays upright. At 24
        // degrees per second a full turn takes 15 seconds.
        rays.gameObject.AddComponent<Spin>().degreesPerSecond = 24f;
        RewardArt.Picture(opened, "Gift", RewardArt.Gift(open: true), new Vector2(GIFT_SIZE, GIFT_SIZE));
        // The popup starts with the closed box showing; m_giftTaked is the handle for revealing
        // the open one together with its rays.
        opened.gameObject.SetActive(false);
        popup.m_giftTaked = opened.gameObject;

        // the closed gift is a take button of its own
        var closed = RewardArt.Picture(stage, "Gift", RewardArt.Gift(open: false), new Vector2(GIFT_SIZE, GIFT_SIZE), new Vector2(0, GIFT_Y));
        // The picture has to receive pointer hits, or the Button added to it would get no clicks.
        closed.raycastTarget = true;
        var giftButton = closed.gameObject.AddComponent<Button>();
        giftButton.targetGraphic = closed;
        giftButton.pressedScale = Style.ButtonPressScale;
        giftButton.hoverBrighten = Style.HoverBrighten;
        giftButton.onClick.AddListener(popup.OnButtonTakeRewards);
        popup.m_giftClosed = closed.gameObject;

        var prizes = UIFactory.CreateRect(stage, "Prizes", new Vector2(10, 10));
        prizes.anchoredPosition = new Vector2(0, PRIZE_ORIGIN_Y);
        // Converts the gift's centre from stage coordinates to those of the prizes' parent: -90 -
        // (-250) = 160. Both prizes therefore begin in the middle of the box, and changing either
        // constant keeps them there.
        var start = new Vector2(0, GIFT_Y - PRIZE_ORIGIN_Y);
        // The amount is put into the label text here, at build time, so a later change to
        // m_freeDiamond or m_freeCoin does not alter the label by itself.
        popup.m_diamondTransform = Prize(prizes, "Diamond", RewardArt.Diamond(256), "x" + popup.m_freeDiamond, start);
        popup.m_coinTransform = Prize(prizes, "Coin", RewardArt.Coin(256), "x" + popup.m_freeCoin, start);

        var open = layout.Primary(RewardTexts.OPEN_GIFT, popup.OnButtonTakeRewards);
        WheelOfFortuneView.AddVideoMark(open);
        // Both ways of taking the gift call the same handler, and both buttons are listed here so
        // the popup can treat them together.
        popup.m_btnTake = new Button?[] { open, giftButton };
        layout.Finish();
        popup.btnClosePopUp = layout.Close;
        return popup.gameObject;
    }

    /// <summary>
    /// Makes one prize as a picture with its amount as a child, so moving or showing the returned
    /// transform carries the label along.
    /// </summary>
    private static Transform Prize(RectTransform parent, string name, Sprite sprite, string amount, Vector2 start)
    {
        var img = RewardArt.Picture(parent, name, sprite, new Vector2(112, 112), start);
        // The offset is half the picture (56), a gap of 12 and half the label (100), so the
        // left-aligned text starts 12 to the right of the picture.
        var label = RewardArt.ShadowedLabel(img.transform, "Amount", amount, Style.FontHeading, new Vector2(200, 64), new Vector2(56 + 12 + 100, 0), TextAnchor.MiddleLeft);
        label.color = Style.Gold;
        // Hidden until the popup activates it; otherwise it would show over the closed box.
        img.gameObject.SetActive(false);
        return img.transform;
    }

    // ----- the coin popup -----

    public const float COIN_PANEL_WIDTH = 920f;
    public const float ROW_HEIGHT = 150f, ROW_GAP = 20f;

    public static GameObject BuildCoin()
    {
        var popup = PopupKit.NewPopupRoot<UIPopUpCoin>(UIPopUpCoin.TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform, COIN_PANEL_WIDTH, closeButton: true);
        layout.Space(8);
        layout.Title(RewardTexts.COINS);

        var top = layout.Slot(250, "Balance");
        RewardArt.Picture(top, "Glow", SpriteFactory.Glow(256, 1.5f), new Vector2(360, 360), new Vector2(-200, 0), Style.Gold.WithAlpha(0.3f));
        // Starts with the same art as entry 0 of sprMinigame, the set of pictures the popup holds
        // for this image.
        popup.imgMinigame = RewardArt.Picture(top, "Picture", RewardArt.CoinStack(256), new Vector2(230, 230), new Vector2(-200, 0));
        popup.sprMinigame = new Sprite?[] { RewardArt.CoinStack(256), RewardArt.Gift(open: true), RewardArt.Coin(256) };
        RewardArt.Picture(top, "Coin", RewardArt.Coin(), new Vector2(72, 72), new Vector2(30, 0));
        popup.m_txtCoin = UIFactory.CreateText(top, "Coins", "0", Style.FontScore * 0.75f, Style.TextPrimary, TextAnchor.MiddleLeft, new Vector2(400, 110), Style.TitleFont);
        // The label is 400 wide and placed by its centre, so adding 200 puts its left edge at 90,
        // which is 24 past the coin's right edge at 30 + 36 = 66.
        popup.m_txtCoin.rectTransform.anchoredPosition = new Vector2(90 + 200, 0);
        popup.m_txtCoin.raycastTarget = false;

        var heading = layout.Body(RewardTexts.GET_MORE, lines: 1);
        heading.alignment = TextAnchor.MiddleLeft;
        heading.fontSize = Style.FontSmall;
        // The last row has no gap below it: three rows need 3 * 170 - 20 = 490.
        var rows = layout.Slot(COIN_EXCHANGES.Count * (ROW_HEIGHT + ROW_GAP) - ROW_GAP, "Exchanges");
        for (int i = 0; i < COIN_EXCHANGES.Count; i++)
        {
            var (price, goods) = COIN_EXCHANGES[i];
            // Row centres run down from the top of the slot. At a height of 490 they are 245 - 75
            // = 170, then 0, then -170.
            float y = rows.sizeDelta.Y / 2f - ROW_HEIGHT / 2f - i * (ROW_HEIGHT + ROW_GAP);
            CreateExchangeRow(rows, price, goods, new Vector2(layout.InnerWidth, ROW_HEIGHT), new Vector2(0, y));
        }
        layout.Finish();
        popup.btnClosePopUp = layout.Close;
        return popup.gameObject;
    }

    /// <summary>
    /// An exchange row: the goods' picture and amount on the left, the price as the take button on the right
    /// (a video mark for a video, the coin and the amount for coins).
    /// </summary>
    public static UIExchangeItem CreateExchangeRow(Transform parent, ExchangeItem price, ExchangeItem goods, Vector2 size, Vector2 at)
    {
        var card = UIFactory.CreatePanel(parent, "Exchange", Color.white.WithAlpha(0.07f), size, (int)Style.RadiusSongCell);
        card.rectTransform.anchoredPosition = at;
        card.raycastTarget = false;
        var row = card.gameObject.AddComponent<UIExchangeItem>();
        // The row component keeps the price and goods themselves; the goods text is created empty
        // below, and the button gets no click handler here.
        row.sourceItem = price;
        row.targetItem = goods;

        float left = -size.X / 2f;
        RewardArt.Picture(card.transform, "Goods", GoodsSprite(goods.Type), new Vector2(96, 96), new Vector2(left + 36 + 48, 0));
        row.m_txtTarget = UIFactory.CreateText(card.transform, "Target", "", Style.FontHeading, Style.TextPrimary, TextAnchor.MiddleLeft, new Vector2(280, 64), Style.TitleFont);
        // Left margin 36, picture 96, gap 24, then half of the 280 wide text, so the text starts
        // 24 after the picture.
        row.m_txtTarget.rectTransform.anchoredPosition = new Vector2(left + 36 + 96 + 24 + 140, 0);
        row.m_txtTarget.raycastTarget = false;

        var buttonWidth = 300f;
        var button = price.Type == ExchangeEnum.Coin
            ? PopupKit.SecondaryButton(card.transform, RewardTexts.GET, null, buttonWidth, Style.ButtonHeightSmall)
            : PopupKit.PrimaryButton(card.transform, RewardTexts.GET, null, buttonWidth, Style.ButtonHeightSmall);
        ((RectTransform)button.transform).anchoredPosition = new Vector2(size.X / 2f - 28 - buttonWidth / 2f, 0);
        row.btnTake = button;
        row.m_txtSources = PopupKit.LabelOf(button);
        // Only video and coin prices get a mark on the button; another price type would get the
        // primary button without one.
        if (price.Type == ExchangeEnum.Ads) WheelOfFortuneView.AddVideoMark(button);
        else if (price.Type == ExchangeEnum.Coin)
        {
            var coin = RewardArt.Picture(button.transform, "Coin", RewardArt.Coin(), new Vector2(48, 48), new Vector2(-buttonWidth / 2f + 48, 0));
            coin.transform.SetAsLastSibling();
        }
        return row;
    }

    /// <summary>
    /// Coin art is the fallback as well as the picture for coins, so a new goods type shows a coin
    /// until it has its own case.
    /// </summary>
    public static Sprite GoodsSprite(ExchangeEnum type) => type switch
    {
        ExchangeEnum.Diamond => RewardArt.Diamond(),
        ExchangeEnum.Life => RewardArt.Heart(),
        _ => RewardArt.Coin(),
    };
}
