using Kestrova.Platform.Physics;
using Kestrova.Platform.UI;

namespace Kestrova.Ravelin;

/// <summary>
/// The level's touch handler. A press takes the first collider under the finger on the drag layers (a ray from the
/// camera, at most 100 units): an object with an <see cref="ObjectClicker"/> is clicked at the touch point, otherwise
/// an object with an <see cref="ObjectDragger"/> follows the finger until the release. A press on the screen's
/// buttons or on a popup belongs to them, not to the level.
/// </summary>
public sealed class ObjectInteractiveController : Behaviour
{
    public const float RAY_DISTANCE = 100f;

    public int m_layerDrag = Physics2D.AllLayers;
    public bool m_isCanTouchObject = true;
    /// <summary>The camera the touches are seen through; the main camera when not set.</summary>
    public Camera? m_camera;

    private Vector2 m_lastTouchWorld;
    private Transform? m_dragged;

    public bool IsCanTouchObject
    {
        get => m_isCanTouchObject;
        set => m_isCanTouchObject = value;
    }

    /// <summary>The object being dragged, or null.</summary>
    public Transform? Dragged => m_dragged;

    protected override void Update()
    {
        if (!m_isCanTouchObject) return;
        var cam = m_camera != null && !m_camera.IsDestroyed ? m_camera : Camera.main;
        if (cam == null) return;
        if (Input.GetMouseButtonDown(0)) Press(cam, Input.mousePosition, EventSystem.IsPointerOverUI(0));
        else if (Input.GetMouseButton(0)) Hold(cam, Input.mousePosition);
        if (Input.GetMouseButtonUp(0)) Release();
    }

    /// <summary>A press at a window point; <paramref name="overUi"/> leaves it to the screen's controls.</summary>
    public void Press(Camera cam, Vector2 screenPoint, bool overUi = false)
    {
        m_dragged = null;
        m_lastTouchWorld = cam.ScreenToWorld(screenPoint);
        if (overUi) return;
        var hit = Physics2D.GetRayIntersection(cam, screenPoint, RAY_DISTANCE, m_layerDrag);
        if (!hit) return;
        var go = hit.collider!.gameObject;
        var clicker = go.GetComponent<ObjectClicker>();
        if (clicker != null)
        {
            clicker.OnClicked(m_lastTouchWorld.X, m_lastTouchWorld.Y);
            return;
        }
        if (go.GetComponent<ObjectDragger>() != null) m_dragged = go.transform;
    }

    /// <summary>The finger held at a window point: the dragged object moves by the finger's movement (its depth stays).</summary>
    public void Hold(Camera cam, Vector2 screenPoint)
    {
        var world = cam.ScreenToWorld(screenPoint);
        var delta = world - m_lastTouchWorld;
        m_lastTouchWorld = world;
        if (m_dragged == null || m_dragged.IsDestroyed) return;
        var p = m_dragged.position;
        m_dragged.position = new Vector3(p.X + delta.X, p.Y + delta.Y, p.Z);
    }

    public void Release() => m_dragged = null;
}

/// <summary>An object that can be picked: a touch raises its event with the touch point.</summary>
public sealed class ObjectClicker : Behaviour
{
    public readonly UIEvent<Vector3> m_onClicked = new();

    public void OnClicked(float x, float y) => m_onClicked.Invoke(new Vector3(x, y, 0f));

    /// <summary>Switches its own collider off, so the object can be picked once.</summary>
    public void OnDisableBoxCollider(Vector3 point)
    {
        var c = GetComponent<Collider2D>();
        if (c != null) c.enabled = false;
    }
}

/// <summary>Marks an object the touch handler may drag.</summary>
public sealed class ObjectDragger : Behaviour
{
}

/// <summary>Raises its events when the camera starts or stops seeing the object (its renderer).</summary>
public sealed class ObjectDisplayer : Behaviour, IVisibilityHandler
{
    public readonly UIEvent m_onVisible = new();
    public readonly UIEvent m_onInvisible = new();

    public void OnBecameVisible() => m_onVisible.Invoke();

    public void OnBecameInvisible() => m_onInvisible.Invoke();
}

/// <summary>Shows another object.</summary>
public sealed class ObjectEnabler : Behaviour
{
    public GameObject? m_objEnable;

    public void OnEnableObject() => m_objEnable?.SetActive(true);
}

/// <summary>Shows or hides its own object.</summary>
public sealed class ObjectInteractiver : Behaviour
{
    public void OnActiveObject() => gameObject.SetActive(true);

    public void OnDisableObject() => gameObject.SetActive(false);
}

/// <summary>Puts the next sprite on its own sprite renderer.</summary>
public sealed class ObjectSpriter : Behaviour
{
    public Sprite? m_nextSprite;

    public void OnChangeSprite()
    {
        var r = GetComponent<SpriteRenderer>();
        if (r != null) r.sprite = m_nextSprite;
    }
}

/// <summary>The arrow buttons' state: a speed per axis, -1, 0 or 1.</summary>
public sealed class JoystickController : Behaviour
{
    public float m_horizontalSpeed;
    public float m_verticalSpeed;

    public float HorizontalSpeed => m_horizontalSpeed;
    public float VerticalSpeed => m_verticalSpeed;

    public void OnButtonUp() => m_verticalSpeed = 1f;
    public void OnButtonDown() => m_verticalSpeed = -1f;
    public void OnButtonLeft() => m_horizontalSpeed = -1f;
    public void OnButtonRight() => m_horizontalSpeed = 1f;
    public void OnReleaseVertical() => m_verticalSpeed = 0f;
    public void OnReleaseHorizontal() => m_horizontalSpeed = 0f;
}

/// <summary>Moves its object by the joystick's speeds times <see cref="m_playerSpeed"/> units per second.</summary>
public sealed class PlayerJoystickController : Behaviour
{
    public JoystickController? m_joystick;
    public float m_playerSpeed = 5f;

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>One frame's move over <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (m_joystick == null) return;
        var p = transform.position;
        transform.position = new Vector3(p.X + m_joystick.HorizontalSpeed * m_playerSpeed * dt,
            p.Y + m_joystick.VerticalSpeed * m_playerSpeed * dt, p.Z);
    }
}

/// <summary>
/// A control that is held: a press marks it pressed, every frame while pressed it raises <see cref="m_onHold"/>,
/// and a release or the pointer leaving it while pressed raises <see cref="m_onRelease"/> and clears the mark.
/// </summary>
public sealed class PointerListener : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public readonly UIEvent m_onHold = new();
    public readonly UIEvent m_onRelease = new();

    private bool m_pressed;

    public bool IsPressed => m_pressed;

    public void OnPointerDown(PointerEventData data) => m_pressed = true;

    public void OnPointerUp(PointerEventData data) => ReleaseIfPressed();

    public void OnPointerExit(PointerEventData data) => ReleaseIfPressed();

    protected override void Update()
    {
        if (m_pressed) m_onHold.Invoke();
    }

    protected override void OnDisable() => ReleaseIfPressed();

    private void ReleaseIfPressed()
    {
        if (!m_pressed) return;
        m_pressed = false;
        m_onRelease.Invoke();
    }
}

/// <summary>Names the pull-pin level's root; it has no behaviour.</summary>
public sealed class LY_LevelController : Behaviour
{
}
