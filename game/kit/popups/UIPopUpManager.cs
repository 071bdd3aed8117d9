using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>How a popup comes on screen.</summary>
public enum PopUpAppearType
{
    None = 0,
    /// <summary>Rises from 1000 units below its place.</summary>
    MoveDownToUp = 1,
    /// <summary>Grows from 0.7 of its scale.</summary>
    ScaleSmallToBig = 2,
    /// <summary>Grows from a fifth of its size at a given point (the button that opened it) to the centre.</summary>
    ScaleFromButton = 3,
}

/// <summary>
/// The popups of one scene. A popup is made from its template (or a template registered under a resource
/// path) the first time it is asked for; later requests for the same template name show the same object
/// again: popups are hidden, never destroyed. The list is kept newest first. A dim background sits behind the
/// popups while any of them shows. Popups are scaled to the screen by min(1, (height / width) / (1334 / 750))
/// and come on screen with one of the <see cref="PopUpAppearType"/> animations (0.4 s as a rule, on real time
/// so they also play while the game is paused).
/// <para>
/// Each shown popup puts one entry of its own on the back-button stack: the Back key closes the popup whose
/// entry is on top, which is the newest one. Showing a popup that is already shown pushes nothing new (its entry
/// moves to the top, as the popup moves to the front), and however a popup is hidden, its own entry goes.
/// </para>
/// </summary>
public sealed class UIPopUpManager : Behaviour
{
    /// <summary>Design resolution whose ratio the popup scale is measured against.</summary>
    public const float DESIGN_HEIGHT = 1334f, DESIGN_WIDTH = 750f;

    /// <summary>Drawing order of the popup layer: above the scenes' screens, below the loading overlay.</summary>
    public const int SORTING_ORDER = 1000;

    public const string NOTIFICATION_TEMPLATE = "UI_PopUp_Notification";
    public const string POPUP_QUIT_GAME = "Prefabs/UI_PopUp_QuitGame";
    public const string POPUP_EVENT_CHRISTMAS = "Prefabs/UI_Popup_Event_Christmas";
    public const string POPUP_EVENT_SUMMER = "Prefabs/UI_Popup_Event_Summer";

    private static UIPopUpManager? s_instance;

    /// <summary>Every popup made in this scene, the most recently shown first.</summary>
    public readonly List<GameObject> listPopUp = new();

    /// <summary>The dim background.</summary>
    public Image? m_imgBlack;

    /// <summary>Parent of new popups.</summary>
    public RectTransform? m_tranParent;

    /// <summary>The notification popup's template.</summary>
    public Prefab? m_objNotify;

    /// <summary>A notification popup is showing (the play scene's start tile ignores taps meanwhile).</summary>
    public bool IsShowNotify;

    /// <summary>(s, s, 1), s being the screen scale of popups; set when the manager is set up and again whenever the window changes size.</summary>
    public Vector3 targetScale = Vector3.One;

    /// <summary>Share of the layer's width and height a popup may fill at most (the rest stays a margin).</summary>
    public const float FIT_SHARE = 0.96f;

    // the popups shown at their own scale (not the screen scale)
    private readonly HashSet<GameObject> m_keepScale = new();
    private int m_screenWidth, m_screenHeight;

    /// <summary>
    /// The manager of the most recently set up scene. When the scene has none (or it is gone), one is made in
    /// the active scene, so a notification can always be shown.
    /// </summary>
    public static UIPopUpManager Instance
    {
        get
        {
            if (s_instance != null && !s_instance.IsDestroyed) return s_instance;
            s_instance = GameObject.FindObjectOfType<UIPopUpManager>() ?? Create();
            return s_instance;
        }
    }

    /// <summary>True when a live manager is set up (does not make one).</summary>
    public static bool HasInstance => s_instance != null && !s_instance.IsDestroyed;

    /// <summary>The screen scale of popups: min(1, (height / width) / (1334 / 750)).</summary>
    public static float ComputeScale(float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        return MathF.Min(1f, (screenHeight / screenWidth) / (DESIGN_HEIGHT / DESIGN_WIDTH));
    }

