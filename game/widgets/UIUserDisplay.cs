using System.Globalization;
using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The top bar of the home scene and of the result screen: the player's avatar (the profile button, with a
/// red dot while something waits to be claimed), "Lv." with the level and the experience bar, and the coins.
/// It follows level and coin changes through the event bus, and runs the result screen's reward fly effects:
/// an experience icon that flies to the level and a coin icon that flies to the coins, after which the
/// experience and the coins are added to the profile.
/// </summary>
public sealed class UIUserDisplay : Behaviour
{
    /// <summary>Seconds of a fly effect's path.</summary>
    public const float FLY_SECONDS = 0.8f;
    /// <summary>Real-time seconds the coin icon waits at the coins before the coins are added.</summary>
    public const float COIN_LAND_SECONDS = 0.25f;
    /// <summary>The path's middle point divides the sum of its ends by a number drawn between these.</summary>
    public const float PATH_DIVISOR_MIN = 1.5f, PATH_DIVISOR_MAX = 2.5f;
    /// <summary>Resolution of the path (points per segment) as the tweening library counts it.</summary>
    public const int PATH_RESOLUTION = 10;
    /// <summary>Resource path of the profile popup's template.</summary>
    public const string PROFILE_POPUP_PATH = "Prefabs/UI_PopUp_Profile";

    /// <summary>The top bar that woke last.</summary>
    public static UIUserDisplay? Instance { get; private set; }

    public Image? m_imgAvatar;
    public GameObject? m_objLevel;
    public Text? m_txtLevel;
    public Image? m_imgExpFill;
    public GameObject? m_objCoin;
    public Text? m_txtCoin;
    public GameObject? effectExpAdded;
    public GameObject? effectCoinAdded;
    public GameObject? m_objNotifyProfile;
    public Button? m_btnProfile;
    public string m_profilePopup = PROFILE_POPUP_PATH;

    public bool IsTakeDailyReward;
    public bool IsAchievementAvailable;

    private bool m_listening;
    // Rewards whose effect has not landed yet: credited at once should the bar go first.
    private readonly List<(bool exp, int amount)> m_pending = new();

    static UIUserDisplay()
    {
        Runtime.Resetting += () => Instance = null;
    }

    /// <summary>Whether the red dot shows.</summary>
    public bool IsDotShown => m_objNotifyProfile != null && m_objNotifyProfile.activeSelf;
    /// <summary>Rewards in flight.</summary>
    public int PendingCount => m_pending.Count;

    protected override void Awake()
    {
        Instance = this;
        m_btnProfile?.onClick.AddListener(OnButtonProfile);
        if (effectExpAdded != null) effectExpAdded.SetActive(false);
        if (effectCoinAdded != null) effectCoinAdded.SetActive(false);
        if (m_imgAvatar != null) m_imgAvatar.sprite = GameServices.Profile.UserAvatar();
        CheckDailyRewardStatus(null);
        CheckAchievementStatus(null);
    }

    protected override void OnEnable()
    {
        ShowLevel(null);
        ShowCoin(null);
        if (m_listening) return;
        m_listening = true;
        this.RegisterListener(EventID.DailyRewardDisplayStatus, CheckDailyRewardStatus);
        this.RegisterListener(EventID.AchievementDisplayStatus, CheckAchievementStatus);
        this.RegisterListener(EventID.LevelChanged, ShowLevel);
        this.RegisterListener(EventID.CoinChanged, ShowCoin);
        this.RegisterListener(EventID.ExpChanged, ShowExp);
    }

    protected override void OnDisable()
    {
        if (!m_listening) return;
        m_listening = false;
        this.RemoveListener(EventID.DailyRewardDisplayStatus, CheckDailyRewardStatus);
        this.RemoveListener(EventID.AchievementDisplayStatus, CheckAchievementStatus);
        this.RemoveListener(EventID.LevelChanged, ShowLevel);
        this.RemoveListener(EventID.CoinChanged, ShowCoin);
        this.RemoveListener(EventID.ExpChanged, ShowExp);
    }

    // ----- labels -----

    /// <summary>"Lv." and the profile's level (the handler of LevelChanged).</summary>
    public void ShowLevel(object? sender)
    {
        if (m_txtLevel != null) m_txtLevel.text = "Lv." + GameServices.Profile.Level().ToString(CultureInfo.InvariantCulture);
        ShowExp(null);
    }

