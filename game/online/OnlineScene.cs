using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// Builds the lobby scene: the night gradient, the room's number and the countdown, the four player slots
/// (a spinner in a free one), and the Exit and Home pills; a custom room adds the host's Play pill.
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

        var controllerGo = new GameObject("OnlineSceneController");
        var battle = UIKit.NewRect("BattlePanel", root, new Vector2(1000, 1500), new Vector2(0, 40));
        UIKit.NewText("Title", battle, ScriptLocalization.Get("BATTLE"), Style.FontTitle, Style.TitleFont, Style.TextPrimary, new Vector2(960, 100), new Vector2(0, 650));
        var roomId = UIKit.NewText("RoomId", battle, "", Style.FontBody, Style.BodyFont, Style.TextSecondary, new Vector2(960, 60), new Vector2(0, 560));
        var countdown = UIKit.NewText("CountDown", battle, "00 : 00", Style.FontHeading, Style.TitleFont, Style.Cyan, new Vector2(960, 80), new Vector2(0, 470));

        var waiting = UIKit.NewRect("PlayerWaiting", battle, new Vector2(960, 900), new Vector2(0, -40));
        var list = waiting.gameObject.AddComponent<UIPlayerInformationList>();
        var slots = new UIPlayerInformationItem[BattleProtocol.MAX_PLAYER];
        for (int i = 0; i < slots.Length; i++) slots[i] = Slot(waiting, i);
        list.listPlayerItem = slots;
        waiting.gameObject.SetActive(false);

        var controller = controllerGo.AddComponent<OnlineSceneController>();
        var play = UIKit.NewPillButton("Play", battle, ScriptLocalization.Get("PLAY"), new Vector2(420, Style.ButtonHeight), new Vector2(0, -600), primary: true, controller.OnButtonPlayGame);
        play.gameObject.SetActive(!OnlineSceneController.isAutoFindMatch);
        UIKit.NewPillButton("Exit", root, ScriptLocalization.Get("BACK"), new Vector2(300, Style.ButtonHeightSmall), new Vector2(-330, -860), primary: false, controller.OnButtonExit);
        UIKit.NewPillButton("Home", root, ScriptLocalization.Get("HOME"), new Vector2(300, Style.ButtonHeightSmall), new Vector2(330, -860), primary: false, controller.OnButtonHome);

        controller.m_txtRoomId = roomId;
        controller.m_txtCountDown = countdown;
        controller.playerWaitingScene = waiting.gameObject;
        controller.playerList = list;
        if (OnlineSceneController.isAutoFindMatch) controller.randomBattleScene = battle.gameObject;
        else controller.customBattleScene = battle.gameObject;
        controller.customRoomScene = BuildRoomList(root, controller);
        controller.m_customeTemp = controller.customRoomScene.gameObject;
        controller.m_customeTemp.SetActive(false);
        return controller;
    }

    /// <summary>The custom-room list with Reload, Create and Join-by-number, and the two small panels those open.</summary>
    private static CustomRoomController BuildRoomList(Transform root, OnlineSceneController controller)
    {
        var panel = UIKit.NewRect("CustomRooms", root, new Vector2(1000, 1560), new Vector2(0, 60));
        var list = panel.gameObject.AddComponent<CustomRoomController>();
        list.m_onlineController = controller;
        UIKit.NewText("Title", panel, ScriptLocalization.Get("CUSTOM_ROOM"), Style.FontTitle, Style.TitleFont, Style.TextPrimary, new Vector2(960, 100), new Vector2(0, 700));
        list.m_content = UIKit.NewRect("Rooms", panel, new Vector2(960, 1100), new Vector2(0, 40));
        UIKit.NewPillButton("Reload", panel, ScriptLocalization.Get("RELOAD"), new Vector2(300, Style.ButtonHeightSmall), new Vector2(-330, -640), primary: false, list.OnButtonReload);
        UIKit.NewPillButton("Create", panel, ScriptLocalization.Get("CREATE_ROOM"), new Vector2(300, Style.ButtonHeightSmall), new Vector2(0, -640), primary: true, list.OnButtonCreateRoom);
        UIKit.NewPillButton("JoinNumber", panel, ScriptLocalization.Get("JOIN_BY_NUMBER"), new Vector2(300, Style.ButtonHeightSmall), new Vector2(330, -640), primary: false, list.OnButtonJoinRoom);

        var (createPanel, createField) = EntryPanel(root, "CreateRoomPopup", ScriptLocalization.Get("CREATE_ROOM"), ScriptLocalization.Get("ROOM_DESCRIPTION_HINT"), BattleProtocol.MaxDescriptionLength);
        var create = createPanel.gameObject.AddComponent<UICreateRoomOnline>();
        create.m_input = createField;
        createField.onValueChanged.AddListener(create.OnChangeRoomName);
        UIKit.NewPillButton("Ok", createPanel, ScriptLocalization.Get("CREATE_ROOM"), new Vector2(340, Style.ButtonHeightSmall), new Vector2(180, -130), primary: true, create.OnCreateRoom);
        UIKit.NewPillButton("Cancel", createPanel, ScriptLocalization.Get("BACK"), new Vector2(300, Style.ButtonHeightSmall), new Vector2(-190, -130), primary: false, create.OnClose);
        list.popUpCreateRoom = create;

        var (joinPanel, joinField) = EntryPanel(root, "JoinRoomPopup", ScriptLocalization.Get("JOIN_BY_NUMBER"), ScriptLocalization.Get("ROOM_NUMBER_HINT"), 3);
        joinField.contentType = InputContentType.IntegerNumber;
        var join = joinPanel.gameObject.AddComponent<UIPopUpJoinRoom>();
        join.m_txtRoomName = joinField;
        joinField.onValueChanged.AddListener(join.OnChangeRoomName);
        UIKit.NewPillButton("Ok", joinPanel, ScriptLocalization.Get("JOIN"), new Vector2(340, Style.ButtonHeightSmall), new Vector2(180, -130), primary: true, join.OnJoinRoom);
        UIKit.NewPillButton("Cancel", joinPanel, ScriptLocalization.Get("BACK"), new Vector2(300, Style.ButtonHeightSmall), new Vector2(-190, -130), primary: false, join.OnClose);
        list.popUpJoinRoom = join;
        return list;
    }

    private static (RectTransform panel, InputField field) EntryPanel(Transform root, string name, string title, string hint, int limit)
    {
        var panel = UIKit.NewRect(name, root, new Vector2(900, 480), new Vector2(0, 100));
        UIKit.AddImage(panel, SpriteFactory.RoundedRect((int)Style.RadiusPanel), Style.PopupPanel, raycastTarget: true);
        UIKit.NewText("Title", panel, title, Style.PopupTitle, Style.TitleFont, Style.TextPrimary, new Vector2(820, 80), new Vector2(0, 160));
        var fieldRt = UIKit.NewRect("Field", panel, new Vector2(780, 110), new Vector2(0, 20));
        var back = UIKit.AddImage(fieldRt, SpriteFactory.RoundedRect(55), Style.SecondaryButton, raycastTarget: true);
        var field = fieldRt.gameObject.AddComponent<InputField>();
        field.targetGraphic = back;
        field.characterLimit = limit;
        field.caretColor = Style.Cyan;
        var text = UIKit.NewText("Text", fieldRt, "", Style.FontBody, Style.BodyFont, Style.TextPrimary, new Vector2(720, 80));
        var placeholder = UIKit.NewText("Placeholder", fieldRt, hint, Style.FontBody, Style.BodyFont, Style.TextHint, new Vector2(720, 80));
        field.textComponent = text;
        field.placeholder = placeholder;
        panel.gameObject.SetActive(false);
        return (panel, field);
    }

    private static UIPlayerInformationItem Slot(RectTransform parent, int index)
    {
        var rt = UIKit.NewRect("Slot" + index, parent, new Vector2(900, 200), new Vector2(0, 330 - index * 220));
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
