/*
 * Builds the lobby's object tree in code and returns its controller with the references filled in.
 * Build lays out the camera, canvas and battle panel first, adds the controller component next
 * because the buttons take its methods as handlers, and then hands it the texts and panels it
 * drives. OnlineSceneController.isAutoFindMatch must be set before Build runs: it decides whether
 * the Play pill shows and which of the controller's two panel fields gets the single battle panel.
 * The private helpers build the room list, the chat panel and one player slot, each returning a
 * component already wired to its children. Which panels are visible afterwards is up to the
 * controller's UpdateUI and its room events.
 */
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// Builds the lobby scene: the night gradient, the room's number and the countdown, the four player slots
/// (a spinner in a free one), the quick-chat button, and the Exit and Home pills; a custom room adds the host's Play pill.
/// </summary>
public static class OnlineScene
{
    public static OnlineSceneController Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera");
        camGo.AddComponent<Camera>().backgroundColor = Style.BackgroundBottom;
        var canvas = UIKit.NewCanvas("OnlineCanvas", 0);
        var root = canvas.transform;
        var background = UIKit.NewStretched("Background", root);
        UIKit.AddImage(background, SpriteFactory.VerticalGradient(Style.BackgroundTop, Style.BackgroundBottom), Color.white);

        // The object is made here, but its component is added further down, once the texts and
        // slots it will refer to exist.
        var controllerGo = new GameObject("OnlineSceneController");
        var battle = UIKit.NewRect("BattlePanel", root, new Vector2(1000, 1500), new Vector2(0, 40));
        UIKit.NewText("Title", battle, ScriptLocalization.Get("BATTLE"), Style.FontTitle, Style.TitleFont, Style.TextPrimary, new Vector2(960, 100), new Vector2(0, 650));
        var roomId = UIKit.NewText("RoomId", battle, "", Style.FontBody, Style.BodyFont, Style.TextSecondary, new Vector2(960, 60), new Vector2(0, 560));
        var countdown = UIKit.NewText("CountDown", battle, "00 : 00", Style.FontHeading, Style.TitleFont, Style.Cyan, new Vector2(960, 80), new Vector2(0, 470));

        var waiting = UIKit.NewRect("PlayerWaiting", battle, new Vector2(960, 900), new Vector2(0, -40));
        var list = waiting.gameObject.AddComponent<UIPlayerInformationList>();
        // One row per possible player, so a full room of MAX_PLAYER fits; a change to that
        // constant also needs room in the 900-high waiting panel.
        var slots = new UIPlayerInformationItem[BattleProtocol.MAX_PLAYER];
        for (int i = 0; i < slots.Length; i++) slots[i] = Slot(waiting, i);
        list.listPlayerItem = slots;
        // The slots stay hidden until the controller's OnPlayerJoinedRoom shows them, so none
        // appear before a room is joined.
        waiting.gameObject.SetActive(false);

        // This must come before the pills below, since controller.OnButtonPlayGame and the other
        // handlers are bound to this instance.
        var controller = controllerGo.AddComponent<OnlineSceneController>();
        var play = UIKit.NewPillButton("Play", battle, ScriptLocalization.Get("PLAY"), new Vector2(420, Style.ButtonHeight), new Vector2(0, -600), primary: true, controller.OnButtonPlayGame);
        // A random match starts from the countdown, so only a custom room shows the Play pill.
        play.gameObject.SetActive(!OnlineSceneController.isAutoFindMatch);
        UIKit.NewPillButton("Exit", root, ScriptLocalization.Get("BACK"), new Vector2(300, Style.ButtonHeightSmall), new Vector2(-330, -860), primary: false, controller.OnButtonExit);
        UIKit.NewPillButton("Home", root, ScriptLocalization.Get("HOME"), new Vector2(300, Style.ButtonHeightSmall), new Vector2(330, -860), primary: false, controller.OnButtonHome);

