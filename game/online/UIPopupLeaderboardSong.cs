using Kestrova.Platform.Cloud;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The per-song leaderboard popup: the best scores of one song, the player's own row apart from the list
/// (or a sign-in button while not signed in). It shows the song's cached rows at once and asks the cloud
/// on every <see cref="Setup"/>. An answer carries the song it was asked for; one for another song than
/// the one shown now is dropped.
/// </summary>
public sealed class UIPopupLeaderboardSong : UIPopUp, IRecyclingListDelegate, ISongPopup
{
    public const string TEMPLATE_NAME = "UI_PopUp_LeaderboardSong";
    public const float CELL_SIZE = 192f;

    public RecyclingScrollList? m_scroller;
    public Prefab? m_userCellView;
    public GameObject? m_objLoading;
    public Text? m_txtSongName;
    public UIPopupLeaderboardSongItem? m_myData;
    public GameObject? m_btnLoginFacebook;
    public List<LeaderboardSongData> m_listSong = new();
    public int SongID = -1;
    public string m_localFilePath = "";
    public SongDataModel? m_songData;
    public int m_countUser;
    private bool m_isInit;
    private bool m_listening;

    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, LeaderboardLook.BuildSongPopup);
    private static Prefab? s_template;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!m_listening)
        {
            m_listening = true;
            this.RegisterListener(EventID.GetLeaderboardSong, GetLeaderboardSong);
        }
    }

    protected override void OnDisable()
    {
        if (!m_listening) return;
        m_listening = false;
        this.RemoveListener(EventID.GetLeaderboardSong, GetLeaderboardSong);
    }

    /// <summary>Called right after the popup is opened: the song's name, its cached rows, then the cloud's.</summary>
    public void Setup(SongDataModel songData)
    {
        Initialize();
        m_songData = songData;
        if (m_txtSongName != null) m_txtSongName.text = songData.Name ?? "";
        SongID = songData.ID;
        LoadLocalData();
        LoadServerData();
    }

    public void Initialize()
    {
        if (m_isInit) return;
        m_isInit = true;
        if (m_scroller != null) m_scroller.Delegate = this;
        DisplayLoadingObject();
    }

    public void LoadLocalData()
    {
        m_localFilePath = LeaderboardRows.SongCacheKey(SongID);
        m_listSong = LeaderboardRows.TryLoad<ListLeaderboardSongData>(m_localFilePath, out var cached) ? cached.ListSongs ?? new() : new();
        RefreshView();
        DisplayLoadingObject();
    }

    public void LoadServerData()
    {
        GameServices.Leaderboards.ShowWaiting();
        GameServices.Leaderboards.RequestSongBoard(SongID);
    }

    /// <summary>
    /// The song board answered: the overlay goes; an answer for the song shown becomes its rows and its cache
    /// (an answer without rows empties both); an answer for another song is dropped.
    /// </summary>
    public void GetLeaderboardSong(object? sender)
    {
        GameServices.Leaderboards.HideWaiting();
        if (m_localFilePath.Length == 0) m_localFilePath = LeaderboardRows.SongCacheKey(SongID);
        if (sender is DataSnapshot snapshot)
        {
            if (LeaderboardRows.SongOfAnswer(snapshot) != SongID)
            {
                Log.Info("leaderboard: an answer for another song than the one shown was dropped");
                return;
            }
            ParseValidLeaderboardSongs(snapshot);
        }
        DisplayLoadingObject();
    }

    public void ParseValidLeaderboardSongs(DataSnapshot snapshot)
    {
        m_listSong = LeaderboardRows.ReadSongBoard(snapshot);
        LeaderboardRows.Save(m_localFilePath, new ListLeaderboardSongData { ListSongs = m_listSong });
        RefreshView();
    }

    public void RefreshView()
    {
        Initialize();
        m_countUser = m_listSong.Count;
        m_scroller?.ReloadData();
        SetupYourRank();
    }

    /// <summary>The own row: signed in, the player's place (or "?") with their best score; else the sign-in button, or "You" where the social functions are off.</summary>
    public void SetupYourRank()
    {
        if (m_myData == null) return;
        int best = m_songData != null ? GameServices.Profile.GetHighScore(m_songData.ID) : 0;
        var row = new LeaderboardSongData { SongID = SongID, Score = best };
        int index;
        if (GameServices.Social.IsSocialLoggedIn())
        {
            m_btnLoginFacebook?.SetActive(false);
            m_myData.gameObject.SetActive(true);
            row.UserId = GameServices.Leaderboards.SocialUserId();
            row.UserName = GameServices.Leaderboards.PlayerName();
            index = LeaderboardRows.IndexOf(m_listSong, row.UserId);
        }
        else if (!GameServices.Social.IsSocialDisabled())
        {
            m_btnLoginFacebook?.SetActive(true);
            m_myData.gameObject.SetActive(false);
            return;
        }
        else
        {
            m_btnLoginFacebook?.SetActive(false);
            m_myData.gameObject.SetActive(true);
            row.UserName = "You";
            index = -1;
        }
        m_myData.SetUp(this, index, row, null);
        m_myData.SongID = SongID;
    }

    public void OnButtonLoginFacebook()
    {
        KitServices.Sounds.PlayButtonSound();
        GameServices.Social.SignInSocial();
    }

    public void DisplayLoadingObject() => m_objLoading?.SetActive(m_listSong.Count == 0);

    public int GetNumberOfCells(RecyclingScrollList list) => m_countUser;

    public float GetCellViewSize(RecyclingScrollList list, int dataIndex) => CELL_SIZE;

    public RecyclingCell? GetCellView(RecyclingScrollList list, int dataIndex, int cellIndex)
    {
        if (m_userCellView == null || dataIndex < 0 || dataIndex >= m_listSong.Count) return null;
        if (list.DequeueCell(m_userCellView) is not UIPopupLeaderboardSongItem cell) return null;
        cell.SetUp(this, dataIndex, m_listSong[dataIndex], null);
        return cell;
    }
}

