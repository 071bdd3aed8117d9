/*
 * Holds the registered world renderers and window-space layers and draws them into a graphics
 * sink. Renderers register and unregister as they become active or inactive; layers are added and
 * removed through public calls. A frame clears the window once, then for each camera filters the
 * renderers by layer mask, sorts them, updates their visibility and draws those in view, with the
 * layers following on top. The working lists are static and reused, so one frame must finish
 * before another starts.
 */
namespace Kestrova.Platform;

/// <summary>Something drawn in window space after the world (a UI canvas, a full-window panel).</summary>
public interface IScreenLayer
{
    /// <summary>Layers draw in ascending order.</summary>
    int ScreenSortOrder { get; }
    void DrawScreen(IGraphics graphics);
}

/// <summary>
/// Draws a frame: each camera's world renderers in sort order, then the window-space layers.
/// </summary>
public static class Rendering
{
    private static readonly List<Renderer> s_renderers = new(512);
    private static readonly List<Renderer> s_sorted = new(512);
    private static readonly List<IScreenLayer> s_layers = new();
    private static readonly List<IScreenLayer> s_layerSnapshot = new();
    private static readonly RendererComparer s_comparer = new();
    private static readonly ScreenLayerComparer s_layerComparer = new();
    // Sorting through a Comparison keeps the frame allocation-free (List.Sort with an IComparer wraps it in a new delegate each call).
    private static readonly Comparison<Renderer> s_compare = s_comparer.Compare;
    private static readonly Comparison<IScreenLayer> s_layerCompare = s_layerComparer.Compare;

    public static int RendererCount => s_renderers.Count;
    public static Color fallbackBackground = Color.black;

    internal static void Reset()
    {
        s_renderers.Clear();
        s_sorted.Clear();
        s_layers.Clear();
        Camera.ResetAll();
    }

    internal static void Register(Renderer r)
    {
        if (!s_renderers.Contains(r)) s_renderers.Add(r);
    }

    internal static void Unregister(Renderer r)
    {
        s_renderers.Remove(r);
        // RenderFrame no longer reaches this renderer, so its visibility is dropped here; the
        // setter reports a change only if it was visible.
        r.isVisible = false;
    }

    public static void AddScreenLayer(IScreenLayer layer)
    {
        if (!s_layers.Contains(layer)) s_layers.Add(layer);
    }

    public static void RemoveScreenLayer(IScreenLayer layer) => s_layers.Remove(layer);

    /// <summary>Draws everything into <paramref name="g"/>. Hosts call this once per frame.</summary>
    public static void RenderFrame(IGraphics g)
    {
        var cams = Camera.All;
        Camera? first = null;
        // The window is cleared once, so the camera of lowest depth picks the colour, the earlier
        // in the list on a tie. With no camera, or clearing turned off on that one, the fallback
        // applies.
        for (int i = 0; i < cams.Count; i++) if (first == null || cams[i].depth < first.depth) first = cams[i];
        g.Clear(first != null && first.clearBackground ? first.backgroundColor : fallbackBackground);

        for (int c = 0; c < cams.Count; c++)
        {
            var cam = cams[c];
            var view = cam.worldRect;
            s_sorted.Clear();
            for (int i = 0; i < s_renderers.Count; i++)
            {
                var r = s_renderers[i];
                // A renderer on layer 3 tests bit 1 << 3 = 8: mask 8 draws it, mask 7 skips it.
                if ((cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
                s_sorted.Add(r);
            }
            s_sorted.Sort(s_compare);
            var ctx = new RenderContext(g, cam);
            for (int i = 0; i < s_sorted.Count; i++)
            {
                var r = s_sorted[i];
                // When bounds are unknown the overlap test is skipped, so the default rectangle
                // cannot hide the renderer.
                r.isVisible = !r.TryGetBounds(out var b) || b.Overlaps(view);
                if (!r.isVisible) continue;
                try { r.Draw(ctx); }
                catch (Exception e) { Log.Exception(e, r.GetType().Name + ".Draw"); }
            }
        }

        // Looping over a sorted copy lets a layer add or remove layers while drawing; the change
        // shows next frame.
        s_layerSnapshot.Clear();
        s_layerSnapshot.AddRange(s_layers);
        s_layerSnapshot.Sort(s_layerCompare);
        for (int i = 0; i < s_layerSnapshot.Count; i++)
        {
            try { s_layerSnapshot[i].DrawScreen(g); }
            catch (Exception e) { Log.Exception(e, s_layerSnapshot[i].GetType().Name + ".DrawScreen"); }
        }
    }

    private sealed class RendererComparer : IComparer<Renderer>
    {
        public int Compare(Renderer? a, Renderer? b)
        {
            if (ReferenceEquals(a, b)) return 0;
            if (a == null) return -1;
            if (b == null) return 1;
            int c = a.sortingLayerValue.CompareTo(b.sortingLayerValue);
            if (c != 0) return c;
            c = a.sortingOrder.CompareTo(b.sortingOrder);
            if (c != 0) return c;
            // Operands are swapped so larger z sorts first: with a at 10 and b at 2, comparing 2
            // to 10 is negative, so a draws earlier, beneath b.
            c = b.transform.position.Z.CompareTo(a.transform.position.Z);
            if (c != 0) return c;
            // List.Sort is not stable; without the serial, tied renderers could swap places
            // between frames.
            return a.m_serial.CompareTo(b.m_serial);
        }
    }

    private sealed class ScreenLayerComparer : IComparer<IScreenLayer>
    {
        public int Compare(IScreenLayer? a, IScreenLayer? b)
            => (a?.ScreenSortOrder ?? 0).CompareTo(b?.ScreenSortOrder ?? 0);
    }
}
