/*
 * Builds the Christmas popups and the home screen's Christmas button in code and connects them to
 * the home controller. RegisterTemplates must run before a popup is opened by its path, since it
 * enters the templates in MenuPopups. The promotion's Play and the round button both end in the
 * controller's OnButtonChristmas, so the controller decides what opens. The remote switch read by
 * EC_UIObjectDisplay governs the button's snowflake here, not the button itself.
 */
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The Christmas song list popup: the five Christmas songs as cells (Play starts the runner). It logs its
/// showing and closing.
/// </summary>
public sealed class EC_UIPopUpListSong : UIPopUp, IPopupSetUp
{
    public const string TEMPLATE_NAME = "EC_UIPopUpListSong";
    private static Prefab? s_template;
    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    /// <summary>
    /// Assigned in Build; SetUp refreshes its cells, so the popup shows the songs' current state
    /// each time it is set up.
    /// </summary>
    public EC_UISongList? m_songList;

    public void SetUp() => m_songList?.RefreshView();

    public override void TrackingShowPopup() => GameServices.Analytics.LogEvent(TrackingEventName.CHRISTMAS_POPUP_SONG_SHOW, null, null);
    public override void TrackingClosePopup() => GameServices.Analytics.LogEvent(TrackingEventName.CHRISTMAS_POPUP_SONG_CLOSE, null, null);

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<EC_UIPopUpListSong>(TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform, 1040f, closeButton: true);
        var title = layout.Title(ScriptLocalization.Get("CHRISTMAS_SONGS"));
        var flakeL = UIFactory.CreateImage(title.rectTransform, "FlakeLeft", Style.Cyan.WithAlpha(0.8f), new Vector2(56, 56), EventIcons.Snowflake());
        flakeL.rectTransform.anchoredPosition = new Vector2(-330, 0);
        var flakeR = UIFactory.CreateImage(title.rectTransform, "FlakeRight", Style.Cyan.WithAlpha(0.8f), new Vector2(56, 56), EventIcons.Snowflake());
        flakeR.rectTransform.anchoredPosition = new Vector2(330, 0);
        // The slot and the scroll view inside it share this height and must change together. At
        // 4.2 cells, four rows fit and a strip of the next stays visible at the lower edge, which
        // shows that the list scrolls.
        var slot = layout.Slot(SongCellViews.UI_SONG_SIZE * 4.2f, "Songs");
        var scroll = UIFactory.CreateScrollView(slot, "List", new Vector2(EC_UISongListItem.WIDTH + 8, SongCellViews.UI_SONG_SIZE * 4.2f));
        // The list component sits on the slot, while its cells go under the scroll view's content,
        // which is handed over on the next line.
        var list = slot.gameObject.AddComponent<EC_UISongList>();
        list.m_content = scroll.content;
        popup.m_songList = list;
        layout.Finish();
        layout.Close?.onClick.AddListener(popup.OnButtonClosePopUp);
        return popup.gameObject;
    }
}

/// <summary>The Christmas promotion: the cat in the snow and Play, which opens the Christmas song list through the home screen.</summary>
public sealed class EC_UIPopUpPromote : UIPopUp, IHomeControllerPopup
{
    public const string TEMPLATE_NAME = "EC_UIPopUpPromote";
    private static Prefab? s_template;
    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    public UIMenuHomeController? m_menuController;

    public void Setup(UIMenuHomeController menuController) => m_menuController = menuController;
    public void SetHomeController(UIMenuHomeController controller) => Setup(controller);

    public void OnButtonPlay()
    {
        // This popup closes, with its sound, before the controller is asked for the next screen.
        // Without a controller the press only closes it.
        ClosePopUp(true, false);
        m_menuController?.OnButtonChristmas();
    }

    public override void TrackingShowPopup() => GameServices.Analytics.LogEvent(TrackingEventName.CHRISTMAS_POPUP_PROMOTE_SHOW, null, null);
    public override void TrackingClosePopup() => GameServices.Analytics.LogEvent(TrackingEventName.CHRISTMAS_POPUP_PROMOTE_CLOSE, null, null);

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<EC_UIPopUpPromote>(TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform, closeButton: true);
        layout.Title(ScriptLocalization.Get("CHRISTMAS_PROMOTE_TITLE"));
        var slot = layout.Slot(360f, "Cat");
        for (int i = 0; i < 7; i++)
        {
            // The remainder i % 3 picks one of three looks: sizes 40, 48 and 56 with opacities
            // 0.25, 0.33 and 0.41. The same remainder lowers the flake by 70 per step, while x
            // advances by 110 from -330 to 330. For i = 4 the remainder is 1: size 48, opacity
            // 0.33, at x 110 and y 50.
            var flake = UIFactory.CreateImage(slot, "Snow" + i, Color.white.WithAlpha(0.25f + 0.08f * (i % 3)), new Vector2(40 + 8 * (i % 3), 40 + 8 * (i % 3)), EventIcons.Snowflake(64));
            flake.rectTransform.anchoredPosition = new Vector2(-330 + 110 * i, 120 - 70 * (i % 3));
            flake.raycastTarget = false;
        }
        var cat = EventCat.Build(slot, "Cat", 300f, 1);
        ((RectTransform)cat.transform).anchoredPosition = new Vector2(0, -10);
        layout.Body(ScriptLocalization.Get("CHRISTMAS_PROMOTE_BODY"), lines: 3);
        layout.Primary(ScriptLocalization.Get("PLAY"), popup.OnButtonPlay);
        layout.Finish();
        layout.Close?.onClick.AddListener(popup.OnButtonClosePopUp);
        return popup.gameObject;
    }
}

