using Kestrova.Platform.Storage;
using System.Globalization;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.UI;
using Kestrova.Ravelin;

namespace Kestrova.Lumaret;

/// <summary>
/// The daily gate of the puzzles: one new level a day. Its state is the preference "MiniGameDayLevel", the
/// local date and time of the last opening in the shared invariant date form, "_", and the profile's
/// <c>MiniGameLevel</c> at that moment. A stamp that does not read back (another date format, damage) counts
/// as no stamp.
/// </summary>
public static class MiniGameDailyGate
{
    public static string Key => PlayerPrefDefine.MINIGAME_DAY_LEVEL;

    /// <summary>
    /// Open when there is no readable stamp, when today is a later calendar day than the stamp, or when the
    /// stamped level is at least the current one (the level opened that day has not been won yet).
    /// </summary>
    public static bool IsOpen(string? stamp, int miniGameLevel, DateTime now)
    {
        if (!DateGate.TryReadCount(stamp, out var stamped, out int stampedLevel)) return true;
        if ((now.Date - stamped.Date).Days > 0) return true;
        return stampedLevel >= miniGameLevel;
    }

    /// <summary>The gate as it stands now for the profile's level.</summary>
    public static bool IsOpenNow() => IsOpen(PlayerPrefs.GetString(Key, ""), ProfileManager.Instance.MiniGameLevel, GameClock.Now);

    /// <summary>Stamps the gate with now and the profile's level.</summary>
    public static void StampNow() => PlayerPrefs.SetString(Key, DateGate.JoinCount(GameClock.Now, ProfileManager.Instance.MiniGameLevel));
}

/// <summary>What the invitation asks of the advertisement service: a rewarded video with a success action only.</summary>
public interface IMiniGameRewardedVideo
{
    void ViewRewardedVideo(Action onSuccess);
}

/// <summary>The game's advertisement service, without the notice that no advertisement is available.</summary>
public sealed class AdsMiniGameRewardedVideo : IMiniGameRewardedVideo
{
    public static readonly AdsMiniGameRewardedVideo Shared = new();

    public void ViewRewardedVideo(Action onSuccess) =>
        GameServices.Ads.ViewRewardedVideo(onSuccess, null, false, null, TrackingEventName.VIEW_ADS_TO_UNLOCK_MINIGAME);
}

/// <summary>The names and texts the puzzle popups share.</summary>
internal static class MiniGameTexts
{
    public static AnalyticsParameter[] LevelParameters(int level, string name) => new[]
    {
        new AnalyticsParameter(TrackingEventParameterName.MINIGAME_NAME, name),
        new AnalyticsParameter(TrackingEventParameterName.MINIGAME_LEVEL, level.ToString(CultureInfo.InvariantCulture)),
    };

    /// <summary>A round badge with an icon at the top of a popup.</summary>
    public static Image Badge(PopupLayout layout, Sprite icon, Color tint, float size = 200f)
    {
        var slot = layout.Slot(size, "Badge");
        var glow = UIFactory.CreateImage(slot, "Glow", tint.WithAlpha(0.30f));
        glow.sprite = SpriteFactory.Glow(128, 1.6f);
        glow.rectTransform.sizeDelta = new Vector2(size * 1.6f, size * 1.6f);
        var disc = UIFactory.CreateImage(slot, "Disc", tint.WithAlpha(0.18f));
        disc.sprite = SpriteFactory.Circle(256);
        disc.rectTransform.sizeDelta = new Vector2(size, size);
        var img = UIFactory.CreateImage(slot, "Icon", tint);
        img.sprite = icon;
        img.preserveAspect = true;
        img.rectTransform.sizeDelta = new Vector2(size * 0.58f, size * 0.58f);
        return img;
    }
}

/// <summary>Shown 1 s after a level is won; its button leaves to the home screen.</summary>
public sealed class UIPopUpMiniGameCompleted : UIPopUp
{
    public const string TEMPLATE_NAME = "UI_PopUp_MiniGame_Completed";

    public RV_SceneController? m_sceneController;
    /// <summary>The coin text; the puzzles give no reward, so nothing fills it.</summary>
    public Text? m_txtCoin;
    public Text? m_txtTitle;
    public Text? m_txtBody;
    public Button? m_btnTake;

    private static Prefab? s_template;
    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    public void Setup(RV_SceneController sceneController)
    {
        m_sceneController = sceneController;
        if (m_txtBody != null)
            m_txtBody.text = PuzzleTexts.Get("PUZZLE_COMPLETED_BODY", "Puzzle solved! A new one opens tomorrow.");
    }

