using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;
using Kestrova.Ravelin;

namespace Kestrova.Latchly;

/// <summary>
/// The pull-pin level: four pins and three figures (the cat, the dog and the player's figure). It answers the
/// figures' questions about the pins and ends the level once: the cat reaching its last place wins, the dog
/// reaching the cat or the player's figure loses, and whichever comes first is the ending (a later one does nothing).
/// </summary>
public sealed class LatchlyLevelController : Behaviour
{
    public const float END_DELAY = 1f;

    public RV_SceneController? m_levelManager;
    public readonly PullObjectController?[] m_pullItem = new PullObjectController?[4];
    public readonly PullCharacterController?[] m_characters = new PullCharacterController?[3];
    public bool m_isEndGame;
    public bool m_isAnimating;

    private bool Home(int pin) => m_pullItem[pin]?.m_isOriginalPos ?? true;
    private bool Pulled(int pin) => m_pullItem[pin]?.m_isPulled ?? false;
    private int StateOf(int figure) => m_characters[figure]?.CurrentState ?? 0;

    public bool CanCatMoveOrginal() => Home(1);
    public bool CanCatMoveRight() => Pulled(0);
    public bool CanCatMoveToDog() => !Home(2) && StateOf(1) == 2;
    public bool CanCatMoveEnd() => Pulled(3);
    public bool CanDogAttack() => !Home(2) && StateOf(0) == 2;
    public bool CanDogMoveEnd() => !Home(2) && !Home(1);
    public bool CanDogAttackPlayer() => Pulled(3);
    public bool CanDogAttackEnd() => !Home(2) && !Home(1) && StateOf(0) == 2;
    public bool CanPullObject() => !m_isEndGame && !m_isAnimating;

    public void ChangePullState(bool isAnimating) => m_isAnimating = isAnimating;

    /// <summary>The cat has reached its last place: the player's figure cheers and the frame's win follows 1 s later.</summary>
    public void OnWinGame()
    {
        if (m_isEndGame) return;
        m_isEndGame = true;
        m_characters[2]?.PlayAnimation(PullCharacterController.VICTORY, false);
        Tweens.DelayedCall(END_DELAY, () =>
        {
            if (!IsDestroyed) m_levelManager?.OnWinGame();
        }).SetTarget(this);
    }

    /// <summary>The dog has reached figure <paramref name="index"/>: it falls, and 1 s later the level is lost.</summary>
    public void EnemyAttackCharacter(int index)
    {
        // The attack decides the ending at once, so no pin moves and no win can follow while the figure falls.
        if (m_isEndGame) return;
        m_isEndGame = true;
        var victim = index >= 0 && index < m_characters.Length ? m_characters[index] : null;
        victim?.GoDie();
        Tweens.DelayedCall(END_DELAY, () =>
        {
            if (!IsDestroyed) m_levelManager?.OnLoseGame();
        }).SetTarget(this);
    }

    public void OnLoseGame()
    {
        m_isEndGame = true;
        m_levelManager?.OnLoseGame();
    }
}

/// <summary>
/// The figures' animations, drawn as motion of the figure's art: "idle" breathes, "move" hops, "attack" lunges,
/// "die" falls over and greys, "victory" jumps. A one-shot animation holds its last pose (victory and attack
/// settle back to standing).
/// </summary>
public sealed class FigureAnimator : Behaviour
{
    public Transform? m_art;
    public SpriteRenderer[] m_tinted = Array.Empty<SpriteRenderer>();

    private Color[] m_baseColors = Array.Empty<Color>();
    private float m_time;
    private bool m_faceLeft;

    public string Current { get; private set; } = PullCharacterController.IDLE;
    public bool Loop { get; private set; } = true;

    /// <summary>The art looks left (mirrored).</summary>
    public bool FaceLeft
    {
        get => m_faceLeft;
        set => m_faceLeft = value;
    }

    protected override void Awake() => m_baseColors = m_tinted.Select(r => r.color).ToArray();

    public void Play(string anim, bool loop)
    {
        Current = anim;
        Loop = loop;
        m_time = 0f;
    }