/// <summary>Shows its objects when the Christmas decorations are switched on (remote Christmas_EnableUI), hides them otherwise.</summary>
public sealed class EC_UIObjectDisplay : Behaviour
{
    public List<GameObject> m_objDisplay = new();

    protected override void Start()
    {
        // The switch is read once, at the start; a remote value that arrives later does not change
        // objects already handled. Missing or destroyed entries are skipped.
        bool on = GameServices.Hub.RemoteConfig().Christmas_EnableUI;
        foreach (var o in m_objDisplay) if (o != null && !o.IsDestroyed) o.SetActive(on);
    }
}

/// <summary>The Christmas screens of the home scene: their templates and the home screen's Christmas button.</summary>
public static class ChristmasScreens
{
    /// <summary>
    /// BUTTON_X counts from the column's middle, as the button is anchored at 0.5.
    /// </summary>
    public const float BUTTON_SIZE = 104f, BUTTON_X = 64f;

    public static void RegisterTemplates()
    {
        // The two popups defined here are entered under "Prefabs/" plus their name, the two event
        // popups under the manager's own constants. Reading each Template also creates its prefab
        // object, if it does not exist yet.
        MenuPopups.Register("Prefabs/" + EC_UIPopUpListSong.TEMPLATE_NAME, EC_UIPopUpListSong.Template);
        MenuPopups.Register("Prefabs/" + EC_UIPopUpPromote.TEMPLATE_NAME, EC_UIPopUpPromote.Template);
        MenuPopups.Register(UIPopUpManager.POPUP_EVENT_CHRISTMAS, UIPopupEventChristmas.Template);
        MenuPopups.Register(UIPopUpManager.POPUP_EVENT_SUMMER, UIPopupEventBasic.Template);
    }

    /// <summary>
    /// Shared by HomeButtonArt and BuildHomeButton, so the cat picture asked for early is the one
    /// the button then uses.
    /// </summary>
    private const int HOME_BUTTON_CAT_MOOD = 1;

    /// <summary>The pictures of the home screen's Christmas button, its cat's included (asked for ahead of the home screen's build).</summary>
    public static (Sprite Glow, Sprite Disc, Sprite Snow) HomeButtonArt()
    {
        // The picture itself is not needed here and is dropped; the call is made so that it is
        // requested before the button is built.
        _ = EventCat.Art(HOME_BUTTON_CAT_MOOD);
        return (SpriteFactory.Glow(128), UIKit.GradientPill(Color.Hex("#E0306B"), Color.Hex("#2BA36B"), (int)BUTTON_SIZE), EventIcons.Snowflake(64));
    }

    /// <summary>The round Christmas button in the top bar, between the level and the coins, with a snow decoration.</summary>
    public static GameObject BuildHomeButton(RectTransform column, UIMenuHomeController controller, float topInset)
    {
        // Y goes down from the column's top by the inset plus half the top bar's height, which is
        // the bar's middle line: with an inset of 60 the button sits at 60 plus that half.
        var rt = UIKit.Place(column, "ChristmasButton", new Vector2(0.5f, 1), new Vector2(BUTTON_SIZE, BUTTON_SIZE), new Vector2(BUTTON_X, -topInset - TopBarView.HEIGHT / 2));
        var art = HomeButtonArt();
        var glow = UIFactory.CreateImage(rt, "Glow", Color.Hex("#E0306B").WithAlpha(0.35f), new Vector2(BUTTON_SIZE * 1.5f, BUTTON_SIZE * 1.5f), art.Glow);
        // The glow is half as large again as the disc (156 against 104); if it took pointer hits,
        // it would catch presses beside the button.
        glow.raycastTarget = false;
        var disc = UIFactory.CreateImage(rt, "Disc", Color.white, new Vector2(BUTTON_SIZE, BUTTON_SIZE), art.Disc);
        var cat = EventCat.Build(disc.rectTransform, "Cat", BUTTON_SIZE * 0.74f, HOME_BUTTON_CAT_MOOD);
        ((RectTransform)cat.transform).anchoredPosition = new Vector2(0, -4);
        var flake = UIFactory.CreateImage(disc.rectTransform, "Snow", Color.white, new Vector2(38, 38), art.Snow);
        flake.rectTransform.anchoredPosition = new Vector2(36, 36);
        flake.raycastTarget = false;
        // The button sits on the disc, not on the root, so the disc is both the pressed area and
        // the graphic that gives the feedback.
        var b = disc.gameObject.AddComponent<Button>();
        b.targetGraphic = disc;
        UIKit.ApplyFeedback(b);
        b.onClick.AddListener(controller.OnButtonChristmas);
        var display = rt.gameObject.AddComponent<EC_UIObjectDisplay>();
        // Only the snowflake follows the remote switch; glow, disc and cat show whenever the root
        // does.
        display.m_objDisplay.Add(flake.gameObject);
        // Handed back hidden, so the caller has to switch it on when the button should appear.
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }
}
