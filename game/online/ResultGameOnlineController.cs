/*
 * Shows the standings after an online battle and settles the outcome, whether the opponents are
 * players in a room or generated bots. Build lays out the scene and hands the controller a row
 * factory; Start then makes a row per participant from the shared lists in OnlineSceneController.
 * A timed tick in Update moves the bots on, copies current scores into the rows, sorts them and
 * asks OnlineResultRules whether the battle is decided. The winner mark follows the sorted rows,
 * while the profile's win or loss is worked out separately, from the scores at the moment the
 * player leaves.
 */
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>One row of the online result: a participant's name, score and marks.</summary>
public sealed class UIResultOnlineItem : Behaviour
{
    public Text? m_txtName, m_txtScore;
    public Image? m_imageAvatar;
    public GameObject? m_imgDie, m_objWin, m_objRunning;
    /// <summary>
    /// Key that ties the row to its source: a bot's ID or a room actor number. Against bots, 0
    /// means the local player, so a bot needs another number.
    /// </summary>
    public int ID;
    public string Name = "";
    public int Score;
    public bool IsLost;

    /// <summary>
    /// A null picture leaves the image the row already has. The score stays as built until
    /// UpdateInformation runs.
    /// </summary>
    public void Init(string name, Sprite? picture = null)
    {
        Name = name;
        if (m_txtName != null) m_txtName.text = name;
        if (picture != null && m_imageAvatar != null) m_imageAvatar.sprite = picture;
    }

    public void UpdateInformation()
    {
        if (m_txtScore != null) m_txtScore.text = Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_objRunning?.SetActive(!IsLost);
        // Only ever switched on: a row that has lost keeps its mark even if IsLost were cleared
        // later.
        if (IsLost) m_imgDie?.SetActive(true);
    }

    public void SetWin() => m_objWin?.SetActive(true);
}

/// <summary>The rules of the online result: the order of the rows, when the battle is decided, and whether the player won.</summary>
public static class OnlineResultRules
{
    /// <summary>Highest score first; equal scores keep their order.</summary>
    public static List<T> Sort<T>(IEnumerable<T> rows, Func<T, int> score) => rows.OrderByDescending(score).ToList();

    /// <summary>Decided when every game is over, or when the one still playing already stands first.</summary>
    public static bool IsDecided(IReadOnlyList<(int score, bool lost)> sorted)
    {
        // Needs rows sorted highest first, because only the first is checked. With 50 (playing)
        // and 30 (lost) the battle is decided, as the leader can't be caught; with 50 (lost) and
        // 30 (playing) it goes on, since the second may still overtake.
        int lost = sorted.Count(r => r.lost);
        return lost == sorted.Count || (lost == sorted.Count - 1 && sorted.Count > 0 && !sorted[0].lost);
    }

    /// <summary>The player wins with a score at least every opponent's.</summary>
    public static bool IsMaxScore(int playerScore, IEnumerable<int> opponents) => opponents.All(o => playerScore >= o);
}

/// <summary>
/// The online result "ResultGameOnline": one row per participant, refreshed every 0.5 s while others still play,
/// until the battle is decided; then the winner is marked and the room left. Leaving counts one win or one loss.
/// </summary>
public sealed class ResultGameOnlineController : Behaviour
{
    public const float TIME_TO_UPDATE = 0.5f;

    /// <summary>
    /// In rank order after SortRows, which puts a new list here, so don't hold on to an earlier
    /// reference.
    /// </summary>
    public List<UIResultOnlineItem> m_listItem = [];
    /// <summary>
    /// Must be set before Start runs; without it Start makes bare rows that have no texts or
    /// images, which the null checks in the row allow for.
    /// </summary>
    public Func<string, UIResultOnlineItem>? MakeRow;
    /// <summary>The battle song's card and the disc pictures it draws from.</summary>
    public UISongMusicItem? m_currentSong;
    public TextureStoreController? m_textureDisk;
    /// <summary>The song's requirement line, hidden for a song of the level ladder.</summary>
    public GameObject? m_txtSongRequirement;
    /// <summary>
    /// Once true, Update does nothing more, so scores, order and marks stay as they were at the
    /// decision.
    /// </summary>
    public bool m_isEndGame;
    public float m_timeCount;
    private bool m_recorded;

