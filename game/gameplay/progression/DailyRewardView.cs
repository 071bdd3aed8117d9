/*
 * Creates the daily reward popup as a tree of UI objects and gives its components the references
 * they work with. Build makes the root, stacks the title, hint, day grid and button row through a
 * PopupLayout, and calls Cell for the cards. Cell returns a UIPopUpDailyRewardItem whose fields
 * point at the parts it has just made. The cards are collected in day order, because the closing
 * loop matches them by index with the popup's coin amounts.
 */
using System.Globalization;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The look of the daily reward, built in code: the popup panel with its title and hint, the seven days as
/// cards (four on the first row, then two and a wide seventh day), and the take and take-twice buttons.
/// </summary>
public static class DailyRewardView
{
    public const float PANEL_WIDTH = 960f;
    public const float CELL_HEIGHT = 268f, CELL_GAP = 16f;
    /// <summary>
    /// The grid arithmetic in Build is made for seven. An eighth card would land in column 3 as the
    /// wide one and run past the right edge by one cell and one gap.
    /// </summary>
    public const int DAYS = 7;

    public static readonly Color LockedFill = Color.white.WithAlpha(0.07f);
    public static readonly Color TakenFill = Style.Green.WithAlpha(0.14f);
    public static readonly Color TodayFill = RewardArt.Deepen(Style.Gold, 0.55f).WithAlpha(0.9f);

    public static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopUpDailyReward>(UIPopUpDailyReward.TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform, PANEL_WIDTH, closeButton: true);
        layout.Space(8);
        layout.Title(RewardTexts.DAILY_REWARD);
        var hint = layout.Body(RewardTexts.DAILY_REWARD_HINT, lines: 1);
        hint.fontSize = Style.FontSmall;

        float inner = layout.InnerWidth;
        // Four cells and three gaps fill the row exactly: an inner width of 848 gives (848 - 48) /
        // 4 = 200.
        float cell = (inner - 3 * CELL_GAP) / 4f;
        var grid = layout.Slot(CELL_HEIGHT * 2 + CELL_GAP, "Days");
        for (int i = 0; i < DAYS; i++)
        {
            int row = i < 4 ? 0 : 1;
            int col = i < 4 ? i : i - 4;
            bool wide = i == DAYS - 1;
            // The wide card covers two cells and the gap between them, so the second row ends
            // flush with the first.
            float w = wide ? cell * 2 + CELL_GAP : cell;
            // Positions are card centres measured from the middle of the grid, hence the half
            // width at the end. With an inner width of 848 the first row sits at -324, -108, 108
            // and 324, and the seventh day, 416 wide in column 2, at 216.
            float x = -inner / 2f + col * (cell + CELL_GAP) + w / 2f;
            float y = row == 0 ? CELL_HEIGHT / 2f + CELL_GAP / 2f : -CELL_HEIGHT / 2f - CELL_GAP / 2f;
            // The list index is the day minus one, and m_listRewardCoin needs an entry at that
            // index for the setup loop below.
            popup.m_listItemReward.Add(Cell(grid, i, new Vector2(w, CELL_HEIGHT), new Vector2(x, y), wide));
        }

        layout.Space(8);
        var (primary, secondary) = layout.ButtonRow(RewardTexts.TAKE_X2, popup.OnButtonTakeAds, RewardTexts.TAKE, popup.OnButtonTake);
        WheelOfFortuneView.AddVideoMark(primary);
        popup.m_btnTakeAds = primary;
        popup.m_btnTake = secondary;
        layout.Finish();
        popup.btnClosePopUp = layout.Close;

        // an empty popup shows the first day as today's until it is shown
        for (int i = 0; i < popup.m_listItemReward.Count; i++)
            popup.m_listItemReward[i].Setup(popup.m_listRewardCoin[i], false, i == 0);
        return popup.gameObject;
    }

    private static UIPopUpDailyRewardItem Cell(RectTransform parent, int index, Vector2 size, Vector2 at, bool wide)
    {
        var back = UIFactory.CreatePanel(parent, "Day" + (index + 1), LockedFill, size, (int)Style.RadiusSongCell);
        back.rectTransform.anchoredPosition = at;
        back.raycastTarget = false;
        var item = back.gameObject.AddComponent<UIPopUpDailyRewardItem>();
        item.m_imgBack = back;

        // today's highlight: a warm glow behind the coins and a gold outline
        var chosen = UIFactory.CreateStretched(back.transform, "Choosen");
        // Sized from the height alone, so the wide card gets the same round glow as the others.
        RewardArt.Picture(chosen, "Glow", SpriteFactory.Glow(256, 1.6f), new Vector2(size.Y * 0.95f, size.Y * 0.95f), new Vector2(0, 6), Style.Gold.WithAlpha(0.45f));
        var outline = UIFactory.CreateStretched(chosen, "Outline");
        var oimg = outline.gameObject.AddComponent<Image>();
        oimg.sprite = PopupKit.BorderSprite((int)Style.RadiusSongCell, 5);
        oimg.type = ImageType.Sliced;
        oimg.color = Style.Gold;
        oimg.raycastTarget = false;
        // Glow and outline share this parent, so switching one object shows or hides the whole
        // highlight.
        item.m_objChoosen = chosen.gameObject;

        var day = UIFactory.CreateText(back.transform, "Day", string.Format(CultureInfo.InvariantCulture, RewardTexts.DAY_N, index + 1),
            Style.FontTiny, Style.TextSecondary, TextAnchor.MiddleCenter, new Vector2(size.X - 16, 40), Style.TitleFont);
        day.rectTransform.anchoredPosition = new Vector2(0, size.Y / 2f - 34f);
        day.raycastTarget = false;
        item.m_txtDay = day;

        var coinSize = wide ? new Vector2(150, 150) : new Vector2(112, 112);
        var coin = wide
            ? RewardArt.Picture(back.transform, "Coin", RewardArt.CoinStack(256), coinSize, new Vector2(0, 4))
            : RewardArt.Picture(back.transform, "Coin", RewardArt.Coin(), coinSize, new Vector2(0, 4));
        item.m_objCoin = coin.gameObject;

        // Centred on the same point as the coin and created after it, so the check mark lies over
        // the coin.
        var taken = RewardArt.Picture(back.transform, "Taked", RewardArt.Check(), new Vector2(96, 96), new Vector2(0, 4), Style.Green);
        item.m_objTaked = taken.gameObject;

        var lockMark = RewardArt.Picture(back.transform, "Lock", Icons.Lock(64), new Vector2(38, 38), new Vector2(size.X / 2f - 30f, size.Y / 2f - 30f), Style.TextHint);
        item.m_objLock = lockMark.gameObject;

        var reward = UIFactory.CreateText(back.transform, "Reward", "", Style.FontBody, Style.TextPrimary, TextAnchor.MiddleCenter, new Vector2(size.X - 12, 52), Style.TitleFont);
        // Measured up from the bottom edge: with a height of 268 the centre is at -134 + 38 = -96.
        reward.rectTransform.anchoredPosition = new Vector2(0, -size.Y / 2f + 38f);
        reward.raycastTarget = false;
        item.m_txtReward = reward;
        return item;
    }
}