    /// <summary>
    /// Makes the popup layer of the current scene: a canvas on the 1080-wide reference above the scene's
    /// screens, the dim background (hidden) and the parent of the popups, with the shared notification template.
    /// </summary>
    public static UIPopUpManager Create(string name = "UIPopUpManager")
    {
        var canvas = UIFactory.CreateCanvas(name, SORTING_ORDER, new Vector2(1080, 1920), match: 0f);
        var manager = canvas.gameObject.AddComponent<UIPopUpManager>();
        var dim = UIFactory.CreateImage(canvas.transform, "DimBackground", Style.Dim);
        dim.rectTransform.Stretch();
        dim.raycastTarget = true;   // taps outside a popup stop here
        dim.gameObject.SetActive(false);
        manager.m_imgBlack = dim;
        manager.m_tranParent = UIFactory.CreateStretched(canvas.transform, "PopUps");
        manager.m_objNotify = UIPopUpNotification.Template;
        return manager;
    }

    protected override void Awake()
    {
        s_instance = this;
        m_screenWidth = Screen.width;
        m_screenHeight = Screen.height;
        targetScale = ScaleVector(ComputeScale(m_screenWidth, m_screenHeight));
    }

    /// <summary>
    /// Follows the window: when its size changes the screen scale is measured again, and every popup that shows
    /// (and is not animating) is fitted again, as is a popup whose content grew after it was shown.
    /// </summary>
    protected override void Update()
    {
        if (Screen.width != m_screenWidth || Screen.height != m_screenHeight)
        {
            m_screenWidth = Screen.width;
            m_screenHeight = Screen.height;
            targetScale = ScaleVector(ComputeScale(m_screenWidth, m_screenHeight));
        }
        foreach (var popup in listPopUp)
        {
            if (popup.IsDestroyed || !popup.activeSelf || Tweens.IsTweening(popup.transform)) continue;
            var want = ScaleOf(popup, m_keepScale.Contains(popup));
            if (MathF.Abs(popup.transform.localScale.X - want.X) > 0.005f) popup.transform.localScale = want;
        }
    }

    /// <summary>
    /// The scale a popup shows at: the screen scale (or 1 when it keeps its own; in a window wider than it is
    /// high, where a kept scale would spread it over the whole width, the screen scale too), made smaller still
    /// when its content would not fit the popup layer, so buttons and texts never leave the window.
    /// </summary>
    public Vector3 ScaleOf(GameObject popup, bool keepScale)
    {
        float s = keepScale && m_screenWidth <= m_screenHeight ? 1f : targetScale.X;
        return ScaleVector(MathF.Min(s, FitFactor(popup)));
    }

    /// <summary>
    /// How far a popup must shrink to fit the layer: the half-extent of its pieces (the children and their
    /// children that do not simply stretch over it) from its centre, against the layer's half size.
    /// </summary>
    public static float FitFactor(GameObject popup)
    {
        if (popup.transform is not RectTransform root || root.parent is not RectTransform layer) return 1f;
        var area = layer.rect.size;
        if (area.X <= 0 || area.Y <= 0) return 1f;
        float halfW = 0f, halfH = 0f;
        for (int i = 0; i < root.childCount; i++)
        {
            if (root.GetChild(i) is not RectTransform c || !c.gameObject.activeSelf) continue;
            if (!Stretches(c)) Extend(c, Vector2.Zero, 1f, ref halfW, ref halfH);
            var origin = new Vector2(c.localPosition.X, c.localPosition.Y);
            float cs = c.localScale.X;
            for (int j = 0; j < c.childCount; j++)
                if (c.GetChild(j) is RectTransform g && g.gameObject.activeSelf && !Stretches(g)) Extend(g, origin, cs, ref halfW, ref halfH);
        }
        if (halfW <= 0f || halfH <= 0f) return 1f;
        return MathF.Min(1f, MathF.Min(area.X * 0.5f * FIT_SHARE / halfW, area.Y * 0.5f * FIT_SHARE / halfH));
    }

    private static bool Stretches(RectTransform r) => r.anchorMin != r.anchorMax;

