using System.Numerics;
using Kestrova.Platform.UI;

namespace Kestrova.Platform.Tweening;

/// <summary>Steps every running tween once a frame, after the game's Update (registered when first needed).</summary>
internal sealed class TweenSystem : EngineSystem
{
    private static TweenSystem? s_current;
    private static int s_generation = -1;
    private readonly List<Tween> m_tweens = new(64);

    public override int Order => 100;

    internal static TweenSystem Get()
    {
        if (s_current == null || s_generation != Runtime.Generation)
        {
            s_current = new TweenSystem();
            s_generation = Runtime.Generation;
            Runtime.AddSystem(s_current);
        }
        return s_current;
    }

    internal IReadOnlyList<Tween> All => m_tweens;

    internal void Track(Tween t)
    {
        if (t.m_registered || t.m_parent != null) return;
        t.m_registered = true;
        m_tweens.Add(t);
    }

    internal void Untrack(Tween t)
    {
        if (!t.m_registered) return;
        t.m_registered = false;
        m_tweens.Remove(t);
    }

    public override void OnReset() => m_tweens.Clear();

    public override void Update()
    {
        int frame = Time.frameCount;
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        int count = m_tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = m_tweens[i];
            if (t.m_killed || !t.m_registered) continue;
            if (t.TargetGone) { t.KillSilently(); continue; }
            if (!t.m_playing || t.m_complete || t.m_createdFrame == frame) continue;
            try { t.Advance(t.m_unscaled ? udt : dt); }
            catch (Exception e) { Log.Exception(e, "tween"); t.KillSilently(); }
        }
        // drop the killed ones, keeping order
        int w = 0;
        for (int r = 0; r < m_tweens.Count; r++)
        {
            var t = m_tweens[r];
            if (t.m_killed || !t.m_registered) { t.m_registered = false; continue; }
            m_tweens[w++] = t;
        }
        if (w < m_tweens.Count) m_tweens.RemoveRange(w, m_tweens.Count - w);
    }
}

/// <summary>Making and finding tweens. Extension methods on transforms and graphics make the common ones.</summary>
public static class Tweens
{
    private static T Start<T>(T t) where T : Tween
    {
        TweenSystem.Get().Track(t);
        return t;
    }

    internal static Tweener Make(TweenProperty p, object? obj, Vector4 end, float duration) => Start(new Tweener(p, obj, end, duration));

    /// <summary>Tweens a number through a getter and a setter.</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Start(new Tweener(TweenProperty.FloatAccessor, null, new Vector4(endValue, 0, 0, 0), duration) { m_getFloat = getter, m_setFloat = setter });

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Start(new Tweener(TweenProperty.Vector3Accessor, null, new Vector4(endValue, 0), duration) { m_getVector = getter, m_setVector = setter });

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => Start(new Tweener(TweenProperty.ColorAccessor, null, new Vector4(endValue.r, endValue.g, endValue.b, endValue.a), duration) { m_getColor = getter, m_setColor = setter });

    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onValue"/>.</summary>
    public static Tweener Value(float from, float to, float duration, Action<float> onValue)
        => Start(new Tweener(TweenProperty.FloatValue, null, new Vector4(to, 0, 0, 0), duration) { m_setFloat = onValue }.From(from));

    /// <summary>An empty sequence; add tweens to it before the next frame.</summary>
    public static Sequence Sequence() => Start(new Sequence());

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (scaled time unless <paramref name="unscaledTime"/>).</summary>
    public static Tweener DelayedCall(float delay, Action callback, bool unscaledTime = false)
    {
        var t = new Tweener(TweenProperty.None, null, default, 0f);
        t.SetDelay(delay).SetUpdate(unscaledTime).OnComplete(callback);
        return Start(t);
    }

    /// <summary>Kills every tween whose target (or id) is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        var all = TweenSystem.Get().All;
        int n = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i];
            if (t.m_killed) continue;
            if (ReferenceEquals(t.m_target, targetOrId) || Equals(t.id, targetOrId)) { t.Kill(complete); n++; }
        }
        return n;
    }

    public static void KillAll(bool complete = false)
    {
        var all = TweenSystem.Get().All;
        for (int i = 0; i < all.Count; i++) all[i].Kill(complete);
    }

    /// <summary>True while a live tween has this target (or id).</summary>
    public static bool IsTweening(object targetOrId)
    {
        var all = TweenSystem.Get().All;
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i];
            if (!t.m_killed && (ReferenceEquals(t.m_target, targetOrId) || Equals(t.id, targetOrId))) return true;
        }
        return false;
    }

    /// <summary>Number of live top-level tweens (sequences count once).</summary>
    public static int ActiveCount
    {
        get
        {
            var all = TweenSystem.Get().All;
            int n = 0;
            for (int i = 0; i < all.Count; i++) if (!all[i].m_killed) n++;
            return n;
        }
    }
}

/// <summary>
/// The common tweens as extension methods: <c>transform.TweenMove(target, 0.4f).SetEase(Ease.OutBack).OnComplete(...)</c>.
/// Each tween's target is the component it changes, so destroying it kills the tween.
/// </summary>
public static class TweenExtensions
{
    private static Vector4 V(Vector3 v) => new(v, 0);
    private static Vector4 S(float f) => new(f, 0, 0, 0);
    private static Vector4 C(Color c) => new(c.r, c.g, c.b, c.a);