    /// <summary>
    /// Read from the live counter on each use, so it follows the local score for as long as that
    /// counter moves.
    /// </summary>
    private static int FinalScore => CounterGame.GetValue(KeyCounter.Score);
    /// <summary>
    /// The local player's actor number in the room, or 0 when there is no room helper or client.
    /// </summary>
    private static int LocalActor => RoomNetworkHelper.HasInstance ? RoomNetworkHelper.Instance.Client?.LocalActor ?? 0 : 0;

    protected override void Start()
    {
        var song = GameServices.Hub.CurrentSong();
        if (song != null) m_currentSong?.SetUp(song, m_textureDisk, 0);
        if (song != null && song.IsLevelSong()) m_txtSongRequirement?.SetActive(false);
        var make = MakeRow ?? (name => new GameObject(name).AddComponent<UIResultOnlineItem>());
        if (OnlineSceneController.isFakeBot)
        {
            var me = make("You");
            me.ID = 0;
            me.Score = FinalScore;
            me.Init("You", ProfileManager.Online.SocialAvatar ?? DefaultAvatars.Get(ProfileManager.Instance.LocalAvatarID));
            m_listItem.Add(me);
            foreach (var bot in OnlineSceneController.BotList)
            {
                var row = make(bot.Name);
                row.ID = bot.ID;
                row.Score = bot.Score;
                row.Init(bot.Name, bot.Avatar);
                m_listItem.Add(row);
            }
        }
        else
        {
            int local = LocalActor;
            foreach (var p in OnlineSceneController.PlayerSyncList)
            {
                var name = p.ID == local ? "You" : p.Name;
                var row = make(name);
                row.ID = p.ID;
                row.Score = p.Score;
                row.Init(name, p.ID == local ? ProfileManager.Online.SocialAvatar ?? p.avatar : p.avatar);
                m_listItem.Add(row);
            }
        }
        // Places the rows by their starting scores; the next tick sorts again with refreshed ones.
        SortRows();
        Refresh();
        // The back action takes the same way out as the Exit button, so it records the result too.
        GameServices.Navigation.AddButtonBackAction(OnExitButton);
    }

    protected override void OnDisable()
    {
        if (SongUploader.HasInstance) SongUploader.Instance.StopSongPreview();
    }

    protected override void Update()
    {
        if (m_isEndGame) return;
        // The frame that passes the limit only adds its time; the work is done on the following
        // frame. For example, 0.49 + 0.02 gives 0.51, and the next frame refreshes and restarts
        // from 0.
        if (m_timeCount < TIME_TO_UPDATE)
        {
            m_timeCount += Time.deltaTime;
            return;
        }
        m_timeCount = 0;
        // Bots have no game of their own running here, so this tick is what raises the score of
        // those not yet dead.
        foreach (var bot in OnlineSceneController.BotList)
            if (!bot.IsDie) bot.Score += RandomExtension.GetRandomNumber(2, 6);
        // Refresh comes before SortRows, and both before the decision, because IsDecided relies on
        // current scores in descending order.
        Refresh();
        SortRows();
        if (OnlineResultRules.IsDecided(m_listItem.Select(r => (r.Score, r.IsLost)).ToList()))
        {
            // Set before the room is left: with Update stopped, Refresh can't run again and mark
            // the players as lost for being absent from the client's list.
            m_isEndGame = true;
            m_listItem[0].SetWin();
            if (RoomNetworkHelper.HasInstance) RoomNetworkHelper.Instance.LeaveRoom();
        }
    }