    protected override void Update()
    {
        if (m_art == null) return;
        m_time += Time.deltaTime;
        float t = m_time;
        float side = m_faceLeft ? -1f : 1f;
        float x = 0f, y = 0f, rot = 0f, sx = 1f, sy = 1f;
        float grey = 0f;
        switch (Current)
        {
            case PullCharacterController.MOVE:
                y = MathF.Abs(MathF.Sin(t * 14f)) * 0.14f;
                rot = MathF.Sin(t * 14f) * 4f;
                break;
            case PullCharacterController.ATTACK:
            {
                float k = Math.Clamp(t / 0.33f, 0f, 2f);
                x = (k <= 1f ? k : 2f - k) * 0.45f * side;
                rot = -(k <= 1f ? k : 2f - k) * 10f * side;
                break;
            }
            case PullCharacterController.DIE:
            {
                float k = Math.Clamp(t / 0.45f, 0f, 1f);
                rot = 90f * Ease(k) * side;
                y = -0.25f * k;
                grey = 0.6f * k;
                break;
            }
            case PullCharacterController.VICTORY:
            {
                float cycle = Loop ? t % 0.6f : Math.Min(t, 0.6f);
                float k = cycle / 0.6f;
                y = MathF.Sin(k * MathF.PI) * 0.6f;
                sy = 1f + 0.08f * MathF.Sin(k * MathF.PI);
                break;
            }
            default:
                sy = 1f + 0.03f * MathF.Sin(t * 3f);
                break;
        }
        m_art.localPosition = new Vector3(x, y, 0f);
        m_art.localRotationZ = rot;
        m_art.localScale = new Vector3(sx * side, sy, 1f);
        for (int i = 0; i < m_tinted.Length && i < m_baseColors.Length; i++)
        {
            var c = m_baseColors[i];
            float g = (c.r + c.g + c.b) / 3f * 0.7f;
            m_tinted[i].color = new Color(c.r + (g - c.r) * grey, c.g + (g - c.g) * grey, c.b + (g - c.b) * grey, c.a);
        }
    }

    private static float Ease(float k) => 1f - (1f - k) * (1f - k);
}

/// <summary>
/// A figure of the pull-pin level: a place and a rotation for each of its states, and the moves between them.
/// A figure's state is its target from the start of a move, so a check run while it moves sees the new state.
/// </summary>
public class PullCharacterController : Behaviour
{
    public const string IDLE = "idle";
    public const string DIE = "die";
    public const string ATTACK = "attack";
    public const string MOVE = "move";
    public const string VICTORY = "victory";

    public LatchlyLevelController? m_levelManager;
    public FigureAnimator? m_myAnim;
    public Vector3[] m_characterPos = Array.Empty<Vector3>();
    public Vector3[] m_characterRotation = Array.Empty<Vector3>();
    public int m_currentState;

    public int CurrentState => m_currentState;

    public virtual void OnCheckMove() { }

    /// <summary>
    /// Moves to the place of <paramref name="newState"/> in <paramref name="timeChange"/> seconds; on arrival the
    /// state's rotation, then <paramref name="onComplete"/>, then the level's moving flag clears. Nothing (and no
    /// completion) when the figure is in that state already.
    /// </summary>
    public virtual void MoveChangeState(int newState, float timeChange, Action? onComplete)
    {
        if (newState == m_currentState) return;
        m_currentState = newState;
        m_levelManager?.ChangePullState(true);
        var target = newState < m_characterPos.Length ? m_characterPos[newState] : transform.position;
        var rotation = newState < m_characterRotation.Length ? m_characterRotation[newState] : Vector3.Zero;
        transform.KillTweens();
        transform.TweenMove(target, timeChange).SetEase(Kestrova.Platform.Tweening.Ease.InOutQuad).OnComplete(() =>
        {
            ApplyRotation(rotation);
            onComplete?.Invoke();
            m_levelManager?.ChangePullState(false);
        });
    }

    /// <summary>Turns the figure; a turn of half a circle about the upright axis mirrors it.</summary>
    protected void ApplyRotation(Vector3 rotation)
    {
        transform.localEulerAngles = new Vector3(0f, 0f, rotation.Z);
        if (m_myAnim != null) m_myAnim.FaceLeft = MathF.Abs(rotation.Y % 360f) >= 90f && MathF.Abs(rotation.Y % 360f) < 270f;
    }

    public virtual void GoDie() => m_myAnim?.Play(DIE, true);

    public virtual void PlayAnimation(string anim, bool isLoop) => m_myAnim?.Play(anim, isLoop);

    protected override void Start()
    {
        if (m_characterRotation.Length > 0) ApplyRotation(m_characterRotation[Math.Clamp(m_currentState, 0, m_characterRotation.Length - 1)]);
        PlayAnimation(IDLE, true);
    }
}

/// <summary>The cat: rides its ledge, drops, crosses to the dog's side and runs to its last place.</summary>
public sealed class PullCatController : PullCharacterController
{
    public Transform? m_keyParent;

