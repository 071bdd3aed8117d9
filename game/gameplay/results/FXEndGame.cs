using System.Collections;
using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The result screen's star (or crown) effect: three unlit pictures rise into place one after the other,
/// then as many of them as the game earned light up one by one, each with the "star" sound.
/// <see cref="IsCompleted"/> turns true when the last one has lit (or, with none to light, after the rise).
/// </summary>
public sealed class FXEndGame : Behaviour
{
    public const int COUNT = 3;
    /// <summary>How far below its place an unlit picture starts.</summary>
    public const float RISE_DISTANCE = 300f;
    public const float RISE_SECONDS = 0.75f;
    /// <summary>Seconds between the starts of two rising pictures.</summary>
    public const float RISE_STAGGER = 0.1f;
    /// <summary>The waits after the third picture has started to rise, before the first one lights.</summary>
    public const float SETTLE_FIRST = 0.1f, SETTLE_SECOND = 0.4f;

    /// <summary>Scene data: the three unlit pictures.</summary>
    public Image?[] starGray = new Image?[COUNT];
    /// <summary>Scene data: the three lit effects, hidden until they light.</summary>
    public GameObject?[] starFX = new GameObject?[COUNT];
    /// <summary>Scene data: the colour an unlit picture fades in to (from the same colour at alpha 0).</summary>
    public Color grayColor = Color.white;
    /// <summary>Scene data: seconds between two lit pictures.</summary>
    public float delay = 0.35f;
    /// <summary>The sound of each lit picture.</summary>
    public string lightSound = SoundManager.STAR;

    /// <summary>How many pictures this run lights.</summary>
    public int currentEffect;
    /// <summary>The run has finished.</summary>
    public bool IsCompleted;

    private Vector2[]? m_homes;
    private Coroutine? m_routine;

    /// <summary>Raised as picture <c>i</c> lights (for the screen's own flourishes and tests).</summary>
    public event Action<int>? Lit;

    protected override void Awake() => RememberHomes();

    private void RememberHomes()
    {
        if (m_homes != null) return;
        m_homes = new Vector2[COUNT];
        for (int i = 0; i < COUNT; i++)
            if (At(starGray, i) is { } img) m_homes[i] = img.rectTransform.anchoredPosition;
    }

    /// <summary>Lights <paramref name="number"/> pictures (0 to 3); a run already going is replaced.</summary>
    public void SetEffect(int number)
    {
        RememberHomes();
        if (m_routine != null) StopCoroutine(m_routine);
        currentEffect = Math.Clamp(number, 0, COUNT);
        IsCompleted = false;
        if (!isActiveAndEnabled)
        {
            // Nothing can run on a hidden effect: show the end state at once.
            ShowEndState();
            return;
        }
        m_routine = StartCoroutine(IESetEffect());
    }

    private IEnumerator IESetEffect()
    {
        for (int i = 0; i < COUNT; i++)
        {
            At(starFX, i)?.SetActive(false);
            if (At(starGray, i) is not { } img) continue;
            img.KillTweens();
            img.rectTransform.KillTweens();
            img.color = grayColor.WithAlpha(0f);
            img.rectTransform.anchoredPosition = m_homes![i] - new Vector2(0, RISE_DISTANCE);
        }
        for (int i = 0; i < COUNT; i++)
        {
            if (At(starGray, i) is { } img)
            {
                img.rectTransform.TweenAnchorPosY(m_homes![i].Y, RISE_SECONDS).SetEase(Ease.InOutBack);
                img.TweenColor(grayColor, RISE_SECONDS);
            }
            if (i < COUNT - 1) yield return new WaitForSeconds(RISE_STAGGER);
        }
        yield return new WaitForSeconds(SETTLE_FIRST);
        yield return new WaitForSeconds(SETTLE_SECOND);
        for (int i = 0; i < currentEffect; i++)
        {
            LightOne(i);
            yield return new WaitForSeconds(delay);
        }
        IsCompleted = true;
        m_routine = null;
    }

    private void LightOne(int i)
    {
        At(starFX, i)?.SetActive(true);
        SoundManager.Instance.PlaySound(lightSound);
        Lit?.Invoke(i);
    }

    private void ShowEndState()
    {
        for (int i = 0; i < COUNT; i++)
        {
            if (At(starGray, i) is { } img)
            {
                img.color = grayColor;
                img.rectTransform.anchoredPosition = m_homes![i];
            }
            At(starFX, i)?.SetActive(i < currentEffect);
        }
        IsCompleted = true;
    }

    protected override void OnDisable()
    {
        // Hidden while running: leave the pictures where the run would have left them.
        if (m_routine != null && !IsCompleted)
        {
            m_routine = null;
            ShowEndState();
        }
    }

    private static T? At<T>(T?[]? list, int i) where T : class => list != null && i < list.Length ? list[i] : null;
}

/// <summary>
/// A lit star or crown: it pops in from a larger size, its glow swells and fades, and a ring of small
/// sparkles flies out. Plays each time its object is shown.
/// </summary>
public sealed class StarLightBurst : Behaviour
{
    public RectTransform? picture;
    public Image? glow;
    public Image?[] sparkles = Array.Empty<Image?>();
    public float sparkleDistance = 150f;

    protected override void OnEnable()
    {
        if (picture != null)
        {
            picture.KillTweens();
            picture.localScale = new Vector3(1.6f, 1.6f, 1f);
            picture.TweenScale(1f, 0.35f).SetEase(Ease.OutBack);
        }
        if (glow != null)
        {
            glow.KillTweens();
            glow.rectTransform.KillTweens();
            glow.alpha = 0.9f;
            glow.rectTransform.localScale = new Vector3(0.6f, 0.6f, 1f);
            glow.rectTransform.TweenScale(1.25f, 0.5f).SetEase(Ease.OutQuad);
            glow.TweenFade(0.35f, 0.6f).SetEase(Ease.OutQuad);
        }
        for (int i = 0; i < sparkles.Length; i++)
        {
            if (sparkles[i] is not { } s) continue;
            float a = i * MathF.Tau / sparkles.Length + 0.3f;
            var rt = s.rectTransform;
            rt.KillTweens();
            s.KillTweens();
            rt.anchoredPosition = Vector2.Zero;
            rt.localScale = Vector3.One;
            s.alpha = 1f;
            rt.TweenAnchorPos(new Vector2(MathF.Cos(a), MathF.Sin(a)) * sparkleDistance, 0.55f).SetEase(Ease.OutQuad);
            rt.TweenScale(0.2f, 0.55f).SetEase(Ease.InQuad);
            s.TweenFade(0f, 0.55f).SetEase(Ease.InQuad);
        }
    }
}