    private static void Extend(RectTransform r, Vector2 origin, float parentScale, ref float halfW, ref float halfH)
    {
        var rect = r.rect;
        var at = origin + new Vector2(r.localPosition.X, r.localPosition.Y) * parentScale;
        float sx = r.localScale.X * parentScale, sy = r.localScale.Y * parentScale;
        halfW = MathF.Max(halfW, MathF.Max(MathF.Abs(at.X + rect.xMin * sx), MathF.Abs(at.X + rect.xMax * sx)));
        halfH = MathF.Max(halfH, MathF.Max(MathF.Abs(at.Y + rect.yMin * sy), MathF.Abs(at.Y + rect.yMax * sy)));
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    private static Vector3 ScaleVector(float s) => new(s, s, 1f);

    // ----- showing -----

    /// <summary>
    /// Shows the popup of a template: the dim background when asked, the popup of that name moved to the front
    /// (or made from the template under the popup parent, at the screen scale unless <paramref name="keepScale"/>),
    /// drawn above the others and made visible, its appear animation, its back-button entry. Returns the popup.
    /// <paramref name="pos"/> is the window point a <see cref="PopUpAppearType.ScaleFromButton"/> popup grows from.
    /// </summary>
    public GameObject CreatePopUp(Prefab obj, PopUpAppearType appearType = PopUpAppearType.None, float timeAnimationAppear = Style.PopupSeconds,
        Vector3 pos = default, bool keepScale = false, bool hasBlackBG = true)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (hasBlackBG && m_imgBlack != null && !m_imgBlack.gameObject.activeSelf)
        {
            m_imgBlack.gameObject.SetActive(true);
            m_imgBlack.transform.SetAsFirstSibling();
        }

        var parent = m_tranParent != null ? m_tranParent : transform;
        listPopUp.RemoveAll(p => p.IsDestroyed);
        var popup = FindPopUp(obj.Name);
        if (popup != null)
        {
            listPopUp.Remove(popup);
            listPopUp.Insert(0, popup);
        }
        else
        {
            popup = Instantiate(obj, parent, obj.Name);
            listPopUp.Insert(0, popup);
        }
        if (keepScale) m_keepScale.Add(popup);
        else m_keepScale.Remove(popup);
        popup.transform.localScale = ScaleOf(popup, keepScale);
        var component = popup.GetComponent<UIPopUp>();
        if (component != null) component.Manager = this;

        popup.transform.SetAsLastSibling();
        popup.SetActive(true);

        if (appearType != PopUpAppearType.None) PopUpAppear(popup, appearType, timeAnimationAppear, pos, keepScale);

        if (component != null) PushBackEntry(component);
        return popup;
    }

    /// <summary>Shows the popup of a template registered under a resource path; null when none is registered there.</summary>
    public GameObject? CreatePopUp(string path, PopUpAppearType appearType = PopUpAppearType.None, float timeAnimationAppear = Style.PopupSeconds,
        Vector3 pos = default, bool keepScale = false, bool hasBlackBG = true)
    {
        var template = Resources.LoadPrefab(path);
        if (template == null)
        {
            Log.Error($"no popup template at '{path}'");
            return null;
        }
        return CreatePopUp(template, appearType, timeAnimationAppear, pos, keepScale, hasBlackBG);
    }

    /// <summary>The typed form: the popup's component of type <typeparamref name="T"/>, or null.</summary>
    public T? CreatePopUp<T>(Prefab obj, PopUpAppearType appearType = PopUpAppearType.None, float timeAnimationAppear = Style.PopupSeconds,
        Vector3 pos = default, bool keepScale = false, bool hasBlackBG = true) where T : class
        => CreatePopUp(obj, appearType, timeAnimationAppear, pos, keepScale, hasBlackBG).GetComponent<T>();

    /// <summary>The typed form with a resource path.</summary>
    public T? CreatePopUp<T>(string path, PopUpAppearType appearType = PopUpAppearType.None, float timeAnimationAppear = Style.PopupSeconds,
        Vector3 pos = default, bool keepScale = false, bool hasBlackBG = true) where T : class
        => CreatePopUp(path, appearType, timeAnimationAppear, pos, keepScale, hasBlackBG)?.GetComponent<T>();

    /// <summary>The popup of this template name, shown or not, when it has been made in this scene.</summary>
    public GameObject? FindPopUp(string name) => listPopUp.FirstOrDefault(p => !p.IsDestroyed && p.name == name);

    /// <summary>The newest popup that shows, or null.</summary>
    public GameObject? NewestShownPopUp => listPopUp.FirstOrDefault(p => !p.IsDestroyed && p.activeSelf);

    /// <summary>Whether any popup of the list shows.</summary>
    public bool IsAnyPopUpShown => NewestShownPopUp != null;

    // ----- appearing -----

