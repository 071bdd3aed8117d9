using System.Numerics;

namespace Kestrova.Platform;

/// <summary>
/// Procedural sprites so the game needs no image files. Shapes are white with anti-aliased alpha
/// (tint them when drawing); gradients carry their colours. Results are cached by their parameters in
/// memory and, once <see cref="DiskCacheFolder"/> is set, on disk (<see cref="SpriteDiskCache"/>), so a
/// later launch reads what an earlier one painted instead of painting it again. Pictures are painted row
/// by row straight into the pixel array, large ones on several threads at once: every colour and coverage
/// function handed in must be a pure function of its coordinates.
/// Each texture made here can paint or read its pixels again, so the window backend may drop the array
/// once the picture is on the GPU (<see cref="Texture2D.ReleasePixels"/>).
/// </summary>
public static class SpriteFactory
{
    /// <summary>A row of a picture: row <c>y</c> (0 at the top) into <c>row</c>, which is the picture's width long.</summary>
    public delegate void RowPainter(int y, Span<Color32> row);

    /// <summary>Pictures of at least this many pixels are painted on several threads.</summary>
    private const int ParallelPixels = 128 * 128;

    /// <summary>Bumped when the built-in shapes change how they paint, so their disk copies are painted afresh.</summary>
    private const int BuiltInShapesVersion = 1;

    private static readonly Dictionary<string, Sprite> s_cache = new();
    private static Sprite? s_white;
    private static SpriteDiskCache? s_disk;
    private static int s_painted, s_readFromDisk;
    // Pictures still being painted or read on worker threads.
    private static readonly HashSet<Task> s_making = new();

    /// <summary>
    /// Where painted pictures are kept between launches (the game points it into its data folder); null
    /// keeps them in memory only.
    /// </summary>
    public static string? DiskCacheFolder
    {
        get => s_disk?.Folder;
        set
        {
            lock (s_cache) s_disk = string.IsNullOrEmpty(value) ? null : new SpriteDiskCache(value);
        }
    }

    /// <summary>Pictures painted in this process (a launch that found everything on disk paints none).</summary>
    public static int PaintedCount
    {
        get
        {
            WaitForPictures();
            return Volatile.Read(ref s_painted);
        }
    }

    /// <summary>Pictures read from the disk cache in this process.</summary>
    public static int ReadFromDiskCount
    {
        get
        {
            WaitForPictures();
            return Volatile.Read(ref s_readFromDisk);
        }
    }

    /// <summary>Waits until every picture asked for so far has been painted or read.</summary>
    public static void WaitForPictures()
    {
        Task[] making;
        lock (s_making) making = s_making.ToArray();
        foreach (var t in making) t.Wait();
    }

    /// <summary>
    /// A texture of a known size whose pixels <paramref name="make"/> makes on a painter thread (a picture
    /// made from another one, say; nothing goes to the disk cache): the caller goes on at once, and the first
    /// draw or read of the pixels waits for them. <paramref name="make"/> must give width x height pixels;
    /// it runs again should the pixels be read after the upload dropped them.
    /// </summary>
    public static Texture2D MakeLater(string name, int width, int height, Func<Color32[]> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        var making = PainterThreads.Instance.Run(make);
        lock (s_making) s_making.Add(making);
        making.ContinueWith(static t => { lock (s_making) s_making.Remove(t); }, TaskContinuationOptions.ExecuteSynchronously);
        var tex = new Texture2D(width, height, making, make) { name = name };
        tex.Apply();
        return tex;
    }

    /// <summary>The key and size of every sprite made since the last <see cref="ForgetMadeSprites"/> (tests).</summary>
    internal static List<(string key, int width, int height)> MadeSprites()
    {
        lock (s_cache) return s_cache.Select(kv => (kv.Key, kv.Value.texture.width, kv.Value.texture.height)).ToList();
    }

    /// <summary>Forgets the sprites made so far (as a new process would start); the disk cache stays.</summary>
    public static void ForgetMadeSprites()
    {
        WaitForPictures();
        lock (s_cache)
        {
            s_cache.Clear();
            s_white = null;
            s_painted = 0;
            s_readFromDisk = 0;
        }
    }

    /// <summary>Waits until every picture painted so far has been written to the disk cache (tests and shutdown).</summary>
    public static void FlushDiskCache()
    {
        WaitForPictures();
        s_disk?.Flush();
    }

    /// <summary>
    /// At shutdown: finishes the writes and removes the pictures of painter versions (older builds) this
    /// process did not use once they are a week old.
    /// </summary>
    public static void CloseDiskCache()
    {
        WaitForPictures();
        s_disk?.Prune();
    }

