using System.Numerics;
using System.Runtime.InteropServices;
using Kestrova.Platform;
using RL = Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Kestrova.Platform.RaylibBackend;

/// <summary>
/// Draws the engine's frames with raylib. Takes the engine's window pixels (origin bottom-left, y up,
/// counter-clockwise degrees) and turns them into raylib's (origin top-left, y down, clockwise).
/// Textures are uploaded on first use and again when their version changes; GPU copies of textures the
/// game no longer holds are released by a periodic sweep.
/// </summary>
public sealed class RaylibGraphics : IGraphics, IDisposable
{
    /// <summary>The GPU copy of a <see cref="Texture2D"/>, kept in its backend handle.</summary>
    private sealed class GpuTexture
    {
        public RL.Texture2D Texture;
        public RaylibGraphics? Owner;
        public WeakReference<Texture2D> Source = null!;
        public FilterMode Filter;
        public bool Unloaded;
    }

    private readonly struct ClipRect
    {
        public readonly int X0, Y0, X1, Y1;   // window pixels, y up, exclusive max
        public ClipRect(int x0, int y0, int x1, int y1) { X0 = x0; Y0 = y0; X1 = Math.Max(x0, x1); Y1 = Math.Max(y0, y1); }
    }

    /// <summary>Frames between sweeps for textures whose owner was collected.</summary>
    private const int SweepInterval = 120;

    private readonly List<GpuTexture> m_textures = new(256);
    private readonly List<ClipRect> m_clips = new(8);
    private readonly RaylibFonts m_fonts = new();
    private byte[] m_utf8 = new byte[256];
    private int m_framesSinceSweep;
    private bool m_disposed;

    internal RaylibGraphics() { }

    public int Width => Rl.GetRenderWidth();
    public int Height => Rl.GetRenderHeight();

    /// <summary>GPU textures currently held (for tests and diagnostics).</summary>
    public int TextureCount => m_textures.Count;

    public void Clear(Color color) => Rl.ClearBackground(ToRl(color));

    public void DrawQuad(Texture2D texture, Rect source, Vector2 pivotPosition, Vector2 size, Vector2 pivot, float rotation, Color tint)
    {
        if (tint.a <= 0f || size.X == 0f || size.Y == 0f) return;
        // A negative size mirrors the quad about its pivot: the same as a positive size, a mirrored pivot and a flipped source.
        if (size.X < 0f) { size.X = -size.X; pivot.X = 1f - pivot.X; source.x += source.width; source.width = -source.width; }
        if (size.Y < 0f) { size.Y = -size.Y; pivot.Y = 1f - pivot.Y; source.y += source.height; source.height = -source.height; }
        var gpu = Upload(texture);
        // The engine flips with a negative extent from the far edge; raylib wants the near edge and a negative extent.
        var src = new RL.Rectangle(
            source.width < 0f ? source.x + source.width : source.x,
            source.height < 0f ? source.y + source.height : source.y,
            source.width, source.height);
        var dest = new RL.Rectangle(pivotPosition.X, Height - pivotPosition.Y, size.X, size.Y);
        var origin = new Vector2(pivot.X * size.X, (1f - pivot.Y) * size.Y);
        Rl.DrawTexturePro(gpu.Texture, src, dest, origin, -rotation, ToRl(tint));
    }