    /// <summary>Runs an appear animation on a popup from its start state.</summary>
    public void PopUpAppear(GameObject popup, PopUpAppearType appearType, float duration, Vector3 pos = default, bool keepScale = false)
    {
        var t = popup.transform;
        t.KillTweens(complete: true);
        var scale = ScaleOf(popup, keepScale);
        switch (appearType)
        {
            case PopUpAppearType.MoveDownToUp:
            {
                var lp = t.localPosition;
                t.localPosition = new Vector3(0f, -1000f, lp.Z);
                t.TweenLocalMoveY(0f, duration).SetEase(Ease.OutBack).SetUpdate(true);
                break;
            }
            case PopUpAppearType.ScaleSmallToBig:
                t.localScale = scale * new Vector3(0.7f, 0.7f, 0.7f);
                t.TweenScale(scale, duration).SetEase(Ease.OutBack).SetUpdate(true);
                break;
            case PopUpAppearType.ScaleFromButton:
            {
                // From the given window point to the centre of the popup layer.
                var parent = t.parent;
                var from = parent != null ? parent.InverseTransformPoint(pos) : pos;
                var lp = t.localPosition;
                t.localPosition = new Vector3(from.X, from.Y, lp.Z);
                t.localScale = new Vector3(0.2f, 0.2f, 1f);
                t.TweenScale(scale, duration).SetEase(Ease.InOutQuad).SetUpdate(true);
                t.TweenLocalMove(new Vector3(0f, 0f, lp.Z), duration).SetEase(Ease.InOutQuad).SetUpdate(true);
                break;
            }
        }
    }

    // ----- closing -----

    /// <summary>Closes the newest popup that shows, as the Back key does; nothing when none shows.</summary>
    public void CloseNewestPopUp()
    {
        var newest = NewestShownPopUp;
        if (newest == null) return;
        var popup = newest.GetComponent<UIPopUp>();
        if (popup != null) popup.ClosePopUp(false, true);
        else DisablePopUp(newest);
    }

    /// <summary>
    /// Hides a popup of the list (its animation ends where it was going, its back-button entry goes); then,
    /// when no popup of the list shows any more, hides the dim background.
    /// </summary>
    public void DisablePopUp(GameObject obj)
    {
        if (obj != null && listPopUp.Contains(obj) && !obj.IsDestroyed)
        {
            obj.transform.KillTweens(complete: true);
            obj.SetActive(false);
            var popup = obj.GetComponent<UIPopUp>();
            if (popup != null) RemoveBackEntry(popup);
        }
        if (!IsAnyPopUpShown && m_imgBlack != null && !m_imgBlack.IsDestroyed) m_imgBlack.gameObject.SetActive(false);
    }

    // ----- the notification and the shortcuts -----

    /// <summary>Shows the shared notification popup with a title, a message and an action run after it closes.</summary>
    public UIPopUpNotification? CreateNotificationPopUp(string title, string description, Action? action = null)
    {
        IsShowNotify = true;
        var template = m_objNotify ?? UIPopUpNotification.Template;
        var popup = CreatePopUp<UIPopUpNotification>(template, PopUpAppearType.ScaleSmallToBig, Style.PopupSeconds, default, false, true);
        popup?.SetUp(title, description, action);
        return popup;
    }

    public GameObject? CreatePopupQuitGame() =>
        CreatePopUp(POPUP_QUIT_GAME, PopUpAppearType.ScaleSmallToBig, Style.PopupSeconds, default, false, true);

    public GameObject? CreatePopupChristmas() =>
        CreatePopUp(POPUP_EVENT_CHRISTMAS, PopUpAppearType.ScaleSmallToBig, Style.PopupSeconds, default, false, true);

    public GameObject? CreatePopupSummer() =>
        CreatePopUp(POPUP_EVENT_SUMMER, PopUpAppearType.None, Style.PopupSeconds, default, true, true);

    // ----- the back-button entries -----

    private static void PushBackEntry(UIPopUp popup)
    {
        var back = KitServices.BackButtons;
        var entry = popup.BackAction;
        // One entry per shown popup: a popup shown again while it shows keeps its single entry, moved to the top.
        back.RemoveButtonBackAction(entry);
        back.AddButtonBackAction(entry);
    }

    /// <summary>Drops this popup's own entry from the back-button stack, wherever it lies; nothing when it has none.</summary>
    internal static void RemoveBackEntry(UIPopUp popup)
    {
        if (!KitServices.BackButtons.IsUp) return;
        KitServices.BackButtons.RemoveButtonBackAction(popup.BackAction);
    }
}
