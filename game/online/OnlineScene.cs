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
        controller.randomBattleScene = battle.gameObject;
        return controller;
    }

    private static UIPlayerInformationItem Slot(RectTransform parent, int index)
    {
        var rt = UIKit.NewRect("Slot" + index, parent, new Vector2(900, 200), new Vector2(0, 330 - index * 220));
        UIKit.AddImage(rt, SpriteFactory.RoundedRect((int)Style.RadiusSongCell), index == 0 ? Style.Cyan.WithAlpha(0.22f) : Color.white.WithAlpha(0.10f));
        var item = rt.gameObject.AddComponent<UIPlayerInformationItem>();
        var player = UIKit.NewStretched("Player", rt);
        var avatar = UIKit.NewRect("Avatar", player, new Vector2(150, 150), new Vector2(-340, 0));
        UIKit.AddImage(avatar, SpriteFactory.Circle(150), Style.Magenta.WithAlpha(0.6f));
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