    public override void TrackingShowPopup() => TrackingManager.Instance.LogEvent(TrackingEventName.POPUP_MINIGAME_COMPLETE_SHOW);

    public override void TrackingClosePopup() => TrackingManager.Instance.LogEvent(TrackingEventName.POPUP_MINIGAME_COMPLETE_CLOSE);

    /// <summary>Closes with the sound, covers the switch with the loading overlay and leaves for the home screen.</summary>
    public void OnButtonTake()
    {
        ClosePopUp(true);
        if (LoadingScreen.HasInstance) LoadingScreen.Instance.OnLoadingScreen(false);
        m_sceneController?.LeaveGame();
    }

    public void SetupReward() { }

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopUpMiniGameCompleted>(TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform);
        MiniGameTexts.Badge(layout, Icons.Trophy(), Style.Gold);
        popup.m_txtTitle = layout.Title(PuzzleTexts.Get("PUZZLE_COMPLETED_TITLE", "Level complete!"));
        popup.m_txtBody = layout.Body(PuzzleTexts.Get("PUZZLE_COMPLETED_BODY", "Puzzle solved! A new one opens tomorrow."), 2);
        popup.m_btnTake = layout.Primary(PuzzleTexts.Get("PUZZLE_CONTINUE", "Continue"), popup.OnButtonTake);
        layout.Finish();
        return popup.gameObject;
    }
}

/// <summary>Shown when a level is lost: Replay plays it again, Home leaves.</summary>
public sealed class UIPopUpMiniGameFail : UIPopUp
{
    public const string TEMPLATE_NAME = "UI_PopUp_MiniGame_Fail";

    public RV_SceneController? m_sceneController;
    public Button? m_btnReplay;
    public Button? m_btnHome;

    private static Prefab? s_template;
    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    public void Setup(RV_SceneController sceneController) => m_sceneController = sceneController;

    public void OnButtonReplay()
    {
        ClosePopUp(true);
        m_sceneController?.ReplayGame();
    }

    public void OnButtonHome()
    {
        ClosePopUp(true);
        m_sceneController?.LeaveGame();
    }

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopUpMiniGameFail>(TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform);
        MiniGameTexts.Badge(layout, PuzzleArt.BrokenHeartIcon(), Style.Red);
        layout.Title(PuzzleTexts.Get("PUZZLE_FAILED_TITLE", "Oh no!"));
        layout.Body(PuzzleTexts.Get("PUZZLE_FAILED_BODY", "That did not go well. Have another go?"), 2);
        var (primary, secondary) = layout.ButtonRow(PuzzleTexts.Get("PUZZLE_REPLAY", "Replay"), popup.OnButtonReplay,
            PuzzleTexts.Get("PUZZLE_HOME", "Home"), popup.OnButtonHome);
        popup.m_btnReplay = primary;
        popup.m_btnHome = secondary;
        layout.Finish();
        return popup.gameObject;
    }
}

/// <summary>
/// The puzzles' invitation and daily gate: the play panel while today's level is open, the locked panel once it
/// has been won today; a rewarded video opens the gate at once. Play leads into the puzzle scene.
/// </summary>
public sealed class UIPopUpMiniGameInvite : UIPopUp
{
    public const string TEMPLATE_NAME = "UI_PopUp_MiniGame_Invite";

    public GameObject? m_objMiniGame;
    public GameObject? m_objMiniGameLocked;
    public Text? m_txtLevel;
    public Button? m_btnPlay;
    public Button? m_btnUnlockAds;
    public Button? m_btnCloseLocked;
    /// <summary>The rewarded videos the locked panel asks for.</summary>
    public IMiniGameRewardedVideo m_ads = AdsMiniGameRewardedVideo.Shared;

    private static Prefab? s_template;
    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    /// <summary>Shows the invitation in the current scene.</summary>
    public static UIPopUpMiniGameInvite? Open() =>
        UIPopUpManager.Instance.CreatePopUp<UIPopUpMiniGameInvite>(Template, PopUpAppearType.ScaleSmallToBig, Style.PopupSeconds, default, false, true);

    /// <summary>True while the play panel shows.</summary>
    public bool IsPlayShown => m_objMiniGame != null && m_objMiniGame.activeSelf;

