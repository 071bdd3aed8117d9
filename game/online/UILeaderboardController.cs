using Kestrova.Platform.Cloud;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The leaderboard popup: two tabs, the total board of all players ranked by crowns and the board of the
/// player's friends. The popup is made once a scene and hidden between showings; it asks the cloud on its
/// first showing only, and each tab shows its cached rows at once.
/// </summary>
public sealed class UILeaderboardController : UIPopUp
{
    public const string TEMPLATE_NAME = "UI_PopUp_Leaderboard";
    public const string TEMPLATE_PATH = "Prefabs/" + TEMPLATE_NAME;

    /// <summary>The tab objects: 0 the total board, 1 the friends board.</summary>
    public List<GameObject> tabView = new();
    public List<Button> tabButtons = new();
    public UILeaderboardViewController? leaderboardTotal;
    public UILeaderboardViewController? leaderboardFriends;
    public int currentIndex;
    /// <summary>The cloud was asked once already (in this scene: the popup lives with its scene).</summary>
    public bool isGetLeaderBoardData;

    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, LeaderboardLook.BuildLeaderboardPopup);
    private static Prefab? s_template;

    /// <summary>The first creation: the close button, then both tabs show their cached rows.</summary>
    protected override void Awake()
    {
        base.Awake();
        leaderboardTotal?.GetLeaderboard(null);
        leaderboardFriends?.GetLeaderboardFriends(null);
        ShowTab(currentIndex);
    }

    /// <summary>Shown: the contents, the listeners, and the cloud's rows on the first showing.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        this.RegisterListener(EventID.GetLeaderboardTotal, GetLeaderboardTotal);
        this.RegisterListener(EventID.GetLeaderboardFriends, GetLeaderboardFriends);
        if (!isGetLeaderBoardData)
        {
            GameServices.Leaderboards.RequestTotalBoard();
            isGetLeaderBoardData = true;
            GameServices.Leaderboards.ShowWaiting();
        }
    }

    protected override void OnDisable()
    {
        this.RemoveListener(EventID.GetLeaderboardTotal, GetLeaderboardTotal);
        this.RemoveListener(EventID.GetLeaderboardFriends, GetLeaderboardFriends);
    }

    /// <summary>The total board answered (a snapshot, or nothing on failure).</summary>
    public void GetLeaderboardTotal(object? sender)
    {
        GameServices.Leaderboards.HideWaiting();
        leaderboardTotal?.GetLeaderboard(sender as DataSnapshot);
    }

    /// <summary>The friends board answered (the friends' snapshots).</summary>
    public void GetLeaderboardFriends(object? sender) => leaderboardFriends?.GetLeaderboardFriends(sender as IReadOnlyList<DataSnapshot>);

    /// <summary>The friends tab's rows from its cache.</summary>
    public void CreateLeaderboardFriends() => leaderboardFriends?.GetLeaderboardFriends(null);

    public void OnButtonChangeView(int index) => ChangeTabView(index, false);

    public void ChangeTabView(int index, bool muteSound)
    {
        if (!muteSound) KitServices.Sounds.PlayButtonSound();
        if (index == currentIndex || index < 0 || index >= tabView.Count) return;
        ShowTab(index);
    }

    private void ShowTab(int index)
    {
        for (int i = 0; i < tabView.Count; i++) tabView[i]?.SetActive(i == index);
        currentIndex = index;
        for (int i = 0; i < tabButtons.Count; i++) LeaderboardLook.StyleTab(tabButtons[i], i == index);
    }
}

/// <summary>
/// One tab of the leaderboard popup: the listed rows on a recycling list, the player's own row apart from
/// the list, a sign-in button in its place while the player is not signed in, and a loading sign while no
/// row is listed.
/// </summary>
public sealed class UILeaderboardViewController : Behaviour, IRecyclingListDelegate
{
    public RecyclingScrollList? m_scroller;
    public Prefab? m_userCellView;
    public GameObject? m_objLoading;
    public GameObject? btnFacebook;
    public UILeaderboardUser? userScore;
    /// <summary>True for the friends tab (its cache and its sort).</summary>
    public bool isFriends;