    private void Refresh()
    {
        if (OnlineSceneController.isFakeBot)
        {
            foreach (var row in m_listItem)
            {
                if (row.ID == 0)
                {
                    row.Score = FinalScore;
                    // The local player counts as lost once the game itself has ended.
                    row.IsLost = LumaretGamePlay.IsEndGame;
                }
                else if (OnlineSceneController.BotList.Find(b => b.ID == row.ID) is { } bot)
                {
                    row.Score = bot.Score;
                    row.IsLost = bot.IsDie;
                }
                row.UpdateInformation();
            }
            return;
        }
        var players = RoomNetworkHelper.HasInstance ? RoomNetworkHelper.Instance.Client?.Players : null;
        foreach (var sync in OnlineSceneController.PlayerSyncList)
        {
            // A participant no longer among the client's players counts as lost but keeps the last
            // known score, so someone who quits can't hold up the decision. With no client at all,
            // this applies to the whole list.
            var player = players?.FirstOrDefault(p => p.ActorNumber == sync.ID);
            if (player is not null) sync.UpdateStatus(player);
            else sync.IsLost = true;
        }
        foreach (var row in m_listItem)
        {
            // A row without a matching record keeps its previous score and state.
            if (OnlineSceneController.PlayerSyncList.Find(p => p.ID == row.ID) is { } sync)
            {
                row.Score = sync.Score;
                row.IsLost = sync.IsLost;
            }
            row.UpdateInformation();
        }
    }

    private void SortRows()
    {
        // The sort is stable, so tied rows don't swap places from one tick to the next.
        m_listItem = OnlineResultRules.Sort(m_listItem, r => r.Score);
        for (int i = 0; i < m_listItem.Count; i++)
        {
            m_listItem[i].transform.SetSiblingIndex(i);
            // Rows are 200 high and 220 apart: 390, 170, -50, -270 for the first four. Row uses
            // the same formula, so change both together.
            if (m_listItem[i].transform is RectTransform rt) rt.anchoredPosition = new Vector2(0, 390 - i * 220);
        }
    }

    /// <summary>
    /// Uses the scores as they stand now, even if opponents are still playing. A tie counts as a
    /// win: 100 against 100 and 80 is true. With no opponents it is also true.
    /// </summary>
    public bool IsMaxScore()
    {
        if (OnlineSceneController.isFakeBot) return OnlineResultRules.IsMaxScore(FinalScore, OnlineSceneController.BotList.Select(b => b.Score));
        int local = LocalActor;
        // The player's own record is left out, so the live score is compared with opponents only.
        return OnlineResultRules.IsMaxScore(FinalScore, OnlineSceneController.PlayerSyncList.Where(p => p.ID != local).Select(p => p.Score));
    }

    /// <summary>Counts the battle once, however often the way out is pressed.</summary>
    public void RecordScore()
    {
        if (m_recorded) return;
        m_recorded = true;
        if (IsMaxScore()) ProfileManager.Instance.WinCount++;
        else ProfileManager.Instance.LoseCount++;
    }

    public void OnExitButton()
    {
        // Recorded before disconnecting, because IsMaxScore asks the room client for the local
        // actor number.
        RecordScore();
        if (RoomNetworkHelper.HasInstance) RoomNetworkHelper.Instance.Disconnect();
        GameServices.Navigation.LoadSceneNow(SceneIDs.MENU_HOME);
    }

    public void OnContinueButton()
    {
        RecordScore();
        if (RoomNetworkHelper.HasInstance) RoomNetworkHelper.Instance.Disconnect();
        // Opens the online scene again for another battle, where Exit goes to the home menu.
        GameServices.Navigation.LoadSceneNow(SceneIDs.ONLINE_SCENE);
    }

