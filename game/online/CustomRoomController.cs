/*
 * Runs the lobby's custom-room screen: the list of rooms, the popups to create or join one, and a
 * quick-chat panel. When the room list changes, CustomRoomController copies it from the network
 * client, destroys the old cells and builds a RoomInfoItem for each room, which works out its own
 * status and whether it can be joined. Joining, creating and chatting are all passed on to
 * OnlineSceneController, so a cell or popup without that reference does nothing with the request.
 * RoomPopups registers the popup templates before opening them, and callers must then run Setup to
 * hand over the controller.
 */
using System.Globalization;
using Kestrova.Platform.Rooms;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>One cell of the custom-room list: "ID: n", the room's description and its status; a join button when it can be joined.</summary>
public sealed class RoomInfoItem : Behaviour
{
    /// <summary>
    /// The distance from one cell to the next; the cell itself is drawn 16 shorter, which leaves
    /// the gap.
    /// </summary>
    public const float CELL_HEIGHT = 192f;

    public Text? m_txtId, m_txtName, m_txtStatus;
    public Image? m_imgInfoRoom;
    public GameObject? m_btnJoin;
    public bool isQuickMatch;
    public RoomInfo? Room;
    public OnlineSceneController? m_onlineController;

    public bool IsJoinable { get; private set; }

    /// <summary>
    /// Works out status and joinability afresh from the room. The widgets may be missing, but those
    /// meant to show something must be assigned before this call.
    /// </summary>
    public void UpdateView(OnlineSceneController? onlineController, RoomInfo room)
    {
        m_onlineController = onlineController;
        Room = room;
        // Name and description arrive over the network, so both go through Clean with a length
        // limit before they are shown.
        if (m_txtId != null) m_txtId.text = "ID: " + BattleProtocol.Clean(room.Name, BattleProtocol.MaxNameLength);
        if (m_txtName != null) m_txtName.text = BattleProtocol.Clean(BattleProtocol.Text(room.CustomProperties, BattleProtocol.ROOM_DESCRIPTION), BattleProtocol.MaxDescriptionLength);
        isQuickMatch = BattleProtocol.Flag(room.CustomProperties, BattleProtocol.IS_RANDOM_MATCH);
        string status;
        // This test comes before the player count, so a quick-match room with one player still
        // reads "Is Playing". Otherwise two players give "2/4" and can join, and MAX_PLAYER or
        // more give "Full". The "/4" is literal text and must change together with MAX_PLAYER.
        if (isQuickMatch || !room.IsOpen) { status = "Is Playing"; IsJoinable = false; }
        else if (room.PlayerCount < BattleProtocol.MAX_PLAYER) { status = room.PlayerCount.ToString(CultureInfo.InvariantCulture) + "/4"; IsJoinable = true; }
        else { status = "Full"; IsJoinable = false; }
        if (m_txtStatus != null) m_txtStatus.text = status;
        if (m_imgInfoRoom != null) m_imgInfoRoom.color = IsJoinable ? Style.Cyan : Style.TextSecondary;
        m_btnJoin?.SetActive(IsJoinable);
    }

    public void OnJoinRoom()
    {
        // Sends the room's own name, not the cleaned text on the cell, because the name identifies
        // the room. Only quick-match rooms are held back here; a full or closed room is kept out
        // by its hidden button.
        if (Room is not null && !isQuickMatch) m_onlineController?.JoinRoom(Room.Name);
    }
}

/// <summary>The custom-room list of the lobby: every room the lobby knows, with Reload, Create and Join-by-number.</summary>
public sealed class CustomRoomController : Behaviour
{
    public OnlineSceneController? m_onlineController;
    public RectTransform? m_content;
    /// <summary>Shown while the lobby knows no room.</summary>
    public GameObject? m_objEmpty;
    public List<RoomInfo> m_roomInfoList = [];
    /// <summary>
    /// Always set together with m_roomInfoList, because Reload uses it as the loop bound over that
    /// list.
    /// </summary>
    public int m_countRoom;
    public UICreateRoomOnline? popUpCreateRoom;
    public UIPopUpJoinRoom? popUpJoinRoom;
    public readonly List<RoomInfoItem> Cells = [];
    /// <summary>
    /// Kept in a field so that OnDisable removes the same delegate that OnEnable registered.
    /// </summary>
    private Action<object?>? m_onChanged;