        controller.popUpChat = BuildChat(root, battle, controller);
        controller.m_txtRoomId = roomId;
        controller.m_txtCountDown = countdown;
        controller.playerWaitingScene = waiting.gameObject;
        controller.playerList = list;
        // Only one of the two fields is filled and the other stays null. UpdateUI calls both
        // through a null check, so code that touches either field must keep that check.
        if (OnlineSceneController.isAutoFindMatch) controller.randomBattleScene = battle.gameObject;
        else controller.customBattleScene = battle.gameObject;
        controller.customRoomScene = BuildRoomList(root, controller);
        // This is the same object that carries the room list, kept as a plain GameObject so that
        // UpdateUI can switch the entire panel on and off.
        controller.m_customeTemp = controller.customRoomScene.gameObject;
        controller.m_customeTemp.SetActive(false);
        return controller;
    }

    /// <summary>The custom-room list with Reload, Create and Join-by-number, and the two small panels those open.</summary>
    private static CustomRoomController BuildRoomList(Transform root, OnlineSceneController controller)
    {
        // The panel hangs on the root rather than on the battle panel, because UpdateUI shows one
        // while hiding the other.
        var panel = UIKit.NewRect("CustomRooms", root, new Vector2(1000, 1560), new Vector2(0, 60));
        var list = panel.gameObject.AddComponent<CustomRoomController>();
        list.m_onlineController = controller;
        UIKit.NewText("Title", panel, ScriptLocalization.Get("CUSTOM_ROOM"), Style.FontTitle, Style.TitleFont, Style.TextPrimary, new Vector2(960, 100), new Vector2(0, 700));
        list.m_content = UIKit.NewRect("Rooms", panel, new Vector2(960, 1100), new Vector2(0, 40));
        var empty = UIKit.NewText("Empty", panel, ScriptLocalization.Get("NO_ROOMS_YET"), Style.FontBody, Style.BodyFont, Style.TextHint, new Vector2(860, 120), new Vector2(0, 300));
        // Wrapping lets a long translation break inside the 860-wide box instead of running past
        // its sides.
        empty.horizontalOverflow = HorizontalWrapMode.Wrap;
        list.m_objEmpty = empty.gameObject;
        UIKit.NewPillButton("Reload", panel, ScriptLocalization.Get("RELOAD"), new Vector2(300, Style.ButtonHeightSmall), new Vector2(-330, -640), primary: false, list.OnButtonReload);
        UIKit.NewPillButton("Create", panel, ScriptLocalization.Get("CREATE_ROOM"), new Vector2(300, Style.ButtonHeightSmall), new Vector2(0, -640), primary: true, list.OnButtonCreateRoom);
        UIKit.NewPillButton("JoinNumber", panel, ScriptLocalization.Get("JOIN_BY_NUMBER"), new Vector2(300, Style.ButtonHeightSmall), new Vector2(330, -640), primary: false, list.OnButtonJoinRoom);

        return list;
    }

    /// <summary>The quick-chat texts of the lobby's chat panel; they close it and send nothing.</summary>
    public static readonly string[] QuickChats = ["Hello!", "Good luck!", "Let's go!", "Well played!"];

    /// <summary>The chat button at the battle panel's top right and the quick-chat panel it opens.</summary>
    private static UIPopUpChat BuildChat(Transform root, RectTransform battle, OnlineSceneController controller)
    {
        const float pad = 36f, gap = 20f;
        // The height follows from the number of texts: two pads, one button per text and a gap
        // between neighbours. With four texts that is 72 + 4 buttons + 60, so adding a text grows
        // the panel without touching the layout.
        float height = 2 * pad + QuickChats.Length * Style.ButtonHeightSmall + (QuickChats.Length - 1) * gap;
        var panel = PopupKit.Panel(root, new Vector2(540, height), new Vector2(180, 200), "PopUpChat").rectTransform;
        var chat = panel.gameObject.AddComponent<UIPopUpChat>();
        chat.m_onlineController = controller;
        chat.popUpChat = panel.gameObject;
        // Centre of the first button, measured from the panel's middle. With a button height of
        // 100, for example, the panel is 532 high and top is 266 - 36 - 50 = 180; the rows then
        // sit at 180, 60, -60 and -180, which leaves the same 36 pad at the bottom.
        float top = height / 2 - pad - Style.ButtonHeightSmall / 2;
        for (int i = 0; i < QuickChats.Length; i++)
        {
            // The click handler needs its own copy: a for loop has a single variable that closures
            // share, so capturing i would make every button report QuickChats.Length.
            int index = i;
            UIKit.NewPillButton("Chat" + i, panel, QuickChats[i], new Vector2(540 - 2 * pad, Style.ButtonHeightSmall), new Vector2(0, top - i * (Style.ButtonHeightSmall + gap)),
                primary: false, () => chat.OnButtonChat(index));
        }
        panel.gameObject.SetActive(false);

        // The button belongs to the battle panel and disappears with it, while the chat panel it
        // opens hangs on the root.
        var button = UIKit.NewRect("ButtonChat", battle, new Vector2(120, 120), new Vector2(400, 650));
        // The circle has to take raycasts because it is the graphic that receives the click for
        // the Button added below.
        var back = UIKit.AddImage(button, SpriteFactory.Circle(120), Style.SecondaryButton, raycastTarget: true);
        var icon = UIKit.NewRect("Icon", button, new Vector2(70, 70));
        UIKit.AddImage(icon, Icons.Chat(), Style.TextPrimary);
        var b = button.gameObject.AddComponent<Button>();
        b.targetGraphic = back;
        b.onClick.AddListener(chat.OnPopUpChat);
        return chat;
    }

    /// <summary>
    /// Builds one row holding two full-size layers, Player and Wait, of which one is meant to show
    /// at a time. The row starts as a free slot: Player is switched off at the end, leaving the
    /// spinner visible.
    /// </summary>
    private static UIPlayerInformationItem Slot(RectTransform parent, int index)
    {
        // Rows are 220 apart and 200 high, which leaves a gap of 20. The four centres fall at 330,
        // 110, -110 and -330, so the outer edges reach 430 either way, inside the parent's 450.
        var rt = UIKit.NewRect("Slot" + index, parent, new Vector2(900, 200), new Vector2(0, 330 - index * 220));
        // The first row gets a cyan tint to stand out from the others.
        UIKit.AddImage(rt, SpriteFactory.RoundedRect((int)Style.RadiusSongCell), index == 0 ? Style.Cyan.WithAlpha(0.22f) : Color.white.WithAlpha(0.10f));
        var item = rt.gameObject.AddComponent<UIPlayerInformationItem>();
        var player = UIKit.NewStretched("Player", rt);
        var avatar = UIKit.NewRect("Avatar", player, new Vector2(150, 150), new Vector2(-340, 0));
        item.m_imgAvatar = UIKit.AddImage(avatar, DefaultAvatars.Get(index == 0 ? 0 : index), Color.white);
        item.m_txtName = UIKit.NewText("Name", player, "", Style.FontHeading, Style.TitleFont, Style.TextPrimary, new Vector2(560, 64), new Vector2(60, 40));
        item.m_txtWin = UIKit.NewText("Win", player, "", Style.FontSmall, Style.BodyFont, Style.TextSecondary, new Vector2(270, 50), new Vector2(-75, -40));
        item.m_txtLose = UIKit.NewText("Lose", player, "", Style.FontSmall, Style.BodyFont, Style.TextSecondary, new Vector2(270, 50), new Vector2(195, -40));
        var wait = UIKit.NewStretched("Wait", rt);
        var ring = UIKit.NewRect("Loading", wait, new Vector2(110, 110));
        UIKit.AddImage(ring, UIKit.SpinnerRing(110, 10), Style.Cyan);
        item.m_boardPlayer = player.gameObject;
        item.m_boardWait = wait.gameObject;
        item.m_tranLoading = ring;
        player.gameObject.SetActive(false);
        return item;
    }
}