    public override void UpdateView()
    {
        bool open = CheckTodayPlayMiniGame();
        m_objMiniGame?.SetActive(open);
        m_objMiniGameLocked?.SetActive(!open);
        if (open)
        {
            MiniGameDailyGate.StampNow();
            // The puzzle's pictures are painted while the player reads the invitation, so the scene opens without waiting for them.
            PuzzleScene.PrepareArtAhead();
        }
        if (m_txtLevel != null)
        {
            var (level, _) = RV_SceneController.CurrentFromProfile();
            m_txtLevel.text = PuzzleTexts.Format("PUZZLE_LEVEL_N", "Level {0}", level + 1) + "  ·  " + PuzzleLevels.TitleOf(level);
        }
    }

    public override void TrackingShowPopup() => TrackingManager.Instance.LogEvent(TrackingEventName.POPUP_MINIGAME_INVITE_SHOW);

    public override void TrackingClosePopup() => TrackingManager.Instance.LogEvent(TrackingEventName.POPUP_MINIGAME_INVITE_CLOSE);

    public bool CheckTodayPlayMiniGame() => MiniGameDailyGate.IsOpenNow();

    /// <summary>Logs the play with the level the puzzle scene will show, closes, and loads the puzzle scene directly.</summary>
    public void OnButtonPlay()
    {
        var (level, name) = RV_SceneController.CurrentFromProfile();
        TrackingManager.Instance.LogEvent(TrackingEventName.MINIGAME_PLAY_GAME, MiniGameTexts.LevelParameters(level, name));
        ClosePopUp(true);
        GameServices.Navigation.LoadSceneNow(SceneIDs.MINIGAME_PUZZLE);
    }

    public void OnButtonClose() => ClosePopUp(true);

    /// <summary>A watched video stamps the gate anew, logs the unlock and plays; a failed or missing one changes nothing.</summary>
    public void OnButtonUnlockAds()
    {
        if (KitServices.Sounds.IsUp) KitServices.Sounds.PlayButtonSound();
        PuzzleScene.PrepareArtAhead();
        m_ads.ViewRewardedVideo(() =>
        {
            if (IsDestroyed) return;
            MiniGameDailyGate.StampNow();
            var (level, name) = RV_SceneController.CurrentFromProfile();
            TrackingManager.Instance.LogEvent(TrackingEventName.VIEW_ADS_TO_UNLOCK_MINIGAME, MiniGameTexts.LevelParameters(level, name));
            OnButtonPlay();
        });
    }

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopUpMiniGameInvite>(TEMPLATE_NAME);

        var play = new PopupLayout(popup.transform, closeButton: true);
        play.Close!.onClick.AddListener(popup.OnButtonClose);
        MiniGameTexts.Badge(play, PuzzleArt.PuzzlePieceIcon(), Style.Cyan);
        play.Title(PuzzleTexts.Get("PUZZLE_INVITE_TITLE", "Puzzle of the day"));
        popup.m_txtLevel = PopupKit.Title(play.Panel.transform, "");
        popup.m_txtLevel.fontSize = Style.FontBody;
        popup.m_txtLevel.color = Style.Gold;
        var levelRt = popup.m_txtLevel.rectTransform;
        levelRt.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(play.InnerWidth, 56), new Vector2(0, -play.Height));
        play.Space(56 + PopupKit.Gap);
        play.Body(PuzzleTexts.Get("PUZZLE_INVITE_BODY", "A new brain teaser every day."), 2);
        popup.m_btnPlay = play.Primary(PuzzleTexts.Get("PLAY", "Play"), popup.OnButtonPlay);
        play.Finish();
        popup.m_objMiniGame = play.Panel.gameObject;

        var locked = new PopupLayout(popup.transform, closeButton: true);
        locked.Close!.onClick.AddListener(popup.OnButtonClose);
        MiniGameTexts.Badge(locked, Icons.Lock(), Style.Magenta);
        locked.Title(PuzzleTexts.Get("PUZZLE_LOCKED_TITLE", "See you tomorrow!"));
        locked.Body(PuzzleTexts.Get("PUZZLE_LOCKED_BODY", "You solved today's puzzle. The next one opens tomorrow, or watch a video to play it now."), 3);
        popup.m_btnUnlockAds = locked.Primary(PuzzleTexts.Get("PUZZLE_UNLOCK_VIDEO", "Watch a video"), popup.OnButtonUnlockAds);
        popup.m_btnCloseLocked = locked.Secondary(PuzzleTexts.Get("PUZZLE_LATER", "Later"), popup.OnButtonClose);
        locked.Finish();
        popup.m_objMiniGameLocked = locked.Panel.gameObject;
        return popup.gameObject;
    }
}