    protected override void OnEnable()
    {
        m_onChanged ??= ServerList;
        this.RegisterListener(EventID.OnRoomChanged, m_onChanged);
        LoadingScreen.Instance.OnLoadingScreen(false);
        // The null sender fills the list with what is already known but leaves the loading screen
        // up; a later room event with a sender takes it down.
        ServerList(null);
    }

    protected override void OnDisable()
    {
        if (m_onChanged != null) this.RemoveListener(EventID.OnRoomChanged, m_onChanged);
    }

    /// <summary>
    /// Serves both as the event handler and as a direct call; a null sender marks the direct call,
    /// which leaves the loading screen to the caller.
    /// </summary>
    public void ServerList(object? sender)
    {
        if (sender is not null) LoadingScreen.Instance.OffLoadingScreen(false, false);
        // HasInstance is tested first, so Instance is read only when a helper exists. Without a
        // client the list becomes empty and the empty notice is shown.
        var client = RoomNetworkHelper.HasInstance ? RoomNetworkHelper.Instance.Client : null;
        // ToList takes a copy, so later changes to the client's list do not disturb the cells
        // built from this one.
        m_roomInfoList = client?.RoomList.ToList() ?? [];
        m_countRoom = m_roomInfoList.Count;
        Reload();
    }

    /// <summary>
    /// Redraws from the list the client already holds; no request is sent from here. The loading
    /// screen is closed here because the null sender keeps ServerList from doing it.
    /// </summary>
    public void OnButtonReload()
    {
        LoadingScreen.Instance.OnLoadingScreen(false);
        ServerList(null);
        LoadingScreen.Instance.OffLoadingScreen(false, false);
    }

    public void OnButtonCreateRoom()
    {
        popUpCreateRoom = RoomPopups.Open<UICreateRoomOnline>(UICreateRoomOnline.TEMPLATE_PATH);
        // Open may return null, and the popup does not know the controller until Setup; without it
        // the Create button would only close the popup.
        popUpCreateRoom?.Setup(m_onlineController);
    }

    public void OnButtonJoinRoom()
    {
        popUpJoinRoom = RoomPopups.Open<UIPopUpJoinRoom>(UIPopUpJoinRoom.TEMPLATE_PATH);
        popUpJoinRoom?.Setup(m_onlineController);
    }

    /// <summary>
    /// Rebuilds every cell instead of matching old ones to rooms. Cells already destroyed elsewhere
    /// are skipped, and the empty notice is updated even when there is no content area to fill.
    /// </summary>
    private void Reload()
    {
        foreach (var c in Cells) if (!c.IsDestroyed) GameObject.Destroy(c.gameObject);
        Cells.Clear();
        m_objEmpty?.SetActive(m_countRoom == 0);
        if (m_content == null) return;
        for (int i = 0; i < m_countRoom; i++) Cells.Add(NewCell(m_content, i, m_roomInfoList[i]));
    }

    private RoomInfoItem NewCell(RectTransform parent, int index, RoomInfo room)
    {
        // Cells are stacked downward from y 480: index 0 sits at 480, index 1 at 288 and index 2
        // at 96.
        var rt = UIKit.NewRect("Room" + index, parent, new Vector2(900, RoomInfoItem.CELL_HEIGHT - 16), new Vector2(0, 480 - index * RoomInfoItem.CELL_HEIGHT));
        UIKit.AddImage(rt, SpriteFactory.RoundedRect((int)Style.RadiusSongCell), Color.white.WithAlpha(0.10f));
        var item = rt.gameObject.AddComponent<RoomInfoItem>();
        var dot = UIKit.NewRect("Status", rt, new Vector2(28, 28), new Vector2(-410, 0));
        item.m_imgInfoRoom = UIKit.AddImage(dot, SpriteFactory.Circle(28), Style.Cyan);
        item.m_txtId = UIKit.NewText("Id", rt, "", Style.FontHeading, Style.TitleFont, Style.TextPrimary, new Vector2(360, 60), new Vector2(-170, 30));
        item.m_txtName = UIKit.NewText("Name", rt, "", Style.FontSmall, Style.BodyFont, Style.TextSecondary, new Vector2(360, 50), new Vector2(-170, -35));
        item.m_txtStatus = UIKit.NewText("Count", rt, "", Style.FontBody, Style.TitleFont, Style.Cyan, new Vector2(200, 60), new Vector2(110, 0));
        item.m_btnJoin = UIKit.NewPillButton("Join", rt, ScriptLocalization.Get("JOIN"), new Vector2(200, Style.ButtonHeightSmall), new Vector2(330, 0), primary: true, item.OnJoinRoom).gameObject;
        // Comes last because it writes into the texts, image and button assigned above.
        item.UpdateView(m_onlineController, room);
        return item;
    }
}