    public unsafe void DrawText(Font font, string text, Vector2 topLeft, float size, float spacing, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f || color.a <= 0f) return;
        var f = m_fonts.Get(font, size);
        // Whole pixels keep the glyph edges crisp.
        var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(Height - topLeft.Y));
        fixed (byte* p = Utf8(text)) Rl.DrawTextEx(f, (sbyte*)p, at, size, spacing, ToRl(color));
    }

    public unsafe Vector2 MeasureText(Font font, string text, float size, float spacing)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return new Vector2(0f, MathF.Max(0f, size));
        var f = m_fonts.Get(font, size);
        fixed (byte* p = Utf8(text)) return Rl.MeasureTextEx(f, (sbyte*)p, size, spacing);
    }

    public void PushClip(Rect rect)
    {
        var r = new ClipRect((int)MathF.Floor(rect.x), (int)MathF.Floor(rect.y), (int)MathF.Ceiling(rect.xMax), (int)MathF.Ceiling(rect.yMax));
        if (m_clips.Count > 0)
        {
            var top = m_clips[^1];
            r = new ClipRect(Math.Max(r.X0, top.X0), Math.Max(r.Y0, top.Y0), Math.Min(r.X1, top.X1), Math.Min(r.Y1, top.Y1));
        }
        m_clips.Add(r);
        ApplyClip(r);
    }

    public void PopClip()
    {
        if (m_clips.Count == 0) return;
        m_clips.RemoveAt(m_clips.Count - 1);
        if (m_clips.Count == 0) Rl.EndScissorMode();
        else ApplyClip(m_clips[^1]);
    }

    private void ApplyClip(ClipRect r)
    {
        // raylib's scissor takes a top-left origin.
        Rl.BeginScissorMode(r.X0, Height - r.Y1, r.X1 - r.X0, r.Y1 - r.Y0);
    }

    /// <summary>Called by the host after a frame is drawn: drops clips left open and sweeps released textures now and then.</summary>
    internal void EndFrame()
    {
        if (m_clips.Count > 0)
        {
            m_clips.Clear();
            Rl.EndScissorMode();
        }
        m_fonts.UploadOneAhead();
        if (++m_framesSinceSweep >= SweepInterval)
        {
            m_framesSinceSweep = 0;
            SweepReleased();
        }
    }

    /// <summary>Unloads the GPU copies of textures that have been garbage collected. Returns how many were released.</summary>
    public int SweepReleased()
    {
        int released = 0;
        for (int i = m_textures.Count - 1; i >= 0; i--)
        {
            var g = m_textures[i];
            if (g.Source.TryGetTarget(out _)) continue;
            Unload(g);
            m_textures[i] = m_textures[^1];
            m_textures.RemoveAt(m_textures.Count - 1);
            released++;
        }
        return released;
    }

    private GpuTexture Upload(Texture2D t)
    {
        if (t.BackendHandle is GpuTexture g && ReferenceEquals(g.Owner, this) && !g.Unloaded)
        {
            if (t.BackendVersion != t.version)
            {
                if (g.Texture.Width == t.width && g.Texture.Height == t.height) UpdatePixels(g, t);
                else { Unload(g); g.Unloaded = false; g.Texture = LoadPixels(t); g.Filter = (FilterMode)(-1); }
                t.BackendVersion = t.version;
                t.ReleasePixels();
            }
            if (g.Filter != t.filterMode) ApplyFilter(g, t.filterMode);
            return g;
        }
        // New, or uploaded by an earlier window whose GPU context is gone.
        g = new GpuTexture { Owner = this, Source = new WeakReference<Texture2D>(t), Texture = LoadPixels(t), Filter = (FilterMode)(-1) };
        ApplyFilter(g, t.filterMode);
        t.BackendHandle = g;
        t.BackendVersion = t.version;
        // Pictures that can be painted or read again do not keep their pixels once the GPU has them.
        t.ReleasePixels();
        m_textures.Add(g);
        return g;
    }

    private static unsafe RL.Texture2D LoadPixels(Texture2D t)
    {
        fixed (Color32* p = t.PixelsForUpload())
        {
            var img = new RL.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            var tex = Rl.LoadTextureFromImage(img);
            Rl.SetTextureWrap(tex, RL.TextureWrap.Clamp);
            return tex;
        }
    }

    private static unsafe void UpdatePixels(GpuTexture g, Texture2D t)
    {
        fixed (Color32* p = t.PixelsForUpload()) Rl.UpdateTexture(g.Texture, p);
    }

    private static void ApplyFilter(GpuTexture g, FilterMode mode)
    {
        Rl.SetTextureFilter(g.Texture, mode == FilterMode.Bilinear ? RL.TextureFilter.Bilinear : RL.TextureFilter.Point);
        g.Filter = mode;
    }

    private static void Unload(GpuTexture g)
    {
        if (g.Unloaded) return;
        g.Unloaded = true;
        if (g.Texture.Id != 0) Rl.UnloadTexture(g.Texture);
    }

    /// <summary>The text as NUL-terminated UTF-8 in a reused buffer (drawing text allocates nothing).</summary>
    private byte[] Utf8(string text)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (m_utf8.Length < max) m_utf8 = new byte[Math.Max(max, m_utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(text, m_utf8);
        m_utf8[n] = 0;
        return m_utf8;
    }

    internal static RL.Color ToRl(Color c)
    {
        var b = c.ToColor32();
        return new RL.Color(b.r, b.g, b.b, b.a);
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        foreach (var g in m_textures) Unload(g);
        m_textures.Clear();
        m_fonts.Dispose();
    }
}