    // ----- transforms -----
    public static Tweener TweenMove(this Transform t, Vector3 to, float duration) => Tweens.Make(TweenProperty.Position, t, V(to), duration);
    public static Tweener TweenMoveX(this Transform t, float x, float duration) => Tweens.Make(TweenProperty.PositionX, t, S(x), duration);
    public static Tweener TweenMoveY(this Transform t, float y, float duration) => Tweens.Make(TweenProperty.PositionY, t, S(y), duration);
    public static Tweener TweenLocalMove(this Transform t, Vector3 to, float duration) => Tweens.Make(TweenProperty.LocalPosition, t, V(to), duration);
    public static Tweener TweenLocalMoveX(this Transform t, float x, float duration) => Tweens.Make(TweenProperty.LocalPositionX, t, S(x), duration);
    public static Tweener TweenLocalMoveY(this Transform t, float y, float duration) => Tweens.Make(TweenProperty.LocalPositionY, t, S(y), duration);
    public static Tweener TweenScale(this Transform t, Vector3 to, float duration) => Tweens.Make(TweenProperty.LocalScale, t, V(to), duration);
    /// <summary>Scales x and y to <paramref name="to"/>, z to 1.</summary>
    public static Tweener TweenScale(this Transform t, float to, float duration) => Tweens.Make(TweenProperty.LocalScale, t, new Vector4(to, to, 1, 0), duration);
    /// <summary>World rotation about z, degrees (no wrapping: 0 to 360 turns once).</summary>
    public static Tweener TweenRotateZ(this Transform t, float degrees, float duration) => Tweens.Make(TweenProperty.RotationZ, t, S(degrees), duration);
    public static Tweener TweenLocalRotateZ(this Transform t, float degrees, float duration) => Tweens.Make(TweenProperty.LocalRotationZ, t, S(degrees), duration);

    /// <summary>Moves through the points in order along straight lines, from where the transform is when it starts.</summary>
    public static PathTweener TweenPath(this Transform t, Vector3[] points, float duration, bool local = false)
    {
        var p = new PathTweener(t, points, duration, local);
        TweenSystem.Get().Track(p);
        return p;
    }

    /// <summary>Punches the local scale by <paramref name="amount"/> and returns exactly to its rest scale.</summary>
    public static PunchTweener TweenPunchScale(this Transform t, Vector3 amount, float duration, int vibrato = 10, float elasticity = 1f)
        => Track(new PunchTweener(t, PunchTweener.Kind.Scale, amount, duration, vibrato, elasticity));

    public static PunchTweener TweenPunchPosition(this Transform t, Vector3 amount, float duration, int vibrato = 10, float elasticity = 1f)
        => Track(new PunchTweener(t, PunchTweener.Kind.Position, amount, duration, vibrato, elasticity));

    public static PunchTweener TweenPunchRotation(this Transform t, float degrees, float duration, int vibrato = 10, float elasticity = 1f)
        => Track(new PunchTweener(t, PunchTweener.Kind.Rotation, new Vector3(0, 0, degrees), duration, vibrato, elasticity));

    private static PunchTweener Track(PunchTweener p)
    {
        TweenSystem.Get().Track(p);
        return p;
    }

    /// <summary>Kills the tweens of this transform (its own target), optionally completing them first.</summary>
    public static int KillTweens(this Component c, bool complete = false) => Tweens.Kill(c, complete);

    // ----- rect transforms -----
    public static Tweener TweenAnchorPos(this RectTransform t, Vector2 to, float duration) => Tweens.Make(TweenProperty.AnchoredPosition, t, new Vector4(to, 0, 0), duration);
    public static Tweener TweenAnchorPosX(this RectTransform t, float x, float duration) => Tweens.Make(TweenProperty.AnchoredPositionX, t, S(x), duration);
    public static Tweener TweenAnchorPosY(this RectTransform t, float y, float duration) => Tweens.Make(TweenProperty.AnchoredPositionY, t, S(y), duration);
    public static Tweener TweenSize(this RectTransform t, Vector2 to, float duration) => Tweens.Make(TweenProperty.SizeDelta, t, new Vector4(to, 0, 0), duration);

    // ----- colours and fades -----
    public static Tweener TweenFade(this Graphic g, float alpha, float duration) => Tweens.Make(TweenProperty.GraphicAlpha, g, S(alpha), duration);
    public static Tweener TweenColor(this Graphic g, Color to, float duration) => Tweens.Make(TweenProperty.GraphicColor, g, C(to), duration);
    public static Tweener TweenFillAmount(this Image i, float to, float duration) => Tweens.Make(TweenProperty.ImageFill, i, S(to), duration);
    public static Tweener TweenFade(this SpriteRenderer r, float alpha, float duration) => Tweens.Make(TweenProperty.SpriteAlpha, r, S(alpha), duration);
    public static Tweener TweenColor(this SpriteRenderer r, Color to, float duration) => Tweens.Make(TweenProperty.SpriteColor, r, C(to), duration);
    public static Tweener TweenFade(this CanvasGroup g, float alpha, float duration) => Tweens.Make(TweenProperty.GroupAlpha, g, S(alpha), duration);
}