    public List<UserScore> m_userScoresList = new();
    public List<UserScore> m_userScoreTop = new();
    public int m_indexRank = -1;
    public int m_countUser;
    private bool m_isInit;

    public const float CELL_SIZE = 192f;

    private string CacheKey => isFriends ? GameDataFilePath.LEADER_BOARD_FRIENDS : GameDataFilePath.LEADER_BOARD;

    public void Init()
    {
        if (m_isInit) return;
        m_isInit = true;
        if (m_scroller != null) m_scroller.Delegate = this;
        DisplayLoadingObject();
    }

    /// <summary>
    /// The total board: the answer's rows most crowns first (an unreadable row is left out), or the cache
    /// when there is no answer or it listed nothing; rows that came are cached and the first
    /// MaxLeaderboardShow of them listed.
    /// </summary>
    public void GetLeaderboard(DataSnapshot? sender)
    {
        Init();
        if (sender != null)
        {
            m_userScoresList = LeaderboardRows.ReadTotalBoard(sender, out var skipped);
            if (skipped > 0) Log.Warning($"leaderboard: {skipped} unreadable row(s) of the total board left out");
            if (m_userScoresList.Count == 0) LoadCache();
        }
        else LoadCache();

        if (m_userScoresList.Count > 0)
        {
            LeaderboardRows.Save(CacheKey, new UserScoreList { listUser = m_userScoresList });
            int shown = Math.Min(Math.Max(0, GameServices.Leaderboards.MaxRowsShown()), m_userScoresList.Count);
            m_userScoreTop = m_userScoresList.GetRange(0, shown);
            int own = LeaderboardRows.IndexOf(m_userScoresList, GameServices.Leaderboards.SocialUserId());
            if (own >= 0) m_indexRank = own + 1;
            SetUpOwnRow();
        }
        Finish();
    }

    /// <summary>
    /// The friends board (only while signed in): the friends' rows with the player's own row added when
    /// missing, or the cache without an answer; listed most crowns first.
    /// </summary>
    public void GetLeaderboardFriends(IReadOnlyList<DataSnapshot>? sender)
    {
        Init();
        if (GameServices.Social.IsSocialLoggedIn())
        {
            var socialId = GameServices.Leaderboards.SocialUserId();
            if (sender != null)
            {
                m_userScoresList = new List<UserScore>();
                foreach (var snapshot in sender)
                    if (LeaderboardRows.ReadFriendRow(snapshot) is { } row) m_userScoresList.Add(row);
                if (!string.IsNullOrEmpty(socialId) && LeaderboardRows.IndexOf(m_userScoresList, socialId) < 0)
                    m_userScoresList.Add(GameServices.Leaderboards.OwnRow());
            }
            else LoadCache();
        }
        if (m_userScoresList.Count > 0)
        {
            LeaderboardRows.Save(CacheKey, new UserScoreList { listUser = m_userScoresList });
            m_userScoreTop = LeaderboardRows.SortByCrown(m_userScoresList);
            int own = LeaderboardRows.IndexOf(m_userScoreTop, GameServices.Leaderboards.SocialUserId());
            if (own >= 0) m_indexRank = own + 1;
            SetUpOwnRow();
        }
        else m_userScoreTop = LeaderboardRows.SortByCrown(m_userScoreTop);
        Finish();
    }

    private void LoadCache()
    {
        if (LeaderboardRows.TryLoad<UserScoreList>(CacheKey, out var cached)) m_userScoresList = cached.listUser ?? new List<UserScore>();
    }

    private void Finish()
    {
        m_countUser = m_userScoreTop.Count;
        if (isActiveAndEnabled) m_scroller?.ReloadData();
        DisplayLoadingObject();
    }

    /// <summary>The own row: the rank, "Me", the player's crowns and stars and their own picture.</summary>
    private void SetUpOwnRow()
    {
        if (userScore == null) return;
        var (stars, crowns) = GameServices.Profile.Totals();
        userScore.SetUp(m_indexRank, "Me", crowns, stars, GameServices.Profile.Level(), "", GameServices.Leaderboards.OwnPicture());
    }

