using System.Globalization;
using Kestrova.Platform.Storage;
using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>The kinds of prize a wheel sector pays.</summary>
public enum WheelFortuneItemType
{
    Coin = 0,
    Diamond = 1,
    Life = 2,
}

/// <summary>
/// One sector of the wheel: its prize kind and amount, its picture and amount label. The picture and the
/// label stand in <see cref="m_content"/>, which is kept upright while the wheel turns so the prize reads at
/// any angle.
/// </summary>
public sealed class UIWheelFortuneItem : Behaviour
{
    public WheelFortuneItemType itemType;
    public int value;
    public Image? imgDisplay;
    public Text? m_txtValue;
    /// <summary>The picture and label together, turned back against the wheel (template data).</summary>
    public RectTransform? m_content;

    protected override void Start()
    {
        // Coin sectors carry their coins in the sector art; a picture set on one is hidden.
        if (itemType == WheelFortuneItemType.Coin && imgDisplay != null) imgDisplay.gameObject.SetActive(false);
        if (m_txtValue != null) m_txtValue.text = value.ToString(CultureInfo.InvariantCulture);
    }

    protected override void LateUpdate()
    {
        if (m_content != null) m_content.localRotationZ = -transform.rotationZ;
    }
}

/// <summary>
/// The wheel of fortune popup. The player has <c>MaxDailyWheelFortune</c> spins a day: the first one of the
/// day is free, each further one is paid by a rewarded video. A spin turns the wheel four to six whole turns
/// plus the angle of a sector drawn uniformly, eases it to rest in 4 s with a smootherstep, and pays that
/// sector's prize with a short display of its picture in rotating lights.
/// <para>
/// The spins left are read from the preference "DailyFreeWheelFortune" the first time they are needed in a
/// process and then only counted down, so a new day begins for the wheel at the next start of the app.
/// </para>
/// </summary>
public sealed class WheelOfFortuneManager : UIPopUp
{
    public const float SPIN_SECONDS = 4f;
    public const int MIN_TURNS = 4, MAX_TURNS = 6;
    public const float SHOW_ITEM_SECONDS = 2f;
    /// <summary>The home widget and the spins label are refreshed this long after a spin starts.</summary>
    public const float REFRESH_DELAY = 0.2f;
    public const float LIGHT1_DEGREES_PER_SECOND = 50f, LIGHT2_DEGREES_PER_SECOND = 30f;
    public static readonly Vector3 PRIZE_START = new(0f, 420f, 0f);
    public const float PRIZE_END_Y = 300f, PRIZE_MOVE_SECONDS = 0.5f, PRIZE_SCALE = 1.5f, PRIZE_SCALE_SECONDS = 0.45f;
    public const string TEMPLATE_NAME = "UI_PopUp_WheelOfFortune";
    /// <summary>The resource path the wheel's template is registered under.</summary>
    public const string POPUP_PATH = "Prefabs/" + TEMPLATE_NAME;

    // ----- template data -----

    /// <summary>The wheel; its first child holds one child per sector, each carrying a <see cref="UIWheelFortuneItem"/>.</summary>
    public Transform? circle;
    /// <summary>Degrees between the wheel's zero and the pointer.</summary>
    public float offAngle;
    public UICoinBurst? coinParticle;
    /// <summary>The spins-left label.</summary>
    public Text? m_txtQuality;
    public Image? imgCoin, imgDiamond, imgLife;
    public Transform? lightEffect1, lightEffect2;
    public Button? btnFree, btnViewAds;
    /// <summary>The rim's bulbs, lit in turn.</summary>
    public Image?[] m_bulbs = Array.Empty<Image?>();

    // ----- runtime -----

    public readonly List<UIWheelFortuneItem> listItemReward = new();
    public float[] sectorsAngles = Array.Empty<float>();
    public bool isStarted;
    public float currentLerpRotationTime;
    public float startAngle, finalAngle;
    public int targetItem;
    public bool isShowItemRewarded;
    public float countTimeShowItem;

    private static int m_avaiableAdsSpin = -1;
    private bool m_isWaitingAds;
    private bool m_started;
    private float m_bulbClock;

    static WheelOfFortuneManager()
    {
        Runtime.Resetting += () => m_avaiableAdsSpin = -1;
    }

