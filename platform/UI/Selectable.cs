using System.Numerics;

namespace Kestrova.Platform.UI;

/// <summary>
/// Base of the controls: interactable state and the look's feedback. While the pointer hovers, the target
/// graphic brightens by <see cref="hoverBrighten"/> (a share of the way to white); while pressed with the pointer
/// over it, the control's transform scales to <see cref="pressedScale"/> over <see cref="pressDuration"/> seconds
/// (and back when released). Disabled controls (not interactable, or under a non-interactable canvas group) draw
/// their target graphic at <see cref="disabledAlpha"/>. Feedback runs on real time, so it works while the game is paused.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IUILateUpdate
{
    private bool m_interactable = true;
    private bool m_hovered;
    private bool m_pressed;
    private float m_pressT;            // 0 at rest, 1 fully pressed
    private Vector3 m_restScale = Vector3.One;

    /// <summary>The graphic that shows hover and disabled states; defaults to a graphic on the same object.</summary>
    public Graphic? targetGraphic;
    public bool transitionEnabled = true;
    public float hoverBrighten = 0.08f;
    public float pressedScale = 0.95f;
    public float pressDuration = 0.1f;
    public float disabledAlpha = 0.4f;

    public bool interactable
    {
        get => m_interactable;
        set => m_interactable = value;
    }

    public bool isHovered => m_hovered;
    public bool isPressed => m_pressed;

    /// <summary>Interactable itself and under no canvas group that forbids interaction.</summary>
    public bool IsInteractable()
    {
        if (!m_interactable) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.enabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
            }
        }
        return true;
    }

    internal override void InternalAwake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    internal override void InternalActiveChanged(bool active)
    {
        if (active) EventSystem.Get().AddLate(this);
        else
        {
            EventSystem.Get().RemoveLate(this);
            m_hovered = m_pressed = false;
            if (m_pressT > 0f) { transform.localScale = m_restScale; m_pressT = 0f; }
            if (targetGraphic != null) targetGraphic.m_brighten = 0f;
        }
    }

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (!IsInteractable()) return;
        m_pressed = true;
    }

    public virtual void OnPointerUp(PointerEventData data) => m_pressed = false;
    public virtual void OnPointerEnter(PointerEventData data) => m_hovered = true;
    public virtual void OnPointerExit(PointerEventData data) => m_hovered = false;

    void IUILateUpdate.UILateUpdate()
    {
        UILateUpdate();
        UpdateFeedback();
    }

    /// <summary>Per-frame work of a control, after the game's LateUpdate.</summary>
    internal virtual void UILateUpdate() { }

    private void UpdateFeedback()
    {
        bool usable = IsInteractable();
        var g = targetGraphic;
        if (g != null && !g.IsDestroyed)
        {
            g.m_brighten = transitionEnabled && usable && m_hovered ? hoverBrighten : 0f;
            g.m_stateAlpha = transitionEnabled && !usable ? disabledAlpha : 1f;
        }
        if (!transitionEnabled) return;
        bool down = usable && m_pressed && m_hovered;
        float target = down ? 1f : 0f;
        if (m_pressT == target) return;
        if (m_pressT == 0f) m_restScale = transform.localScale;
        float step = pressDuration > 0f ? Time.unscaledDeltaTime / pressDuration : 1f;
        m_pressT = target > m_pressT ? MathF.Min(target, m_pressT + step) : MathF.Max(target, m_pressT - step);
        if (m_pressT == 0f) transform.localScale = m_restScale;
        else
        {
            float k = 1f + (pressedScale - 1f) * m_pressT;
            transform.localScale = new Vector3(m_restScale.X * k, m_restScale.Y * k, m_restScale.Z);
        }
    }
}

/// <summary>
/// A clickable control. A click runs <see cref="AnyClicked"/> first (the game plays its click sound there),
/// then <see cref="onClick"/>. A button that is not interactable ignores clicks.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised for every click of every button, before the button's own listeners. Cleared when the engine resets.</summary>
    public static event Action<Button>? AnyClicked;

    static Button()
    {
        Runtime.Resetting += () => AnyClicked = null;
    }

    public UIEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData data)
    {
        if (!IsInteractable()) return;
        Press();
    }

    /// <summary>Clicks the button from code (as a click of the pointer would).</summary>
    public void Press()
    {
        try { AnyClicked?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "Button.AnyClicked"); }
        onClick.Invoke();
    }
}

