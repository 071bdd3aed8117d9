using Kestrova.Platform.Net;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>The home screen's online board: Find match opens the lobby for a random battle, Custom room for the room list.</summary>
public sealed class UIBoardOnlineController : Behaviour
{
    public Image? m_imgBoardRandom, m_imgBoardCustom;

    protected override void Start()
    {
        // The lobby's connection is built when a board is pressed; its library is made ready meanwhile.
        if (CloudSettings.ServerUrl is not null) Kestrova.Platform.Rooms.RoomClient.WarmUp();
        // The season's look: warmer boards while the Christmas decorations are on.
        if (GameServices.Hub.RemoteConfig().Christmas_EnableUI)
        {
            if (m_imgBoardRandom != null) m_imgBoardRandom.color = Style.Magenta.WithAlpha(0.35f);
            if (m_imgBoardCustom != null) m_imgBoardCustom.color = Style.Magenta.WithAlpha(0.25f);
        }
    }

    public void OnButtonFindMatch() => Open(random: true);

    public void OnButtonCustomMatch() => Open(random: false);

    private static void Open(bool random)
    {
        KitServices.Sounds.PlayButtonSound();
        if (!Reachability.IsReachable || CloudSettings.ServerUrl is null)
        {
            GameServices.Popups.Notify(ScriptLocalization.Get(OnlineTerms.CONNECTION), ScriptLocalization.Get(OnlineTerms.NO_NETWORK_AVAILABLE));
            return;
        }
        OnlineSceneController.isAutoFindMatch = random;
        GameServices.Navigation.LoadSceneNow(SceneIDs.ONLINE_SCENE);
    }

    /// <summary>Fills the home screen's online tab: a title and the two boards.</summary>
    public static UIBoardOnlineController Build(RectTransform view)
    {
        var board = view.gameObject.AddComponent<UIBoardOnlineController>();
        UIKit.NewText("Title", view, ScriptLocalization.Get("BATTLE"), Style.FontTitle, Style.TitleFont, Style.TextPrimary, new Vector2(960, 100), new Vector2(0, 520));
        board.m_imgBoardRandom = Card(view, "BoardRandom", ScriptLocalization.Get("FIND_MATCH"), ScriptLocalization.Get("FIND_MATCH_HINT"), new Vector2(0, 220), board.OnButtonFindMatch, Style.Cyan.WithAlpha(0.22f));
        board.m_imgBoardCustom = Card(view, "BoardCustom", ScriptLocalization.Get("CUSTOM_ROOM"), ScriptLocalization.Get("CUSTOM_ROOM_HINT"), new Vector2(0, -180), board.OnButtonCustomMatch, Color.white.WithAlpha(0.12f));
        return board;
    }

    private static Image Card(RectTransform parent, string name, string title, string hint, Vector2 at, Action click, Color tint)
    {
        var rt = UIKit.NewRect(name, parent, new Vector2(920, 340), at);
        var img = UIKit.AddImage(rt, SpriteFactory.RoundedRect((int)Style.RadiusPanel), tint, raycastTarget: true);
        var icon = UIKit.NewRect("Icon", rt, new Vector2(150, 150), new Vector2(-320, 20));
        UIKit.AddImage(icon, Icons.Trophy(150), Style.Cyan);
        UIKit.NewText("Title", rt, title, Style.FontHeading, Style.TitleFont, Style.TextPrimary, new Vector2(600, 70), new Vector2(100, 95));
        UIKit.NewText("Hint", rt, hint, Style.FontSmall, Style.BodyFont, Style.TextSecondary, new Vector2(600, 90), new Vector2(100, 15));
        UIKit.NewPillButton("Go", rt, title, new Vector2(360, Style.ButtonHeightSmall), new Vector2(100, -115), primary: true, click);
        return img;
    }
}

/// <summary>A list cell whose button opens the home screen's online tab.</summary>
public sealed class UITipBattleOnline : Behaviour
{
    public void OnButtonFight() => GameServices.Navigation.SetHomeTab(UIMenuTabs.ONLINE);
}

/// <summary>The home screen's tab numbers the online board needs.</summary>
public static class UIMenuTabs
{
    public const int ONLINE = 3;
}