    /// <summary>
    /// Spins left today: <c>MaxDailyWheelFortune</c> less the spins the preference records for today, read on
    /// first use in the process (an empty or unreadable preference is started afresh with no spin used) and
    /// counted down by each spin after that. Never below 0.
    /// </summary>
    public static int AvailableAdsSpin
    {
        get
        {
            if (m_avaiableAdsSpin < 0)
            {
                var text = PlayerPrefs.GetString(PlayerPrefDefine.DAILY_FREE_WHEEL_FORTUNE, "");
                if (!WheelSpinGate.TryRead(text, out _, out _))
                    PlayerPrefs.SetString(PlayerPrefDefine.DAILY_FREE_WHEEL_FORTUNE, WheelSpinGate.Record(GameClock.Now, 0));
                m_avaiableAdsSpin = Math.Max(0, GameServices.Hub.MaxDailyWheelFortune() - WheelSpinGate.UsedToday(text));
            }
            return m_avaiableAdsSpin;
        }
    }

    /// <summary>True while no spin of today was used: the next spin is free.</summary>
    public static bool IsFreeSpin => AvailableAdsSpin == GameServices.Hub.MaxDailyWheelFortune();

    /// <summary>True while a spin's rewarded video is asked for and has not answered.</summary>
    public bool IsWaitingAds => m_isWaitingAds;

    // ----- lifecycle -----

    protected override void Awake()
    {
        base.Awake();
        SetupSectors();
    }

    /// <summary>Reads the sectors from the wheel's first child: angles 0, -360/n, ... and each sector turned to its place.</summary>
    public void SetupSectors()
    {
        listItemReward.Clear();
        if (circle == null || circle.childCount == 0)
        {
            sectorsAngles = Array.Empty<float>();
            return;
        }
        var holder = circle.GetChild(0);
        int n = holder.childCount;
        sectorsAngles = new float[n];
        for (int i = 0; i < n; i++)
        {
            sectorsAngles[i] = -360f / n * i;
            var child = holder.GetChild(i);
            var item = child.gameObject.GetComponent<UIWheelFortuneItem>();
            if (item != null) listItemReward.Add(item);
            child.localRotationZ = 360f / n * i;
        }
    }

    protected override void Start()
    {
        m_started = true;
        ShowSpinsLeft();
    }

    /// <summary>The shown step: the spin buttons and the spins left.</summary>
    public override void UpdateView()
    {
        ShowButtons();
        if (m_started) ShowSpinsLeft();
    }

    public override void TrackingShowPopup() => GameServices.Analytics.LogEventWithId(TrackingEventName.WHEEL_FORTUNE_SHOW, null);

    public override void TrackingClosePopup() => GameServices.Analytics.LogEventWithId(TrackingEventName.WHEEL_FORTUNE_CLOSE, null);

