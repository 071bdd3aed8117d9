using System.Numerics;

namespace Kestrova.Platform;

public enum FilterMode { Point = 0, Bilinear = 1 }

/// <summary>
/// A picture in memory (RGBA bytes, row 0 at the top). The window backend uploads it to the GPU
/// the first time it is drawn and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D
{
    private Color32[]? m_pixels;
    private Task<Color32[]>? m_pending;
    private readonly Func<Color32[]>? m_restore;
    private bool m_keepPixels;

    public int width { get; }
    public int height { get; }

    /// <summary>
    /// The pixels, row 0 at the top. After <see cref="ReleasePixels"/> the first read brings them back
    /// (painted again or read from where they came from) and they are kept from then on.
    /// </summary>
    public Color32[] pixels
    {
        get
        {
            Settle();
            var p = m_pixels;
            if (p != null) return p;
            p = m_restore!();
            if (p.Length != width * height) throw new InvalidOperationException($"Texture {name} came back with {p.Length} pixels instead of {width * height}");
            m_keepPixels = true;
            m_pixels = p;
            return p;
        }
    }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public string name { get; set; } = "";
    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int version { get; private set; }
    /// <summary>The backend's handle for this texture (opaque here).</summary>
    internal object? backendHandle;
    internal int backendVersion = -1;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive");
        this.width = width;
        this.height = height;
        m_pixels = new Color32[width * height];
    }

    public Texture2D(int width, int height, Color32[] pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size");
        this.width = width;
        this.height = height;
        m_pixels = pixels;
    }

    /// <summary>
    /// A texture whose pixels can be had again from <paramref name="restore"/> (a picture painted from a recipe):
    /// the backend drops the array once the picture is on the GPU, and a later read calls <paramref name="restore"/>.
    /// </summary>
    public Texture2D(int width, int height, Color32[] pixels, Func<Color32[]> restore) : this(width, height, pixels)
        => m_restore = restore;

    /// <summary>
    /// A texture whose pixels are still being made on another thread (<paramref name="pending"/>): the first
    /// read or upload waits for them; afterwards it behaves as one made with its pixels at hand.
    /// </summary>
    public Texture2D(int width, int height, Task<Color32[]> pending, Func<Color32[]> restore)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive");
        this.width = width;
        this.height = height;
        m_pending = pending;
        m_restore = restore;
    }

    /// <summary>True once the pixels are at hand (they are not still being made elsewhere).</summary>
    public bool IsReady => m_pending == null || m_pending.IsCompleted;

    /// <summary>Waits for pixels still being made and takes them.</summary>
    private void Settle()
    {
        var pending = m_pending;
        if (pending == null) return;
        var p = pending.GetAwaiter().GetResult();
        if (p.Length != width * height) throw new InvalidOperationException($"Texture {name} was made with {p.Length} pixels instead of {width * height}");
        if (m_pending != null)
        {
            m_pixels = p;
            m_pending = null;
        }
    }

    /// <summary>The pixels for an upload: the array held, or a fresh copy that is not kept (the texture stays released).</summary>
    public Color32[] PixelsForUpload()
    {
        Settle();
        return m_pixels ?? m_restore!();
    }

    /// <summary>True while the pixel array is held in memory (or still being made).</summary>
    public bool HasPixelsInMemory => m_pending != null || m_pixels != null;

    public Color32 GetPixel(int x, int y) => pixels[y * width + x];
    public void SetPixel(int x, int y, Color32 c)
    {
        pixels[y * width + x] = c;
        m_keepPixels = true;
    }
    public void Apply() => version++;

    /// <summary>
    /// Drops the pixel array when it can be had again and nothing has read or written it since it was
    /// made (the backend calls this after uploading). Returns whether it was dropped.
    /// </summary>
    public bool ReleasePixels()
    {
        Settle();
        if (m_restore == null || m_keepPixels || m_pixels == null) return false;
        m_pixels = null;
        return true;
    }

    public object? BackendHandle { get => backendHandle; set => backendHandle = value; }
    public int BackendVersion { get => backendVersion; set => backendVersion = value; }
}

/// <summary>
/// A region of a texture drawn as a unit: its rectangle in texture pixels (top-left origin),
/// its pivot (0..1, y up), pixels per world unit and a nine-slice border (left, bottom, right, top) in pixels.
/// </summary>
public sealed class Sprite
{
    public Texture2D texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public Vector4 border { get; }
    public string name { get; set; } = "";

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f, Vector4 border = default)
        => new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border);

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 bounds => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);
    public bool hasBorder => border != Vector4.Zero;
}

/// <summary>A TrueType font by file. The backend rasterises it at the sizes asked for, so text stays sharp.</summary>
public sealed class Font
{
    private static Font? s_regular, s_bold;

    public string path { get; }
    public bool bold { get; }
    internal object? backendHandle;

    public Font(string path, bool bold = false)
    {
        this.path = path;
        this.bold = bold;
    }

    public object? BackendHandle { get => backendHandle; set => backendHandle = value; }

    /// <summary>
    /// The window backend's way of rasterising a font ahead of use; null under a backend that draws text
    /// without it (the headless host).
    /// </summary>
    public static IFontRasteriser? Rasteriser { get; set; }

    /// <summary>
    /// Asks for this font at <paramref name="size"/> pixels to be rasterised on a worker thread now, so the
    /// frame that first draws such text only uploads it. Safe from any thread; does nothing when the backend
    /// needs no such work or it was asked for before.
    /// </summary>
    public void Prepare(float size)
    {
        if (!string.IsNullOrEmpty(path)) Rasteriser?.Prefetch(path, size);
    }

    /// <summary>The system sans font (DejaVu Sans through fontconfig); an empty path means the backend's built-in font.</summary>
    // Looked up once; a start-up thread may ask first, and every caller gets the same font.
    public static Font Regular => LazyInitializer.EnsureInitialized(ref s_regular, static () => new Font(FontLocator.Find("DejaVu Sans", false), false));
    public static Font Bold => LazyInitializer.EnsureInitialized(ref s_bold, static () => new Font(FontLocator.Find("DejaVu Sans", true), true));
}

/// <summary>A backend that rasterises fonts: starts the work for a font file at a text size ahead of its first use.</summary>
public interface IFontRasteriser
{
    void Prefetch(string path, float size);
}

/// <summary>Finds system fonts through fontconfig, with well-known paths as a fallback.</summary>
public static class FontLocator
{
    public static string Find(string family, bool bold)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(bold ? family + ":bold" : family);
            using var p = System.Diagnostics.Process.Start(psi);
            if (p != null)
            {
                var file = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
                if (file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                    return file;
            }
        }
        catch (Exception)
        {
            // no fontconfig: fall through to the usual places
        }
        var guess = bold ? "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        return File.Exists(guess) ? guess : "";
    }
}