/// <summary>The create-room popup: a description ("Join and Fight" when left empty) and Create.</summary>
public sealed class UICreateRoomOnline : UIPopUp
{
    public const string TEMPLATE_NAME = "UI_PopUp_CreateRoomOnline";
    public const string TEMPLATE_PATH = "Prefabs/" + TEMPLATE_NAME;
    public const string defaultRoomName = "Join and Fight";
    public string roomName = defaultRoomName;
    public InputField? m_input;
    public OnlineSceneController? m_onlineController;

    private static Prefab? s_template;
    /// <summary>
    /// Made on first use and then kept, so every user of the template shares one Prefab.
    /// </summary>
    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    public void Setup(OnlineSceneController? controller) => m_onlineController = controller;

    /// <summary>Shows the popup without the popup service (a panel placed by hand).</summary>
    public void Show(OnlineSceneController? controller)
    {
        Setup(controller);
        gameObject.SetActive(true);
        UpdateView();
    }

    /// <summary>
    /// Resets the name along with the box. The text is set without notifying, so OnChangeRoomName
    /// does not run, and roomName has to be set by hand.
    /// </summary>
    public override void UpdateView()
    {
        roomName = defaultRoomName;
        m_input?.SetTextWithoutNotify("");
    }

    /// <summary>
    /// An empty box falls back to the default at once, while one holding only spaces is kept here
    /// and replaced in OnCreateRoom.
    /// </summary>
    public void OnChangeRoomName(string text) => roomName = string.IsNullOrEmpty(text) ? defaultRoomName : text;

    public void OnCreateRoom()
    {
        if (string.IsNullOrWhiteSpace(roomName)) roomName = defaultRoomName;
        // The popup closes straight after the request, without waiting to learn whether the room
        // was created.
        m_onlineController?.CreateRoom(roomName);
        Close(true);
    }

    public void OnClose() => Close(true);

    private void Close(bool sound)
    {
        // With a Manager the popup service closes it; a panel placed by hand has none and is only
        // hidden, so Show can bring it back.
        if (Manager != null) ClosePopUp(sound);
        else gameObject.SetActive(false);
    }

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UICreateRoomOnline>(TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform, closeButton: true);
        layout.Title(ScriptLocalization.Get("CREATE_ROOM"));
        // The typing limit is the same one the room list applies when it shows a description, so a
        // description typed here is not cut there for its length.
        popup.m_input = RoomPopups.Field(layout, ScriptLocalization.Get("ROOM_DESCRIPTION_HINT"), BattleProtocol.MaxDescriptionLength);
        popup.m_input.onValueChanged.AddListener(popup.OnChangeRoomName);
        layout.ButtonRow(ScriptLocalization.Get("CREATE_ROOM"), popup.OnCreateRoom, ScriptLocalization.Get("BACK"), popup.OnClose);
        layout.Finish();
        popup.btnClosePopUp = layout.Close;
        return popup.gameObject;
    }
}

/// <summary>The join-by-number popup: it always opens empty.</summary>
public sealed class UIPopUpJoinRoom : UIPopUp
{
    public const string TEMPLATE_NAME = "UI_PopUp_JoinRoom";
    public const string TEMPLATE_PATH = "Prefabs/" + TEMPLATE_NAME;
    public string roomName = "";
    public InputField? m_txtRoomName;
    public OnlineSceneController? m_onlineController;

    private static Prefab? s_template;
    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    public void Setup(OnlineSceneController? controller) => m_onlineController = controller;

    /// <summary>Shows the popup without the popup service (a panel placed by hand).</summary>
    public void Show(OnlineSceneController? controller)
    {
        Setup(controller);
        gameObject.SetActive(true);
        // Repeats the clearing done in OnEnable, which does not run again when the panel was
        // already active.
        Clear();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Clear();
    }

    private void Clear()
    {
        roomName = "";
        m_txtRoomName?.SetTextWithoutNotify("");
    }

    /// <summary>
    /// Turning null into an empty string keeps the Trim in OnJoinRoom from throwing.
    /// </summary>
    public void OnChangeRoomName(string? text) => roomName = text ?? "";

    public void OnJoinRoom()
    {
        // Surrounding spaces are removed, but an empty box is still passed on as an empty string;
        // the controller has to deal with it.
        m_onlineController?.JoinRoom(roomName.Trim());
        Close(true);
    }