    /// <summary>A 4x4 white square: tint and size it for plain rectangles.</summary>
    public static Sprite White => s_white ??= Cached("white", () => Make(new Recipe("white", "white", 4, 4, true, static (_, row) => row.Fill(new Color32(255, 255, 255, 255)), BuiltIn)));

    /// <summary>
    /// A rounded rectangle texture with a nine-slice border equal to the radius, so it stretches to any size
    /// with round corners. <paramref name="radius"/> is in texture pixels.
    /// </summary>
    public static Sprite RoundedRect(int radius, int ppu = 100)
    {
        radius = Math.Max(1, radius);
        int size = radius * 2 + 4;
        string key = $"rrect:{radius}:{ppu}";
        return Cached(key, () =>
        {
            float r = radius;
            return Make(new Recipe(key, $"rrect{radius}", size, size, true, (y, row) =>
            {
                float py = y + 0.5f;
                float dy = py - Math.Clamp(py, r, size - r);
                for (int x = 0; x < row.Length; x++)
                {
                    float px = x + 0.5f;
                    float dx = px - Math.Clamp(px, r, size - r);
                    row[x] = Alpha(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f);
                }
            }, BuiltIn) { Ppu = ppu, Border = new Vector4(radius + 1, radius + 1, radius + 1, radius + 1) });
        });
    }

    /// <summary>A filled disc of the given diameter in pixels.</summary>
    public static Sprite Circle(int diameter, int ppu = 100)
    {
        string key = $"circle:{diameter}:{ppu}";
        return Cached(key, () =>
        {
            float r = diameter / 2f;
            return Make(new Recipe(key, "circle", diameter, diameter, true, (y, row) =>
            {
                float dy = y + 0.5f - r;
                for (int x = 0; x < row.Length; x++)
                {
                    float dx = x + 0.5f - r;
                    row[x] = Alpha(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f);
                }
            }, BuiltIn) { Ppu = ppu });
        });
    }

    /// <summary>A ring (outline circle) of the given diameter and thickness in pixels.</summary>
    public static Sprite Ring(int diameter, float thickness, int ppu = 100)
    {
        string key = $"ring:{diameter}:{thickness}:{ppu}";
        return Cached(key, () =>
        {
            float r = diameter / 2f;
            return Make(new Recipe(key, "ring", diameter, diameter, true, (y, row) =>
            {
                float dy = y + 0.5f - r;
                for (int x = 0; x < row.Length; x++)
                {
                    float dx = x + 0.5f - r;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float outer = Mathf.Clamp01(r - d + 0.5f);
                    float inner = Mathf.Clamp01(d - (r - thickness) + 0.5f);
                    row[x] = Alpha(MathF.Min(outer, inner));
                }
            }, BuiltIn) { Ppu = ppu });
        });
    }

    /// <summary>A soft radial glow: opaque at the centre, fading to nothing at the edge.</summary>
    public static Sprite Glow(int diameter, float falloff = 2f, int ppu = 100)
    {
        string key = $"glow:{diameter}:{falloff}:{ppu}";
        return Cached(key, () =>
        {
            float r = diameter / 2f;
            return Make(new Recipe(key, "glow", diameter, diameter, true, (y, row) =>
            {
                float dy = y + 0.5f - r;
                for (int x = 0; x < row.Length; x++)
                {
                    float dx = x + 0.5f - r;
                    float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                    row[x] = Alpha(MathF.Pow(Mathf.Clamp01(1f - d), falloff));
                }
            }, BuiltIn) { Ppu = ppu });
        });
    }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static Sprite VerticalGradient(Color top, Color bottom, int height = 256, int ppu = 100)
    {
        string key = $"vgrad:{top}:{bottom}:{height}:{ppu}";
        return Cached(key, () => Make(new Recipe(key, "vgradient", 2, height, false,
            (y, row) => row.Fill(Color.Lerp(top, bottom, height == 1 ? 0 : y / (float)(height - 1)).ToColor32()), BuiltIn) { Ppu = ppu }));
    }

    /// <summary>A horizontal gradient from <paramref name="left"/> to <paramref name="right"/>.</summary>
    public static Sprite HorizontalGradient(Color left, Color right, int width = 256, int ppu = 100)
    {
        string key = $"hgrad:{left}:{right}:{width}:{ppu}";
        return Cached(key, () => Make(new Recipe(key, "hgradient", width, 2, false, (_, row) =>
        {
            for (int x = 0; x < row.Length; x++)
                row[x] = Color.Lerp(left, right, width == 1 ? 0 : x / (float)(width - 1)).ToColor32();
        }, BuiltIn) { Ppu = ppu }));
    }