    /// <summary>
    /// Closes the popup, except while the wheel turns or a spin's video is on its way: then nothing happens
    /// (a Back key press keeps the popup's entry on the back-button stack for later).
    /// </summary>
    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        if (isStarted || m_isWaitingAds)
        {
            // the Back key took the popup's entry off the stack: it goes back, once
            var gm = GameManager.Instance;
            if (closeByButtonBack && IsShown && !gm.ButtonBackActions.Contains(BackAction)) gm.AddButtonBackAction(BackAction);
            return;
        }
        base.ClosePopUp(hasSound, closeByButtonBack);
    }

    protected override void OnDisable()
    {
        EndPrizeDisplay();
        coinParticle?.Stop();
    }

    // ----- spinning -----

    /// <summary>
    /// The spin button. Nothing while the wheel turns or a spin's video is pending; the notification when no
    /// spin is left; the free spin at once; otherwise a rewarded video first, and the spin once it was watched.
    /// </summary>
    public void OnButtonTurnWheel()
    {
        KitServices.Sounds.PlayButtonSound();
        if (isStarted || m_isWaitingAds) return;
        bool free = IsFreeSpin;
        if (AvailableAdsSpin <= 0)
        {
            NotifyNoSpin();
            return;
        }
        if (free)
        {
            GrantSpin();
            GameServices.Analytics.LogEventWithId(TrackingEventName.WHEEL_FORTUNE_FREE_SPIN, null);
            return;
        }
        m_isWaitingAds = true;
        GameServices.Ads.ViewRewardedVideo(
            () =>
            {
                m_isWaitingAds = false;
                GrantSpin();
                GameServices.Analytics.LogEventWithId(TrackingEventName.VIEW_ADS_TO_SPIN, null);
            },
            () =>
            {
                m_isWaitingAds = false;
                NotifyNoSpin();
            },
            true,
            () =>
            {
                m_isWaitingAds = false;
                NotifyNoSpin();
            },
            null);
    }

    private static void NotifyNoSpin() => GameServices.Popups.Notify(ScriptLocalization.FAILED, ScriptLocalization.NO_ADS_AVAILABLE);

    /// <summary>A spin was granted: the wheel turns, the day's count is stored, and one spin fewer is left.</summary>
    private void GrantSpin()
    {
        int count = WheelSpinGate.UsedToday(PlayerPrefs.GetString(PlayerPrefDefine.DAILY_FREE_WHEEL_FORTUNE, "")) + 1;
        TurnWheel();
        PlayerPrefs.SetString(PlayerPrefDefine.DAILY_FREE_WHEEL_FORTUNE, WheelSpinGate.Record(GameClock.Now, count));
        m_avaiableAdsSpin = Math.Max(0, AvailableAdsSpin - 1);
    }

    private void TurnWheel()
    {
        coinParticle?.Play();
        if (btnFree != null) btnFree.gameObject.SetActive(false);
        if (btnViewAds != null) btnViewAds.gameObject.SetActive(true);
        EndPrizeDisplay();
        // the wheel rests on the last final angle; from here it counts from the same place within one turn
        if (circle != null) circle.localRotationZ = startAngle;
        currentLerpRotationTime = 0f;
        int turns = RandomExtension.GetRandomNumber(MIN_TURNS, MAX_TURNS + 1);
        int n = sectorsAngles.Length;
        targetItem = n > 0 ? RandomExtension.GetRandomNumber(0, n) : 0;
        finalAngle = (n > 0 ? sectorsAngles[targetItem] : 0f) - offAngle + turns * 360f;
        isStarted = true;
        Invoke(() =>
        {
            var widget = FindObjectOfType<UIWheelOfFortuneHome>();
            widget?.CheckFree();
            ShowSpinsLeft();
        }, REFRESH_DELAY);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (isStarted) StepSpin(dt);
        if (isShowItemRewarded) StepPrizeDisplay(dt);
        AnimateBulbs(Time.unscaledDeltaTime);
    }

    /// <summary>One frame of the spin: the eased angle, and at the end the rest exactly on the final angle and the prize.</summary>
    public void StepSpin(float dt)
    {
        if (!isStarted || circle == null) return;
        currentLerpRotationTime += dt;
        if (currentLerpRotationTime > SPIN_SECONDS || circle.localRotationZ == finalAngle)
        {
            currentLerpRotationTime = SPIN_SECONDS;
            isStarted = false;
            circle.localRotationZ = finalAngle;
            startAngle = finalAngle % 360f;
            GiveAwardByType();
            return;
        }
        float s = Mathf.Clamp01(SmootherStep(currentLerpRotationTime / SPIN_SECONDS));
        circle.localRotationZ = startAngle + (finalAngle - startAngle) * s;
    }

    /// <summary>s(x) = x³(x(6x − 15) + 10).</summary>
    public static float SmootherStep(float x) => x * x * x * (x * (6f * x - 15f) + 10f);

    /// <summary>The sector under the pointer at the wheel's current angle, or -1 without sectors.</summary>
    public int SectorUnderPointer()
    {
        int n = sectorsAngles.Length;
        if (n == 0 || circle == null) return -1;
        float step = 360f / n;
        // sector i sits under the pointer when the wheel's angle is -step × i - offAngle (whole turns aside)
        float k = (-circle.localRotationZ - offAngle) / step;
        int i = (int)MathF.Round(k) % n;
        return i < 0 ? i + n : i;
    }

    // ----- the prize -----

    private void GiveAwardByType()
    {
        if (targetItem < 0 || targetItem >= listItemReward.Count) return;
        var item = listItemReward[targetItem];
        var profile = ProfileManager.Instance;
        Image? picture;
        switch (item.itemType)
        {
            case WheelFortuneItemType.Life:
                profile.AddLife(item.value);
                picture = imgLife;
                break;
            case WheelFortuneItemType.Diamond:
                profile.AddDiamond(item.value);
                picture = imgDiamond;
                break;
            default:
                profile.AddCoin(item.value);
                picture = imgCoin;
                break;
        }
        ShowPrize(picture, item.value);
    }

    private void ShowPrize(Image? picture, int value)
    {
        if (picture == null) return;
        var amount = picture.transform.Find("Amount/Label")?.gameObject.GetComponent<Text>();
        if (amount != null) amount.text = "+" + value.ToString("N0", CultureInfo.InvariantCulture);
        var t = picture.transform;
        t.KillTweens();
        picture.gameObject.SetActive(true);
        t.SetAsLastSibling();
        t.localPosition = PRIZE_START;
        t.localScale = Vector3.One;
        t.TweenLocalMoveY(PRIZE_END_Y, PRIZE_MOVE_SECONDS).SetEase(Ease.OutQuad);
        t.TweenScale(PRIZE_SCALE, PRIZE_SCALE_SECONDS).SetEase(Ease.OutBack).OnComplete(() =>
        {
            if (!picture.gameObject.activeSelf) return;
            SetLights(true);
            isShowItemRewarded = true;
            countTimeShowItem = 0f;
        });
    }

    private void StepPrizeDisplay(float dt)
    {
        if (lightEffect1 != null) lightEffect1.localRotationZ += LIGHT1_DEGREES_PER_SECOND * dt;
        if (lightEffect2 != null) lightEffect2.localRotationZ -= LIGHT2_DEGREES_PER_SECOND * dt;
        countTimeShowItem += dt;
        if (countTimeShowItem > SHOW_ITEM_SECONDS || Input.GetMouseButtonDown(0) || Input.touchCount > 0)
            EndPrizeDisplay();
    }

    private void EndPrizeDisplay()
    {
        isShowItemRewarded = false;
        foreach (var img in new[] { imgCoin, imgDiamond, imgLife })
        {
            if (img == null) continue;
            img.transform.KillTweens();
            img.gameObject.SetActive(false);
        }
        SetLights(false);
    }

    private void SetLights(bool on)
    {
        if (lightEffect1 != null) lightEffect1.gameObject.SetActive(on);
        if (lightEffect2 != null) lightEffect2.gameObject.SetActive(on);
    }

    // ----- labels and buttons -----

    private void ShowButtons()
    {
        bool free = IsFreeSpin;
        if (btnFree != null) btnFree.gameObject.SetActive(free);
        if (btnViewAds != null) btnViewAds.gameObject.SetActive(!free);
    }

    private void ShowSpinsLeft()
    {
        if (m_txtQuality != null)
            m_txtQuality.text = string.Format(CultureInfo.InvariantCulture, RewardTexts.SPINS_LEFT, AvailableAdsSpin);
    }

    private void AnimateBulbs(float dt)
    {
        if (m_bulbs.Length == 0) return;
        // bulbs chase round the rim while the wheel turns and blink in two sets while it rests
        m_bulbClock += dt * (isStarted ? 10f : 1.6f);
        int phase = (int)m_bulbClock;
        for (int i = 0; i < m_bulbs.Length; i++)
        {
            var b = m_bulbs[i];
            if (b == null) continue;
            bool lit = isStarted ? (i + phase) % 4 == 0 || (i + phase) % 4 == 1 : (i + phase) % 2 == 0;
            b.color = lit ? RewardArt.BulbOn : RewardArt.BulbOff;
        }
    }

    // ----- opening and the template -----

    private static Prefab? s_template;

    /// <summary>The popup's template: the panel with the title, the spins left, the wheel and the two spin buttons.</summary>
    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, WheelOfFortuneView.Build);

    /// <summary>Shows the wheel in the current scene's popups (grows from small to its size), and returns it.</summary>
    public static WheelOfFortuneManager? Open() =>
        UIPopUpManager.Instance.CreatePopUp<WheelOfFortuneManager>(Template, PopUpAppearType.ScaleSmallToBig, Style.PopupSeconds);
}