    public override void OnCheckMove()
    {
        var level = m_levelManager;
        if (level == null) return;
        switch (m_currentState)
        {
            case 0:
                if (level.CanCatMoveOrginal())
                {
                    if (!level.CanCatMoveRight()) return;
                    PlayAnimation(MOVE, true);
                    MoveChangeState(1, 1f, () =>
                    {
                        LeaveParent();
                        PlayAnimation(IDLE, true);
                    });
                }
                else
                {
                    LeaveParent();
                    PlayAnimation(MOVE, true);
                    MoveChangeState(2, 0.5f, () => PlayAnimation(IDLE, true));
                }
                break;
            case 1:
                if (!level.CanCatMoveOrginal()) return;
                PlayAnimation(MOVE, true);
                MoveChangeState(0, 1f, () =>
                {
                    if (m_keyParent != null) transform.SetParent(m_keyParent, true);
                    PlayAnimation(IDLE, true);
                });
                break;
            case 2:
                if (!level.CanCatMoveToDog()) return;
                LeaveParent();
                PlayAnimation(MOVE, true);
                MoveChangeState(3, 1f, () =>
                {
                    PlayAnimation(IDLE, true);
                    OnCheckMove();
                });
                break;
            case 3:
                if (!level.CanCatMoveEnd()) return;
                PlayAnimation(MOVE, true);
                MoveChangeState(4, 0.5f, () =>
                {
                    PlayAnimation(VICTORY, true);
                    level.OnWinGame();
                });
                break;
        }
    }

    private void LeaveParent()
    {
        var root = m_levelManager != null ? m_levelManager.transform : null;
        if (transform.parent != root) transform.SetParent(root, true);
    }
}

/// <summary>The dog: goes for the cat, waits at its far place, or goes for the player's figure.</summary>
public sealed class PullEnemyController : PullCharacterController
{
    public const float ATTACK_SECONDS = 0.66f;

    public override void OnCheckMove()
    {
        var level = m_levelManager;
        if (level == null) return;
        switch (m_currentState)
        {
            case 0:
                if (level.CanDogAttack())
                {
                    PlayAnimation(MOVE, true);
                    MoveChangeState(1, 0.5f, () => AttackCharacter(0));
                }
                else if (level.CanDogMoveEnd())
                {
                    PlayAnimation(MOVE, true);
                    MoveChangeState(2, 1f, () => PlayAnimation(IDLE, true));
                }
                else if (level.CanDogAttackPlayer())
                {
                    MoveChangeState(3, 0.5f, () => AttackCharacter(2));
                }
                break;
            case 2:
                if (!level.CanDogAttackEnd()) return;
                PlayAnimation(MOVE, true);
                MoveChangeState(1, 0.5f, () => AttackCharacter(0));
                break;
        }
    }

    /// <summary>The bite: "attack" once, "idle" again after 0.66 s, and the level hears of it. Once the level has ended there is nothing left to bite.</summary>
    public void AttackCharacter(int index)
    {
        var level = m_levelManager;
        if (level == null) return;
        if (level.m_isEndGame)
        {
            PlayAnimation(IDLE, true);
            return;
        }
        PlayAnimation(ATTACK, false);
        Tweens.DelayedCall(ATTACK_SECONDS, () =>
        {
            if (!IsDestroyed) PlayAnimation(IDLE, true);
        }).SetTarget(this);
        level.EnemyAttackCharacter(index);
    }
}

/// <summary>
/// A pin: a touch pulls it to its pulled place in <see cref="m_timePull"/> seconds, unless it has been pulled,
/// the level has ended or something is moving. A looping pin goes back on the next touch.
/// </summary>
public sealed class PullObjectController : Behaviour
{
    public LatchlyLevelController? m_levelManager;
    public readonly UIEvent m_onCompletedPull = new();
    public float m_timePull = 1f;
    public bool m_isLooping;
    public Vector3 m_pullPosition;
    public Vector3 m_orginPosition;
    public bool m_isPulled;
    public bool m_isOriginalPos = true;

    private bool m_started;

    protected override void Start() => TakeOrigin();

    private void TakeOrigin()
    {
        if (m_started) return;
        m_started = true;
        m_orginPosition = transform.localPosition;
    }

    /// <summary>The pin's touch. Returns whether the pull started.</summary>
    public bool PullObject()
    {
        var level = m_levelManager;
        if (m_isPulled || level == null || !level.CanPullObject()) return false;
        TakeOrigin();
        level.ChangePullState(true);
        m_isOriginalPos = !m_isOriginalPos;
        m_isPulled = true;
        transform.KillTweens();
        transform.TweenLocalMove(m_pullPosition, m_timePull).SetEase(Ease.InOutQuad).OnComplete(() =>
        {
            if (m_isLooping)
            {
                m_isPulled = false;
                var previousOrigin = m_orginPosition;
                m_orginPosition = transform.localPosition;
                m_pullPosition = previousOrigin;
            }
            m_onCompletedPull.Invoke();
            level.ChangePullState(false);
        });
        return true;
    }

    /// <summary>The pin's touch as a click handler (the touch point is not needed).</summary>
    public void OnClicked(Vector3 point) => PullObject();
}
