using System.Globalization;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The level-up popup: the level reached, the coins and diamonds of the levels just reached (paid at once as it
/// shows) and the level ladder's songs those levels open. It pays over the hub's list of levels reached and then
/// empties it, so a level is paid once however often the popup shows; with nothing to pay it still closes.
/// </summary>
public sealed class UIPopUpLevelUp : UIPopUp
{
    public const string TEMPLATE_NAME = "UI_PopUp_LevelUp";
    /// <summary>Song rows shown at once before the list scrolls.</summary>
    public const int VISIBLE_SONG_ROWS = 2;
    public const float SONG_ROW_PITCH = UISongListItem.ROW_HEIGHT + 8f;

    // ----- template data -----

    public Text? m_txtCoin;
    public Text? m_txtDiamond;
    public Text? m_txtLevel;
    /// <summary>The list that receives the song rows.</summary>
    public RectTransform? listSongRewardParent;
    /// <summary>The part of the popup that shows the songs (hidden when the levels open none).</summary>
    public GameObject? m_objSongs;
    public Button? m_btnReceive;
    // the panel and the song list, sized to the songs shown (no empty room above Collect)
    private RectTransform? m_panel, m_songsBlock, m_songsView;
    /// <summary>Makes a song row under the list: (list, song, index within its level) → the row (the home scene's older song cell).</summary>
    public Func<RectTransform, SongDataModel, int, RectTransform> uiSongListItem = static (list, song, index) =>
    {
        var cell = UISongListItem.Create(list);
        cell.SetUp(song, index);
        return (RectTransform)cell.transform;
    };

    // ----- runtime -----

    public int coinAdded;
    public int diamondAdded;
    public bool isTakeReward;
    private readonly List<RectTransform> m_rows = new();

    /// <summary>The levels the last showing paid.</summary>
    public IReadOnlyList<int> PaidLevels { get; private set; } = Array.Empty<int>();
    /// <summary>The song rows of the last showing.</summary>
    public IReadOnlyList<RectTransform> SongRows => m_rows;

    protected override void Awake()
    {
        base.Awake();
        m_btnReceive?.onClick.AddListener(OnButtonReceive);
    }

    /// <summary>The shown step: pays the levels waiting in the hub's list, if any.</summary>
    public override void UpdateView()
    {
        var levels = GameServices.Hub.LevelsReached();
        if (levels.Count == 0)
        {
            // Nothing to take: the popup shows no reward and can be closed as it is.
            PaidLevels = Array.Empty<int>();
            coinAdded = diamondAdded = 0;
            ShowAmounts();
            ShowSongs(new List<(int, SongDataModel, int)>());
            isTakeReward = true;
            return;
        }
        var paid = levels.ToList();
        levels.Clear();
        PaidLevels = paid;

        GameServices.Analytics.LogEventWithValue(TrackingEventName.LOG_LEVEL_UP_SHOW, paid[^1].ToString(CultureInfo.InvariantCulture));
        SoundManager.Instance.PlaySound(SoundManager.LEVEL_UP);

        (coinAdded, diamondAdded) = LevelUpRewards.Sum(paid, GameServices.Profile.LevelRow);
        ShowAmounts();

        ShowSongs(LevelUpRewards.SongsOpened(paid, GameServices.Hub.Store()));

        var profile = ProfileManager.Instance;
        profile.AddDiamond(diamondAdded);
        profile.PayLevelUps(paid, coinAdded);
        isTakeReward = true;
    }

    private void ShowAmounts()
    {
        if (m_txtCoin != null) m_txtCoin.text = "+" + coinAdded.ToString("N0", CultureInfo.InvariantCulture);
        if (m_txtDiamond != null) m_txtDiamond.text = "+" + diamondAdded.ToString("N0", CultureInfo.InvariantCulture);
        int level = PaidLevels.Count > 0 ? PaidLevels.Max() : ProfileManager.Instance.Level;
        if (m_txtLevel != null) m_txtLevel.text = level.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowSongs(List<(int Level, SongDataModel Song, int Index)> songs)
    {
        // The rows of an earlier showing go: the list shows what this level-up opened.
        foreach (var row in m_rows) if (!row.IsDestroyed) GameObject.Destroy(row.gameObject);
        m_rows.Clear();
        m_objSongs?.SetActive(songs.Count > 0);
        if (listSongRewardParent == null) return;
        for (int i = 0; i < songs.Count; i++)
        {
            var row = uiSongListItem(listSongRewardParent, songs[i].Song, songs[i].Index);
            row.gameObject.SetActive(true);
            row.anchoredPosition = new Vector2(0, -i * SONG_ROW_PITCH);
            m_rows.Add(row);
        }
        listSongRewardParent.sizeDelta = new Vector2(listSongRewardParent.sizeDelta.X, Math.Max(0, songs.Count * SONG_ROW_PITCH));
        FitToSongs(songs.Count);
    }

    /// <summary>Panel height above the song list: title, level badge, rewards and their gaps.</summary>
    private const float HEAD_HEIGHT = PopupKit.Padding + 70 + 24 + 230 + 30 + 150 + 36;

    /// <summary>The panel's height for a number of song rows: the list shows up to <see cref="VISIBLE_SONG_ROWS"/> of them.</summary>
    public static float PanelHeight(int songCount)
    {
        int shown = Math.Clamp(songCount, 0, VISIBLE_SONG_ROWS);
        float songs = shown > 0 ? 56 + 12 + shown * SONG_ROW_PITCH + 36 : 0f;
        return HEAD_HEIGHT + songs + Style.ButtonHeight + PopupKit.Padding;
    }

    /// <summary>Sizes the panel and the list to the rows and puts Collect right under the last one.</summary>
    private void FitToSongs(int songCount)
    {
        if (m_panel == null) return;
        int shown = Math.Clamp(songCount, 0, VISIBLE_SONG_ROWS);
        float listHeight = shown * SONG_ROW_PITCH;
        float height = PanelHeight(songCount);
        m_panel.sizeDelta = new Vector2(m_panel.sizeDelta.X, height);
        if (m_songsBlock != null)
        {
            float block = 56 + 12 + listHeight;
            m_songsBlock.sizeDelta = new Vector2(m_songsBlock.sizeDelta.X, block);
            m_songsBlock.anchoredPosition = new Vector2(0, -HEAD_HEIGHT - block / 2);
        }
        if (m_songsView != null) m_songsView.sizeDelta = new Vector2(m_songsView.sizeDelta.X, listHeight);
        if (m_btnReceive != null)
            ((RectTransform)m_btnReceive.transform).anchoredPosition = new Vector2(0, -(height - PopupKit.Padding - Style.ButtonHeight / 2));
    }

    /// <summary>Closes once the rewards were taken (always, once shown), logging the receipt when levels were paid.</summary>
    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        if (!isTakeReward || !IsShown) return;
        if (PaidLevels.Count > 0) GameServices.Analytics.LogEventWithValue(TrackingEventName.LOG_LEVEL_UP_RECEIVE, PaidLevels[^1].ToString(CultureInfo.InvariantCulture));
        base.ClosePopUp(hasSound, closeByButtonBack);
    }

    /// <summary>The Collect button: the rewards are paid already, so it closes the popup.</summary>
    public void OnButtonReceive() => ClosePopUp(true, false);

    // ----- template -----

    private static Prefab? s_template;

    /// <summary>The popup's template, drawn in code.</summary>
    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, () => Build().gameObject);

    private static UIPopUpLevelUp Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopUpLevelUp>(TEMPLATE_NAME);
        const float width = PopupKit.PanelWidth;
        const float pad = PopupKit.Padding;
        float listHeight = VISIBLE_SONG_ROWS * SONG_ROW_PITCH;
        float height = pad + 70 + 24 + 230 + 30 + 150 + 36 + 56 + 12 + listHeight + 36 + Style.ButtonHeight + pad;
        var panel = PopupKit.Panel(popup.transform, new Vector2(width, height));
        var p = panel.rectTransform;
        popup.btnClosePopUp = PopupKit.CloseButton(p);
        var top = new Vector2(0.5f, 1f);
        float y = -pad;

        var title = ResultLook.Label(p, "Title", ScriptLocalization.Get(ResultTerms.LEVEL_UP), Style.PopupTitle, Style.TextPrimary,
            new Vector2(width - 2 * pad - 120, 70), new Vector2(0, y - 35), bold: true, anchor: top);
        _ = title;
        y -= 70 + 24;

        // The level in a gold ring with a soft glow.
        var badge = UIKit.Place(p, "Level", top, new Vector2(230, 230), new Vector2(0, y - 115), ResultLook.Center);
        ResultLook.Image(badge, "Glow", SpriteFactory.Glow(256, 1.4f), Style.Gold.WithAlpha(0.35f), new Vector2(360, 360), Vector2.Zero);
        ResultLook.Image(badge, "Disc", SpriteFactory.Circle(256), Color.Hex("#2A2160"), new Vector2(210, 210), Vector2.Zero);
        ResultLook.Image(badge, "Ring", SpriteFactory.Ring(256, 12f), Style.Gold, new Vector2(224, 224), Vector2.Zero);
        ResultLook.Label(badge, "Lv", ScriptLocalization.LEVEL, Style.FontTiny, Style.Gold, new Vector2(200, 36), new Vector2(0, 52), bold: true);
        popup.m_txtLevel = ResultLook.Label(badge, "Value", "1", 96, Style.TextPrimary, new Vector2(200, 110), new Vector2(0, -14), bold: true);
        y -= 230 + 30;

        // Coins and diamonds.
        var rewards = UIKit.Place(p, "Rewards", top, new Vector2(width - 2 * pad, 150), new Vector2(0, y - 75), ResultLook.Center);
        popup.m_txtCoin = RewardTile(rewards, "Coin", new Vector2(-190, 0), Icons.Coin(), Style.Gold);
        popup.m_txtDiamond = RewardTile(rewards, "Diamond", new Vector2(190, 0), ResultLook.DiamondIcon(), Style.Cyan);
        y -= 150 + 36;

        // The songs the levels open.
        var songs = UIKit.Place(p, "Songs", top, new Vector2(width - 2 * pad, 56 + 12 + listHeight), new Vector2(0, y - (56 + 12 + listHeight) / 2), ResultLook.Center);
        popup.m_objSongs = songs.gameObject;
        ResultLook.Label(songs, "Heading", ScriptLocalization.Get(ResultTerms.LEVEL_UP_SONGS), Style.FontSmall, Style.TextSecondary,
            new Vector2(width - 2 * pad, 56), new Vector2(0, -28), bold: true, anchor: top);
        var scroll = UIFactory.CreateScrollView(songs, "List", new Vector2(width - 2 * pad, listHeight));
        ((RectTransform)scroll.transform).Set(top, top, top, new Vector2(width - 2 * pad, listHeight), new Vector2(0, -68));
        popup.listSongRewardParent = scroll.content;
        popup.m_panel = p;
        popup.m_songsBlock = songs;
        popup.m_songsView = (RectTransform)scroll.transform;
        y -= 56 + 12 + listHeight + 36;

        var receive = PopupKit.PrimaryButton(p, ScriptLocalization.Get(ResultTerms.LEVEL_UP_RECEIVE), null);
        ((RectTransform)receive.transform).Set(top, top, new Vector2(0.5f, 0.5f), new Vector2(PopupKit.ButtonWidth, Style.ButtonHeight), new Vector2(0, y - Style.ButtonHeight / 2));
        popup.m_btnReceive = receive;
        return popup;
    }

    private static Text RewardTile(RectTransform parent, string name, Vector2 at, Sprite icon, Color accent)
    {
        var tile = ResultLook.Image(parent, name, SpriteFactory.RoundedRect(36), Color.white.WithAlpha(0.07f), new Vector2(330, 140), at);
        ResultLook.Image(tile.transform, "Glow", SpriteFactory.Glow(128, 1.5f), accent.WithAlpha(0.28f), new Vector2(150, 150), new Vector2(-90, 0));
        ResultLook.Icon(tile.transform, "Icon", icon, accent, 84f, new Vector2(-90, 0));
        return ResultLook.Label(tile.transform, "Amount", "+0", Style.FontHeading, Style.TextPrimary, new Vector2(180, 70), new Vector2(50, 0),
            TextAnchor.MiddleLeft, bold: true);
    }
}
