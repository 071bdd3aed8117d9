using System.Collections;
using Kestrova.Lumaret;
using Kestrova.Platform.Animation;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Pooling;

namespace Kestrova.Trundle;

/// <summary>
/// The cat: it follows the pointer left and right along the bottom of the field (within 5 units either side
/// of the middle), faces the way it is dragged, and catches the notes its trigger area touches; each catch
/// adds a tail segment (at most ten) and runs a wave down the tail.
/// </summary>
public sealed class PlayerController : Behaviour, ITriggerHandler2D
{
    public const string TAG_NOTE = "Ball";
    public const string BODY_NAME = "Body_Note";
    public const float NOTE_SIZE = 1.2f;
    public const float TIME_ADD_ANIMATION = 0.06f;
    public const int MAX_BODY = 10;
    public const float MAX_MOVE_X = 5f;
    public static readonly Vector3 VectorScaleBody = new(1.1f, 1f, 1f);
    public static readonly Vector3 VectorLeft = new(-1f, 1f, 1f);

    public GameController? m_gameController;
    /// <summary>
    /// How far the cat moves per unit of pointer movement. The cat follows the pointer one to one, whatever the
    /// frame rate: a gain of the frame time (a sixth of the drag at 60 frames a second) leaves a mouse player
    /// dragging across the window several times to cross the lanes.
    /// </summary>
    public float m_playerSpeed = 1f;
    public GameObject? m_objCatTail;
    public Transform? m_transBodyParent;
    public ParticleEmitter? m_fxTakeNote;
    /// <summary>The part of the cat that turns to face the drag (the cat itself when unset).</summary>
    public Transform? m_facing;
    public Camera? m_camera;

    private bool m_isMoveRight;
    private Vector2 m_lastTouchPos;
    private readonly List<GameObject> m_listObjBody = new();
    private Coroutine? m_wave;

    public bool IsMoveRight => m_isMoveRight;
    public IReadOnlyList<GameObject> Body => m_listObjBody;
    public int WaveCount { get; private set; }

    protected override void Update()
    {
        var cam = m_camera is { IsDestroyed: false } c ? c : Camera.main;
        if (cam == null) return;
        if (Input.GetMouseButtonDown(0))
        {
            m_gameController?.OnPress();
            m_lastTouchPos = World(cam, Input.mousePosition);
        }
        else if (Input.GetMouseButton(0))
        {
            var pos = World(cam, Input.mousePosition);
            Drag(pos.X - m_lastTouchPos.X);
            m_lastTouchPos = pos;
        }
    }

    private static Vector2 World(Camera cam, Vector2 screen)
    {
        var w = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>A drag of <paramref name="dx"/> world units: the facing follows its sign, the cat moves within its limits.</summary>
    public void Drag(float dx)
    {
        if (dx < 0 && m_isMoveRight)
        {
            m_isMoveRight = false;
            (m_facing ?? transform).localScale = Vector3.One;
        }
        else if (dx > 0 && !m_isMoveRight)
        {
            m_isMoveRight = true;
            (m_facing ?? transform).localScale = VectorLeft;
        }
        var p = transform.position;
        float x = Math.Clamp(p.X + dx * m_playerSpeed, -MAX_MOVE_X, MAX_MOVE_X);
        transform.position = new Vector3(x, p.Y, 0f);
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.tag != TAG_NOTE) return;
        Catch(other.gameObject);
    }

    public void OnTriggerExit2D(Collider2D other) { }

    /// <summary>Catches a note: the effect, a new tail segment while there are fewer than ten, the wave, and the run counts it.</summary>
    public void Catch(GameObject note)
    {
        var game = m_gameController;
        if (game == null || game.State == GameController.GameState.GameOver || game.IsEnded) return;
        if (m_fxTakeNote != null)
        {
            m_fxTakeNote.transform.position = note.transform.position;
            m_fxTakeNote.Play();
        }
        if (m_listObjBody.Count < MAX_BODY && m_transBodyParent != null)
        {
            var local = new Vector3(0f, -NOTE_SIZE * (m_listObjBody.Count + 1), 0f);
            var body = PoolManager.GetPool(GameController.POOL_NAME).SpawnLocal(BODY_NAME, m_transBodyParent, local);
            if (body != null) m_listObjBody.Add(body);
            if (m_objCatTail != null) m_objCatTail.transform.localPosition = local - new Vector3(0f, NOTE_SIZE * 0.55f, 0f);
        }
        WaveCount++;
        if (m_wave != null) StopCoroutine(m_wave);
        m_wave = StartCoroutine(IEWave());
        game.DestroyNote(note);
    }

    private IEnumerator IEWave()
    {
        foreach (var body in m_listObjBody) body.transform.localScale = Vector3.One;
        for (int i = 0; i < m_listObjBody.Count; i++)
        {
            var t = m_listObjBody[i].transform;
            t.localScale = VectorScaleBody;
            yield return new WaitForSeconds(TIME_ADD_ANIMATION);
            if (!t.IsDestroyed) t.localScale = Vector3.One;
        }
        m_wave = null;
    }
}