/// <summary>An on/off control. Its <see cref="graphic"/> (a check mark) is shown while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool m_isOn;
    private ToggleGroup? m_group;

    public Graphic? graphic;
    public UIEvent<bool> onValueChanged { get; } = new();

    public ToggleGroup? group
    {
        get => m_group;
        set
        {
            if (m_group == value) return;
            m_group?.Unregister(this);
            m_group = value;
            m_group?.Register(this);
            if (m_isOn) m_group?.NotifyOn(this);
        }
    }

    public bool isOn
    {
        get => m_isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (m_isOn == value) return;
        if (!value && m_group != null && !m_group.allowSwitchOff && m_group.IsOnlyOn(this)) return;
        m_isOn = value;
        if (value) m_group?.NotifyOn(this);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (graphic != null && !graphic.IsDestroyed) graphic.enabled = m_isOn;
    }

    internal override void InternalAwake()
    {
        base.InternalAwake();
        ShowGraphic();
    }

    public virtual void OnPointerClick(PointerEventData data)
    {
        if (!IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> m_toggles = new();
    public bool allowSwitchOff;

    internal void Register(Toggle t) { if (!m_toggles.Contains(t)) m_toggles.Add(t); }
    internal void Unregister(Toggle t) => m_toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        for (int i = 0; i < m_toggles.Count; i++)
        {
            var t = m_toggles[i];
            if (t != on && t.isOn) t.ForceOff();
        }
    }

    internal bool IsOnlyOn(Toggle t)
    {
        for (int i = 0; i < m_toggles.Count; i++) if (m_toggles[i] != t && m_toggles[i].isOn) return false;
        return true;
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < m_toggles.Count; i++) if (m_toggles[i].isOn) return true;
        return false;
    }

    public Toggle? ActiveToggle()
    {
        for (int i = 0; i < m_toggles.Count; i++) if (m_toggles[i].isOn) return m_toggles[i];
        return null;
    }

    public void SetAllTogglesOff()
    {
        bool keep = allowSwitchOff;
        allowSwitchOff = true;
        for (int i = 0; i < m_toggles.Count; i++) m_toggles[i].isOn = false;
        allowSwitchOff = keep;
    }
}

public static class ToggleExtensions
{
    internal static void ForceOff(this Toggle t)
    {
        var g = t.group;
        if (g == null) { t.isOn = false; return; }
        bool keep = g.allowSwitchOff;
        g.allowSwitchOff = true;
        t.isOn = false;
        g.allowSwitchOff = keep;
    }
}

public enum SliderDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill rect (its anchors span the
/// filled share) and a handle rect (anchored at the value). When interactable, pressing or dragging along the
/// slider sets the value. A slider that is not interactable is a progress bar.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float m_value;

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public UIEvent<float> onValueChanged { get; } = new();

    public float value
    {
        get => m_value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => maxValue == minValue ? 0f : Mathf.InverseLerp(minValue, maxValue, m_value);
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == m_value) { UpdateVisuals(); return; }
        m_value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private bool Horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    internal override void InternalAwake()
    {
        base.InternalAwake();
        UpdateVisuals();
    }

    internal override void UILateUpdate() => UpdateVisuals();

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (fillRect != null && !fillRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) SetAxis(ref min, axis, 1f - n); else SetAxis(ref max, axis, n);
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect != null && !handleRect.IsDestroyed)
        {
            // the handle's cross-axis anchors stay as they are (a round handle sits centred)
            var min = handleRect.anchorMin;
            var max = handleRect.anchorMax;
            float at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (IsInteractable()) SetFromPointer(data.position);
    }

    public void OnInitializePotentialDrag(PointerEventData data) { }

    public void OnDrag(PointerEventData data)
    {
        if (IsInteractable()) SetFromPointer(data.position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var area = (handleRect?.parent as RectTransform) ?? (fillRect?.parent as RectTransform) ?? (transform as RectTransform);
        if (area == null || !area.ScreenPointToLocal(screen, out var local)) return;
        var r = area.rect;
        float n = Horizontal ? (r.width > 0 ? (local.X - r.x) / r.width : 0f) : (r.height > 0 ? (local.Y - r.y) / r.height : 0f);
        n = Mathf.Clamp01(n);
        if (Reversed) n = 1f - n;
        normalizedValue = n;
    }
}
