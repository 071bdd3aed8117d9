namespace Kestrova.Platform;

/// <summary>Behaviours on a renderer's object that hear when the camera starts or stops seeing it.</summary>
public interface IVisibilityHandler
{
    void OnBecameVisible();
    void OnBecameInvisible();
}

/// <summary>
/// Reports changes of <see cref="Renderer.isVisible"/> (made while drawing) to the renderer's object at the start of
/// the next frame, in the order they happened. A renderer that is switched off becomes invisible.
/// </summary>
internal sealed class VisibilityEvents : EngineSystem
{
    private static VisibilityEvents? s_current;
    private static int s_generation = -1;
    private readonly List<(Renderer renderer, bool visible)> m_pending = new();
    private readonly List<(Renderer renderer, bool visible)> m_sending = new();

    public override int Order => -200;

    private static VisibilityEvents Get()
    {
        if (s_current == null || s_generation != Runtime.Generation)
        {
            s_current = new VisibilityEvents();
            s_generation = Runtime.Generation;
            Runtime.AddSystem(s_current);
        }
        return s_current;
    }

    internal static void Changed(Renderer r, bool visible)
    {
        var go = r.m_gameObject;
        if (go == null || go.GetComponent<IVisibilityHandler>() == null) return;
        Get().m_pending.Add((r, visible));
    }

    public override void OnReset() => m_pending.Clear();

    public override void EarlyUpdate()
    {
        if (m_pending.Count == 0) return;
        m_sending.Clear();
        m_sending.AddRange(m_pending);
        m_pending.Clear();
        for (int i = 0; i < m_sending.Count; i++)
        {
            var (r, visible) = m_sending[i];
            var go = r.m_gameObject;
            if (go == null || go.IsDestroyed) continue;
            var comps = go.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not IVisibilityHandler h) continue;
                if (comps[c] is Behaviour b && !b.isActiveAndEnabled) continue;
                try { if (visible) h.OnBecameVisible(); else h.OnBecameInvisible(); }
                catch (Exception e) { Log.Exception(e, comps[c].GetType().Name + (visible ? ".OnBecameVisible" : ".OnBecameInvisible")); }
            }
        }
        m_sending.Clear();
    }
}
