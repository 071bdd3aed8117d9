using Kestrova.Platform.UI;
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

/// <summary>One slot of the lobby's waiting panel: a player's name, wins and losses, or a free place.</summary>
public sealed class UIPlayerInformationItem : Behaviour
{
    public Text? m_txtName, m_txtWin, m_txtLose;
    public GameObject? m_boardWait, m_boardPlayer;
    public RectTransform? m_tranLoading;
    public PlayerSync? m_playerSync;
    public bool m_isWaiting = true;
    public int ID = -1;

    public void SetUp(PlayerSync? playerSync, string name, string win, string lose)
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
    }

    public void SetUp(OnlineBot bot) =>
        ShowPlayer(bot.Name, bot.Win.ToString(System.Globalization.CultureInfo.InvariantCulture), bot.Lose.ToString(System.Globalization.CultureInfo.InvariantCulture));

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
                if (p.ID == local) slot.SetUp(p, "You", profile.WinCount.ToString(System.Globalization.CultureInfo.InvariantCulture), profile.LoseCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
                else slot.SetUp(p, p.Name, p.Win.ToString(System.Globalization.CultureInfo.InvariantCulture), p.Lose.ToString(System.Globalization.CultureInfo.InvariantCulture));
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