    /// <summary>Builds the scene: the song, the rows (built as they are made) and the Exit and Continue pills.</summary>
    public static ResultGameOnlineController Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera");
        camGo.AddComponent<Camera>().backgroundColor = Style.BackgroundBottom;
        var canvas = UIKit.NewCanvas("ResultOnlineCanvas", 0);
        var root = canvas.transform;
        var background = UIKit.NewStretched("Background", root);
        UIKit.AddImage(background, SpriteFactory.VerticalGradient(Style.BackgroundTop, Style.BackgroundBottom), Color.white);
        UIKit.NewText("Title", root, ScriptLocalization.Get("BATTLE"), Style.FontTitle, Style.TitleFont, Style.TextPrimary, new Vector2(960, 100), new Vector2(0, 780));
        var controller = canvas.gameObject.AddComponent<ResultGameOnlineController>();
        controller.m_textureDisk = canvas.gameObject.AddComponent<TextureStoreController>();
        var songArea = UIKit.NewRect("Song", root, new Vector2(1080, SongCellViews.UI_SONG_SIZE), new Vector2(0, 580));
        controller.m_currentSong = SongCellViews.Create(SongCellStyle.Normal, songArea);
        var rows = UIKit.NewRect("Rows", root, new Vector2(960, 1000), new Vector2(0, -140));
        int made = 0;
        // The counter is shared by all calls of this factory, so each new row gets the next index
        // and starts one place lower.
        controller.MakeRow = name => Row(rows, made++);
        UIKit.NewPillButton("Exit", root, ScriptLocalization.Get("HOME"), new Vector2(380, Style.ButtonHeight), new Vector2(-220, -780), primary: false, controller.OnExitButton);
        UIKit.NewPillButton("Continue", root, ScriptLocalization.Get("BATTLE"), new Vector2(380, Style.ButtonHeight), new Vector2(220, -780), primary: true, controller.OnContinueButton);
        return controller;
    }

    private static UIResultOnlineItem Row(RectTransform parent, int index)
    {
        var rt = UIKit.NewRect("Row" + index, parent, new Vector2(900, 200), new Vector2(0, 390 - index * 220));
        UIKit.AddImage(rt, SpriteFactory.RoundedRect((int)Style.RadiusSongCell), Color.white.WithAlpha(0.10f));
        var item = rt.gameObject.AddComponent<UIResultOnlineItem>();
        var avatar = UIKit.NewRect("Avatar", rt, new Vector2(140, 140), new Vector2(-350, 0));
        // The first packaged avatar stands in until Init supplies a picture.
        item.m_imageAvatar = UIKit.AddImage(avatar, DefaultAvatars.Get(0), Color.white);
        item.m_txtName = UIKit.NewText("Name", rt, "", Style.FontHeading, Style.TitleFont, Style.TextPrimary, new Vector2(440, 64), new Vector2(-40, 30));
        item.m_txtScore = UIKit.NewText("Score", rt, "0", Style.FontHeading, Style.TitleFont, Style.Cyan, new Vector2(240, 64), new Vector2(300, 30));
        // Running and Die share one spot under the name, so UpdateInformation must hide the first
        // when it shows the second.
        var running = UIKit.NewText("Running", rt, ScriptLocalization.Get("PLAYING"), Style.FontSmall, Style.BodyFont, Style.TextSecondary, new Vector2(440, 50), new Vector2(-40, -45));
        var die = UIKit.NewText("Die", rt, ScriptLocalization.Get("GAME_OVER"), Style.FontSmall, Style.BodyFont, Style.Magenta, new Vector2(440, 50), new Vector2(-40, -45));
        var win = UIKit.NewText("Win", rt, ScriptLocalization.Get("WINNER"), Style.FontSmall, Style.TitleFont, Style.Cyan, new Vector2(240, 50), new Vector2(300, -45));
        // Die and Win start hidden; UpdateInformation and SetWin reveal them.
        die.gameObject.SetActive(false);
        win.gameObject.SetActive(false);
        item.m_objRunning = running.gameObject;
        item.m_imgDie = die.gameObject;
        item.m_objWin = win.gameObject;
        return item;
    }
}
