using System.Numerics;

namespace Kestrova.Platform.UI;

/// <summary>
/// One pointer (a finger, or the mouse as pointer 0) as the event system tracks it. The same object is
/// reused for the pointer's whole life; handlers must not keep it past the call.
/// </summary>
public sealed class PointerEventData
{
    public int pointerId { get; internal set; }
    /// <summary>Window pixels, origin bottom-left.</summary>
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the last frame, window pixels.</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>Wheel movement this frame (scroll events only); positive y is away from the user.</summary>
    public Vector2 scrollDelta { get; internal set; }
    /// <summary>The object under the pointer (the topmost raycast target's object), or null.</summary>
    public GameObject? pointerEnter { get; internal set; }
    /// <summary>The object that took the press, or null.</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The object that takes drags, or null.</summary>
    public GameObject? pointerDrag { get; internal set; }
    public bool dragging { get; internal set; }
    /// <summary>False once a drag started elsewhere: the release will not click.</summary>
    public bool eligibleForClick { get; internal set; }
    /// <summary>The graphic hit at the last raycast.</summary>
    public Graphic? hit { get; internal set; }
    internal GameObject? m_clickTarget;
    internal int m_hitFrame = -1;
    internal bool m_pressed;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData data); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData data); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData data); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData data); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData data); }
/// <summary>Called at the press on the object that would take a drag (a scroll view stops gliding here).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData data); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData data); }
public interface IDragHandler { void OnDrag(PointerEventData data); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData data); }
/// <summary>The mouse wheel turned over the object.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData data); }
/// <summary>The object lost the selection (another press elsewhere, or code).</summary>
public interface IDeselectHandler { void OnDeselect(); }