/// <summary>A row of a song's board: rank (a medal for the first three), picture, name and score.</summary>
public sealed class UIPopupLeaderboardSongItem : RecyclingCell
{
    public Text? m_txtName, m_txtSongScore, m_txtRanking;
    public Sprite? m_defaultAvatar;
    public Image? m_avatar;
    public Image? m_imgInfo;
    public List<Sprite> m_sprInfo = new();
    public Image? m_imgMedal;
    public List<Sprite> m_sprMedals = new();
    public string UserID = "";
    public int SongID;

    /// <summary>Sets the row up for a place counted from 0 (-1: the player is not on the board).</summary>
    public void SetUp(UIPopupLeaderboardSong? uILeaderboard, int index, LeaderboardSongData songData, Texture2D? texture2D)
    {
        _ = uILeaderboard;
        bool podium = index is >= 0 and <= 2;
        if (m_imgInfo != null && m_sprInfo.Count >= 4) m_imgInfo.sprite = m_sprInfo[podium ? index : 3];
        if (m_imgMedal != null)
        {
            m_imgMedal.gameObject.SetActive(podium);
            if (podium) LeaderboardLook.ShowMedal(m_imgMedal, m_sprMedals, index + 1);
        }
        if (m_txtRanking != null)
        {
            m_txtRanking.text = LeaderboardRows.SongRankText(index);
            m_txtRanking.gameObject.SetActive(!podium);
        }
        var name = songData.UserName ?? "";
        if (m_txtName != null) m_txtName.text = m_txtName.rectTransform.rect.width > 0 ? UIKit.Ellipsize(name, m_txtName, m_txtName.rectTransform.rect.width) : name;
        if (m_txtSongScore != null) m_txtSongScore.text = LeaderboardRows.SongScoreText(songData.Score);
        UserID = songData.UserId ?? "";
        if (m_avatar != null) m_avatar.sprite = m_defaultAvatar;
        if (texture2D != null) ShowPicture(texture2D);
        else if (UserID.Length > 0) GameServices.Avatars.DownloadAvatar(UserID, SetAvatar);
    }

    public void SetAvatar(Texture2D? texture, string? userID)
    {
        if (IsDestroyed || m_avatar == null || m_avatar.IsDestroyed || texture == null || string.IsNullOrEmpty(UserID)) return;
        if (userID == UserID) ShowPicture(texture);
        else GameServices.Avatars.CheckAvatarAgain(UserID, SetAvatar);
    }

    private void ShowPicture(Texture2D tex)
    {
        if (m_avatar != null) m_avatar.sprite = LeaderboardLook.RoundPicture(tex);
    }
}