    protected override void OnEnable()
    {
        Init();
        SetUpOwnRow();
        bool showOwn = GameServices.Social.IsSocialDisabled() || GameServices.Social.IsSocialLoggedIn();
        btnFacebook?.SetActive(!showOwn);
        userScore?.gameObject.SetActive(showOwn);
        m_countUser = m_userScoreTop.Count;
        m_scroller?.ReloadData();
        DisplayLoadingObject();
    }

    /// <summary>The loading sign shows while no row is listed.</summary>
    public void DisplayLoadingObject() => m_objLoading?.SetActive(m_countUser == 0);

    public int GetNumberOfCells(RecyclingScrollList list) => m_countUser;

    public float GetCellViewSize(RecyclingScrollList list, int dataIndex) => CELL_SIZE;

    public RecyclingCell? GetCellView(RecyclingScrollList list, int dataIndex, int cellIndex)
    {
        if (m_userCellView == null || dataIndex < 0 || dataIndex >= m_userScoreTop.Count) return null;
        var cell = list.DequeueCell(m_userCellView) as UILeaderboardUser;
        if (cell == null) return null;
        var row = m_userScoreTop[dataIndex];
        cell.SetUp(dataIndex + 1, row.Name, row.Crown, row.Star, row.Level, row.Id, null);
        return cell;
    }
}

/// <summary>A row of the total or friends board: rank (a medal for 1 to 3), picture, name, crowns and stars.</summary>
public sealed class UILeaderboardUser : RecyclingCell
{
    public Text? m_txtIndex, m_txtName, m_txtCrown, m_txtStar;
    public Image? imgInfo;
    /// <summary>The backgrounds of ranks 1, 2, 3 and the others.</summary>
    public List<Sprite> sprInfo = new();
    public Image? m_imgMedal;
    public List<Sprite> m_sprMedals = new();
    public Image? avatar;
    public Sprite? m_avatarDefault;
    /// <summary>The social id whose picture the row waits for.</summary>
    public string UserID = "";

    public void SetUp(int index, string name, int crown, int star, int level, string AvatarURL, Texture2D? tex)
    {
        _ = level;
        bool podium = index is >= 1 and <= 3;
        if (imgInfo != null && sprInfo.Count >= 4) imgInfo.sprite = sprInfo[podium ? index - 1 : 3];
        if (m_imgMedal != null)
        {
            m_imgMedal.gameObject.SetActive(podium);
            if (podium) LeaderboardLook.ShowMedal(m_imgMedal, m_sprMedals, index);
        }
        if (m_txtIndex != null)
        {
            m_txtIndex.gameObject.SetActive(!podium);
            m_txtIndex.text = LeaderboardRows.BoardRankText(index);
        }
        if (m_txtName != null) m_txtName.text = m_txtName.rectTransform.rect.width > 0 ? UIKit.Ellipsize(name, m_txtName, m_txtName.rectTransform.rect.width) : name;
        if (m_txtCrown != null) m_txtCrown.text = crown.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_txtStar != null) m_txtStar.text = star.ToString(System.Globalization.CultureInfo.InvariantCulture);
        UserID = AvatarURL ?? "";
        if (avatar != null) avatar.sprite = m_avatarDefault;
        if (tex != null) ShowPicture(tex);
        else if (UserID.Length > 0) GameServices.Avatars.DownloadAvatar(UserID, SetAvatar);
    }

    /// <summary>A picture answer: shown when it is for the id the row waits for; otherwise the row asks again for its own.</summary>
    public void SetAvatar(Texture2D? tex, string? userID)
    {
        if (IsDestroyed || avatar == null || avatar.IsDestroyed || tex == null || string.IsNullOrEmpty(UserID)) return;
        if (userID == UserID) ShowPicture(tex);
        else GameServices.Avatars.CheckAvatarAgain(UserID, SetAvatar);
    }

    private void ShowPicture(Texture2D tex)
    {
        if (avatar != null) avatar.sprite = LeaderboardLook.RoundPicture(tex);
    }
}
