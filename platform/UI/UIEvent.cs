namespace Kestrova.Platform.UI;

/// <summary>
/// A list of listeners run in the order they were added. A listener may add or remove listeners while the
/// event runs; the change applies from the next call. A listener that throws is logged and the rest still run.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> m_listeners = new(1);
    private Action[] m_snapshot = Array.Empty<Action>();
    private bool m_dirty;

    public int ListenerCount => m_listeners.Count;
    public void AddListener(Action listener) { m_listeners.Add(listener); m_dirty = true; }
    public void RemoveListener(Action listener) { if (m_listeners.Remove(listener)) m_dirty = true; }
    public void RemoveAllListeners() { m_listeners.Clear(); m_dirty = true; }

    public void Invoke()
    {
        if (m_dirty) { m_snapshot = m_listeners.ToArray(); m_dirty = false; }
        var s = m_snapshot;
        for (int i = 0; i < s.Length; i++)
        {
            try { s[i](); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}

/// <summary>An event with one argument (a toggle's state, a slider's value, an input field's text).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> m_listeners = new(1);
    private Action<T>[] m_snapshot = Array.Empty<Action<T>>();
    private bool m_dirty;

    public int ListenerCount => m_listeners.Count;
    public void AddListener(Action<T> listener) { m_listeners.Add(listener); m_dirty = true; }
    public void RemoveListener(Action<T> listener) { if (m_listeners.Remove(listener)) m_dirty = true; }
    public void RemoveAllListeners() { m_listeners.Clear(); m_dirty = true; }

    public void Invoke(T value)
    {
        if (m_dirty) { m_snapshot = m_listeners.ToArray(); m_dirty = false; }
        var s = m_snapshot;
        for (int i = 0; i < s.Length; i++)
        {
            try { s[i](value); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}