    public void OnClose() => Close(true);

    private void Close(bool sound)
    {
        if (Manager != null) ClosePopUp(sound);
        else gameObject.SetActive(false);
    }

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopUpJoinRoom>(TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform, closeButton: true);
        layout.Title(ScriptLocalization.Get("JOIN_BY_NUMBER"));
        // At most three characters, and the content type below restricts them to a whole number.
        // The value stays a string because rooms are joined by name.
        popup.m_txtRoomName = RoomPopups.Field(layout, ScriptLocalization.Get("ROOM_NUMBER_HINT"), 3);
        popup.m_txtRoomName.contentType = InputContentType.IntegerNumber;
        popup.m_txtRoomName.onValueChanged.AddListener(popup.OnChangeRoomName);
        layout.ButtonRow(ScriptLocalization.Get("JOIN"), popup.OnJoinRoom, ScriptLocalization.Get("BACK"), popup.OnClose);
        layout.Finish();
        popup.btnClosePopUp = layout.Close;
        return popup.gameObject;
    }
}

/// <summary>The room popups' templates, registered at their paths, and their shared text field.</summary>
public static class RoomPopups
{
    /// <summary>
    /// Registers a template only where its path is still free, so a prefab already there is kept
    /// and repeated calls change nothing.
    /// </summary>
    public static void RegisterTemplates()
    {
        if (Resources.LoadPrefab(UICreateRoomOnline.TEMPLATE_PATH) == null) Resources.RegisterPrefab(UICreateRoomOnline.TEMPLATE_PATH, UICreateRoomOnline.Template);
        if (Resources.LoadPrefab(UIPopUpJoinRoom.TEMPLATE_PATH) == null) Resources.RegisterPrefab(UIPopUpJoinRoom.TEMPLATE_PATH, UIPopUpJoinRoom.Template);
    }

    /// <summary>Opens a room popup through the popup service: grown from small over 0.5 s on real time, over the dim background.</summary>
    public static T? Open<T>(string path) where T : UIPopUp
    {
        // Has to come first, because CreatePopUp is given only the path.
        RegisterTemplates();
        return UIPopUpManager.Instance.CreatePopUp<T>(path, PopUpAppearType.ScaleSmallToBig, Style.RoomPopupSeconds, default, false, hasBlackBG: true);
    }

    internal static InputField Field(PopupLayout layout, string hint, int limit)
    {
        var slot = layout.Slot(Style.ButtonHeight, "Field");
        var input = UIFactory.CreateInputField(slot, "Input", new Vector2(layout.InnerWidth, Style.ButtonHeight), hint, Style.FontBody,
            Style.SecondaryButton, Style.TextPrimary, Style.TextHint);
        ((RectTransform)input.transform).Stretch();
        input.characterLimit = limit;
        input.caretColor = Style.Cyan;
        return input;
    }
}

/// <summary>The lobby's quick-chat panel: it opens, and closes on the next release of a touch; its entries send nothing.</summary>
public sealed class UIPopUpChat : Behaviour
{
    public OnlineSceneController? m_onlineController;
    public GameObject? popUpChat;
    public bool isShowPopUp;
    /// <summary>
    /// The frame in which the panel was opened, or -1 when no opening is waiting to be handled.
    /// </summary>
    private int m_openedFrame = -1;

    /// <summary>
    /// Leaves isShowPopUp false for now, so the release of the touch that opened the panel does not
    /// close it in the same frame.
    /// </summary>
    public void OnPopUpChat()
    {
        popUpChat?.SetActive(true);
        m_openedFrame = Time.frameCount;
    }

    protected override void Update()
    {
        // Opened in frame 100, the panel ignores releases in that frame; frame 101 arms it and
        // returns before looking at input, so the first release that can close it is in frame 102.
        if (m_openedFrame >= 0 && Time.frameCount > m_openedFrame)
        {
            isShowPopUp = true;
            m_openedFrame = -1;
            return;
        }
        if (isShowPopUp && Input.GetMouseButtonUp(0)) Hide();
    }

    public void OnButtonChat(int index)
    {
        m_onlineController?.SendMessage(index, false);
        Hide();
    }

    /// <summary>
    /// Clearing the flag stops Update from reacting to later releases until the panel is opened
    /// again.
    /// </summary>
    private void Hide()
    {
        popUpChat?.SetActive(false);
        isShowPopUp = false;
    }
}
