using System.Globalization;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The HUD's challenge display, shown in a challenge game in place of the song's progress bar: the level,
/// the target and how far the score has come, as min(100, floor(100 x score / target)) followed by "%".
/// When the score first reaches the target the level counts as passed (<see cref="ChallengeGoal.ReachTarget"/>),
/// the sound "handclap" plays once and the display glows gold.
/// </summary>
public sealed class UIChallengeDisplay : Behaviour
{
    public const float WIDTH = 1080f - 2 * MainGameHud.BAR_MARGIN, HEIGHT = 70f;

    public Text? m_txtPercent;
    public Text? m_txtTarget;
    public Slider? m_sliProgress;
    public Image? m_imgFill;
    private Action<object?>? m_onScore;

    /// <summary>The percentage shown last.</summary>
    public int Percent { get; private set; } = -1;

    protected override void OnEnable()
    {
        m_onScore ??= _ => Refresh();
        this.RegisterListener(EventID.OnIncreaseScore, m_onScore);
    }

    protected override void OnDisable()
    {
        if (m_onScore != null) this.RemoveListener(EventID.OnIncreaseScore, m_onScore);
    }

    protected override void Start()
    {
        bool shown = GameServices.Hub.IsChallengeScoreMode() && ChallengeGoal.Levels != null;
        gameObject.SetActive(shown);
        if (!shown) return;
        if (m_txtTarget != null)
            m_txtTarget.text = ScriptLocalization.Get("LEVEL") + " " + (ChallengeGoal.Level + 1).ToString(CultureInfo.InvariantCulture)
                + "  ·  " + string.Format(CultureInfo.InvariantCulture, ScriptLocalization.Get("SCORE_TO_CLEAR_LEVEL"), ChallengeGoal.Target);
        Refresh();
    }

    /// <summary>Shows the score against the target; the first time it reaches it, the level is passed with a handclap.</summary>
    public void Refresh()
    {
        int score = CounterGame.GetValue(KeyCounter.Score);
        int target = ChallengeGoal.Target;
        Percent = ChallengeGoal.Percent(score, target);
        if (m_txtPercent != null) m_txtPercent.text = Percent.ToString(CultureInfo.InvariantCulture) + "%";
        if (m_sliProgress != null) m_sliProgress.value = Percent / 100f;
        if (score >= target && target > 0 && ChallengeGoal.ReachTarget())
        {
            KitServices.Sounds.PlaySound(SoundManager.HANDCLAP);
            if (m_txtPercent != null) m_txtPercent.color = Style.Gold;
            if (m_imgFill != null) m_imgFill.color = Style.Gold;
        }
    }

    /// <summary>Builds the display under the HUD's top band.</summary>
    public static UIChallengeDisplay Build(RectTransform top)
    {
        var rt = UIFactory.CreateRect(top, "ChallengeDisplay", new Vector2(WIDTH, HEIGHT));
        rt.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(WIDTH, HEIGHT), new Vector2(0, -MainGameHud.BAR_Y + 24));
        var display = rt.gameObject.AddComponent<UIChallengeDisplay>();

        var slider = UIFactory.CreateSlider(rt, "Progress", new Vector2(WIDTH - 180, MainGameHud.BAR_HEIGHT), Color.white.WithAlpha(0.16f), Style.Magenta);
        ((RectTransform)slider.transform).Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0.5f), new Vector2(WIDTH - 180, MainGameHud.BAR_HEIGHT), new Vector2(0, 18));
        slider.interactable = false;
        slider.transitionEnabled = false;
        if (slider.targetGraphic != null) slider.targetGraphic.raycastTarget = false;
        display.m_sliProgress = slider;
        display.m_imgFill = slider.fillRect?.GetComponent<Image>();

        var percent = UIFactory.CreateText(rt, "Percent", "0%", Style.FontHeading, Style.TextPrimary, TextAnchor.MiddleRight, new Vector2(170, 60), Style.TitleFont);
        percent.rectTransform.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0.5f), new Vector2(170, 60), new Vector2(0, 18));
        percent.raycastTarget = false;
        display.m_txtPercent = percent;

        var target = UIFactory.CreateText(rt, "Target", "", Style.FontTiny, Style.TextSecondary, TextAnchor.MiddleLeft, new Vector2(WIDTH - 180, 34), Style.BodyFont);
        target.rectTransform.Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0.5f), new Vector2(WIDTH - 180, 34), new Vector2(0, 48));
        target.raycastTarget = false;
        display.m_txtTarget = target;
        return display;
    }
}
