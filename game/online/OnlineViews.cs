using Kestrova.Platform.UI;
using Kestrova.Platform.Net;

namespace Kestrova.Lumaret;

/// <summary>The packaged name lists of the generated opponents, one name a line.</summary>
public static class OpponentNames
{
    public const string MALE_PATH = "Database/firstname_male_generator";
    public const string FEMALE_PATH = "Database/firstname_female_generator";
    public const string LAST_PATH = "Database/lastname_generator";

    public static string[] Male => Load(MALE_PATH);
    public static string[] Female => Load(FEMALE_PATH);
    public static string[] Last => Load(LAST_PATH);

    /// <summary>The lines of a list (empty ones kept, as the draw expects); none when the file is missing.</summary>
    private static string[] Load(string path) => (Resources.LoadText(path) ?? "").Replace("\r", "", StringComparison.Ordinal).Split('\n');
}

/// <summary>The generated opponents' portraits, fetched from the room server's portrait route; a failed fetch changes nothing.</summary>
public static class Portraits
{
    private static HttpFetcher? s_fetcher;

    public static void Load(OnlineBot bot, Action<Sprite> shown)
    {
        if (Kestrova.Platform.Cloud.CloudSettings.ServerUrl is not { } server) return;
        var url = new Uri(server, "rooms/portraits/" + (bot.IsMen ? "men/" : "women/") + bot.Portrait.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png");
        s_fetcher ??= new HttpFetcher();
        s_fetcher.GetTexture(url.AbsoluteUri, result =>
        {
            if (!result.IsSuccess || Kestrova.Platform.Social.SocialSdk.DecodePicture(result.Data) is not { } texture) return;
            bot.Avatar = Sprite.Create(texture);
            shown(bot.Avatar);
        }, timeout: TimeSpan.FromSeconds(10));
    }
}

/// <summary>One slot of the lobby's waiting panel: a player's name, wins and losses, or a free place.</summary>
public sealed class UIPlayerInformationItem : Behaviour
{
    public Text? m_txtName, m_txtWin, m_txtLose;
    public Image? m_imgAvatar;
    public GameObject? m_boardWait, m_boardPlayer;
    public RectTransform? m_tranLoading;
    public PlayerSync? m_playerSync;
    public bool m_isWaiting = true;
    public int ID = -1;

    /// <summary>
    /// A free slot (no record) or a player: name, wins and losses, and the picture: the one given (the local
    /// player's social picture), else the user's picture through the avatar loader, else the packaged avatar of its number.
    /// </summary>
    public void SetUp(PlayerSync? playerSync, string name, string win, string lose, Sprite? picture = null, string? userId = null)
    {
        m_playerSync = playerSync;
        if (playerSync is null)
        {
            m_isWaiting = true;
            m_boardPlayer?.SetActive(false);
            m_boardWait?.SetActive(true);
            return;
        }
        ShowPlayer(name, win, lose);
        ID = playerSync.ID;
        if (picture != null)
        {
            playerSync.avatar = picture;
            if (m_imgAvatar != null) m_imgAvatar.sprite = picture;
            return;
        }
        // Meanwhile, and when no picture comes, the packaged avatar of its number (or the one it already has).
        playerSync.avatar ??= DefaultAvatars.Get(playerSync.DefaultAvatarIndex);
        if (m_imgAvatar != null) m_imgAvatar.sprite = playerSync.avatar;
        if (!string.IsNullOrEmpty(userId) && GameServices.Avatars is { } avatars) avatars.DownloadAvatar(userId, OnChangeAvatar);
    }

    /// <summary>A user's picture arrived: shown and kept on the record, unless the slot now shows someone else.</summary>
    public void OnChangeAvatar(Texture2D? texture, string? userID)
    {
        if (IsDestroyed || m_imgAvatar == null || m_playerSync is null || texture == null) return;
        if (userID != m_playerSync.AvatarURL) return;
        var sprite = new Sprite(texture, new Rect(0, 0, texture.width, texture.height), Vector2.Zero);
        m_imgAvatar.sprite = sprite;
        m_playerSync.avatar = sprite;
    }

    public void SetUp(OnlineBot bot)
    {
        ShowPlayer(bot.Name, bot.Win.ToString(System.Globalization.CultureInfo.InvariantCulture), bot.Lose.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (m_imgAvatar != null && bot.Avatar != null) m_imgAvatar.sprite = bot.Avatar;
        Portraits.Load(bot, sprite =>
        {
            if (!IsDestroyed && m_imgAvatar != null) m_imgAvatar.sprite = sprite;
        });
    }

    private void ShowPlayer(string name, string win, string lose)
    {
        m_isWaiting = false;
        m_boardPlayer?.SetActive(true);
        m_boardWait?.SetActive(false);
        if (m_txtName != null) m_txtName.text = name;
        if (m_txtWin != null) m_txtWin.text = ScriptLocalization.Get("WIN") + ":" + win;
        if (m_txtLose != null) m_txtLose.text = ScriptLocalization.Get("LOSE") + ":" + lose;
    }

    public string ShownName => m_isWaiting ? "" : m_txtName?.text ?? "";

    protected override void Update()
    {
        if (m_isWaiting && m_tranLoading != null) m_tranLoading.rotationZ += -120f * Time.deltaTime;
    }
}

/// <summary>The four player slots of the lobby's waiting panel.</summary>
public sealed class UIPlayerInformationList : Behaviour
{
    public UIPlayerInformationItem[] listPlayerItem = [];
    private Action<object?>? m_onChanged;

    protected override void OnEnable()
    {
        m_onChanged ??= UpdatePlayer;
        this.RegisterListener(EventID.PlayerInRoomChanged, m_onChanged);
    }

    protected override void OnDisable()
    {
        if (m_onChanged != null) this.RemoveListener(EventID.PlayerInRoomChanged, m_onChanged);
    }

    public void UpdatePlayer(object? sender)
    {
        var list = OnlineSceneController.PlayerSyncList;
        var local = RoomNetworkHelper.HasInstance ? RoomNetworkHelper.Instance.Client?.LocalActor ?? 0 : 0;
        var profile = ProfileManager.Instance;
        for (int i = 0; i < listPlayerItem.Length; i++)
        {
            var slot = listPlayerItem[i];
            slot.gameObject.SetActive(true);
            if (i < list.Count)
            {
                var p = list[i];
                if (p.ID == local) slot.SetUp(p, "You", profile.WinCount.ToString(System.Globalization.CultureInfo.InvariantCulture), profile.LoseCount.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ProfileManager.Online.SocialAvatar);
                else slot.SetUp(p, p.Name, p.Win.ToString(System.Globalization.CultureInfo.InvariantCulture), p.Lose.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    null, p.AvatarURL);
            }
            else slot.SetUp(null, "", "", "");
        }
    }

    public void FakeUpdatePlayers()
    {
        var bots = OnlineSceneController.BotList;
        for (int i = 1; i < listPlayerItem.Length; i++)
        {
            var slot = listPlayerItem[i];
            if (i <= bots.Count)
            {
                slot.gameObject.SetActive(true);
                slot.SetUp(bots[i - 1]);
            }
            else slot.gameObject.SetActive(false);
        }
    }
}