    /// <summary>A sprite from a shape function giving coverage 0..1 for each pixel (x right, y down, pixel centres), white.</summary>
    public static Sprite FromCoverage(string key, int width, int height, Func<float, float, float> coverage, int ppu = 100, Vector4 border = default)
        => Cached("cov:" + key, () => Make(new Recipe("cov:" + key, key, width, height, true, (y, row) =>
        {
            float py = y + 0.5f;
            for (int x = 0; x < row.Length; x++) row[x] = Alpha(coverage(x + 0.5f, py));
        }, VersionOf(coverage)) { Ppu = ppu, Border = border }));

    /// <summary>A sprite from a colour function (x right, y down, pixel centres), with an optional nine-slice border.</summary>
    public static Sprite FromColors(string key, int width, int height, Func<float, float, Color> color, int ppu = 100, Vector4 border = default)
        => Cached("col:" + key, () => Make(new Recipe("col:" + key, key, width, height, false, (y, row) =>
        {
            float py = y + 0.5f;
            for (int x = 0; x < row.Length; x++) row[x] = color(x + 0.5f, py).ToColor32();
        }, VersionOf(color)) { Ppu = ppu, Border = border }));

    /// <summary>
    /// A sprite painted a row at a time (row 0 at the top), for pictures cheaper to paint along a row than
    /// pixel by pixel. <paramref name="whiteWithAlpha"/> says every pixel is white and only its alpha varies,
    /// which the disk cache keeps in a quarter of the space.
    /// </summary>
    public static Sprite FromRows(string key, int width, int height, RowPainter paint, bool whiteWithAlpha = false, int ppu = 100, Vector4 border = default)
        => Cached("rows:" + key, () => Make(new Recipe("rows:" + key, key, width, height, whiteWithAlpha, paint, VersionOf(paint)) { Ppu = ppu, Border = border }));

    /// <summary>White with the given coverage as alpha.</summary>
    private static Color32 Alpha(float coverage) => new(255, 255, 255, (byte)MathF.Round(Mathf.Clamp01(coverage) * 255f));

    /// <summary>The version of the shapes painted here.</summary>
    private static readonly string BuiltIn = $"platform-{BuiltInShapesVersion}-{typeof(SpriteFactory).Module.ModuleVersionId:N}";

    /// <summary>
    /// The version of a painter: the build of the code it lives in, so a changed painter is painted afresh
    /// (its key names everything else it depends on).
    /// </summary>
    private static string VersionOf(Delegate paint) => paint.Method.Module.ModuleVersionId.ToString("N");

    /// <summary>What a picture is and how to paint it: its key and version name it in the disk cache.</summary>
    internal sealed record Recipe(string Key, string Name, int Width, int Height, bool WhiteWithAlpha, RowPainter Paint, string Version)
    {
        public int Ppu { get; init; } = 100;
        public Vector4 Border { get; init; }
    }

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(key, out var s)) return s;
            s = make();
            s_cache[key] = s;
            return s;
        }
    }

    private static Sprite Make(Recipe recipe)
    {
        if (recipe.Width <= 0 || recipe.Height <= 0) throw new ArgumentOutOfRangeException(nameof(recipe), $"Sprite {recipe.Key} has size {recipe.Width}x{recipe.Height}");
        var disk = s_disk;
        // The picture is painted (or read) on a worker thread while the caller goes on building; its first
        // draw, or the first read of its pixels, waits for it.
        var tex = MakeLater(recipe.Name, recipe.Width, recipe.Height, () => Pixels(recipe, disk));
        return new Sprite(tex, new Rect(0, 0, recipe.Width, recipe.Height), new Vector2(0.5f, 0.5f), recipe.Ppu, recipe.Border) { name = recipe.Name };
    }

    /// <summary>The picture from the disk cache, or painted (and handed to the disk cache).</summary>
    private static Color32[] Pixels(Recipe recipe, SpriteDiskCache? disk)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var pixels = disk?.TryRead(recipe);
        if (pixels != null)
        {
            Interlocked.Increment(ref s_readFromDisk);
            FrameTrace.Mark("sprite-read", System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            return pixels;
        }
        pixels = Paint(recipe);
        Interlocked.Increment(ref s_painted);
        disk?.Write(recipe, pixels);
        FrameTrace.Mark("sprite-painted", System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        return pixels;
    }

    /// <summary>Paints every row of the picture, on several threads when it is large.</summary>
    internal static Color32[] Paint(Recipe recipe)
    {
        int w = recipe.Width, h = recipe.Height;
        var pixels = new Color32[w * h];
        var paint = recipe.Paint;
        if (w * h >= ParallelPixels && h > 1)
            Parallel.For(0, h, y => paint(y, pixels.AsSpan(y * w, w)));
        else
            for (int y = 0; y < h; y++) paint(y, pixels.AsSpan(y * w, w));
        return pixels;
    }
}