    /// <summary>The experience bar: the share of the current level's experience gathered.</summary>
    public void ShowExp(object? sender)
    {
        if (m_imgExpFill == null) return;
        int need = Math.Max(1, GameServices.Profile.ExpToNextLevel(GameServices.Profile.Level()));
        m_imgExpFill.fillAmount = Math.Clamp(GameServices.Profile.Exp() / (float)need, 0f, 1f);
    }

    /// <summary>The profile's coins as they are shown (the handler of CoinChanged).</summary>
    public void ShowCoin(object? sender) => ShowCoin(GameServices.Profile.DisplayedCoin());

    /// <summary>Shows a coin value (each step of the profile's count-up).</summary>
    public void ShowCoin(int value)
    {
        if (m_txtCoin != null) m_txtCoin.text = value.ToString("N0", CultureInfo.InvariantCulture);
    }

    // ----- the red dot -----

    /// <summary>The daily reward counts as taken from now on.</summary>
    public void CheckDailyRewardStatus(object? sender)
    {
        IsTakeDailyReward = true;
        SetDot(!IsAchievementAvailable);
    }

    /// <summary>Reads whether every completed achievement has been claimed.</summary>
    public void CheckAchievementStatus(object? sender)
    {
        IsAchievementAvailable = GameServices.Achievements.IsAchievementCompletedHasClaimed();
        SetDot(!IsTakeDailyReward || !IsAchievementAvailable);
    }

    private void SetDot(bool on)
    {
        if (m_objNotifyProfile != null && m_objNotifyProfile.activeSelf != on) m_objNotifyProfile.SetActive(on);
    }

    // ----- buttons -----

    public void OnButtonProfile()
    {
        KitServices.Sounds.PlayButtonSound();
        GameServices.Popups.OpenPopup(m_profilePopup, PopUpAppearType.ScaleSmallToBig, false);
    }

    // ----- fly effects -----

    /// <summary>The experience icon flies from <paramref name="startPos"/> (a world position) to the level, then the experience is added.</summary>
    public void AnimationExpAdd(int expAdd, Vector3 startPos) => Fly(effectExpAdded, m_objLevel, true, expAdd, startPos);

    /// <summary>The coin icon flies from <paramref name="startPos"/> to the coins; a quarter second later the coins are added.</summary>
    public void AnimationCoinAdd(int coinAdd, Vector3 startPos) => Fly(effectCoinAdded, m_objCoin, false, coinAdd, startPos);

    /// <summary>The middle point of a fly path: the ends' sum divided by the two drawn divisors.</summary>
    public static Vector3 PathMiddle(Vector3 start, Vector3 target, float r1, float r2)
        => new((start.X + target.X) / r2, (start.Y + target.Y) / r1, 0f);

    private void Fly(GameObject? effect, GameObject? targetWidget, bool isExp, int amount, Vector3 startPos)
    {
        var entry = (isExp, amount);
        m_pending.Add(entry);
        if (effect == null || targetWidget == null)
        {
            Land(entry);
            return;
        }
        var target = targetWidget.transform.position;
        var t = effect.transform;
        t.KillTweens();
        effect.SetActive(true);
        t.position = startPos;
        float r1 = RandomExtension.GetRandomNumber(PATH_DIVISOR_MIN, PATH_DIVISOR_MAX);
        float r2 = RandomExtension.GetRandomNumber(PATH_DIVISOR_MIN, PATH_DIVISOR_MAX);
        var middle = PathMiddle(startPos, target, r1, r2);
        var path = t.TweenPath(new[] { middle, new Vector3(target.X, target.Y, 0f) }, FLY_SECONDS);
        if (isExp)
        {
            path.OnComplete(() =>
            {
                effect.SetActive(false);
                Land(entry);
            });
            return;
        }
        path.OnComplete(() =>
        {
            Tweens.DelayedCall(COIN_LAND_SECONDS, () =>
            {
                if (!effect.IsDestroyed) effect.SetActive(false);
                Land(entry);
            }, unscaledTime: true).SetTarget(this);
        });
    }

    /// <summary>Credits a reward once: the experience (keeping the levels reached) or the coins.</summary>
    private void Land((bool exp, int amount) entry)
    {
        if (!m_pending.Remove(entry)) return;
        if (entry.exp) GameServices.Hub.SetLevelsReached(GameServices.Profile.AddExpForUser(entry.amount));
        else GameServices.Profile.AddCoin(entry.amount);
    }

    protected override void OnDestroy()
    {
        // The scene was left before an effect landed: the player still gets what was earned.
        while (m_pending.Count > 0) Land(m_pending[0]);
        if (Instance == this) Instance = null;
    }
}
