using System.Numerics;
using System.Runtime.InteropServices;
using Kestrova.Platform;
using RL = Raylib_cs;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Kestrova.Platform.RaylibBackend;

/// <summary>
/// Rasterised fonts by file and size. Each font file is loaded at a few fixed pixel sizes (buckets) the first
/// time text of that size is drawn; text is drawn from the smallest bucket at least as large as asked for and
/// scaled down with bilinear filtering, so it stays sharp at any size without one atlas per size.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    /// <summary>Pixel sizes fonts are rasterised at. Larger requests use the last one, scaled up.</summary>
    internal static readonly int[] Buckets = { 16, 24, 32, 48, 64, 96, 128, 192 };

    private sealed class Entry
    {
        public readonly string Path;
        public readonly RL.Font[] BySize = new RL.Font[Buckets.Length];
        public readonly bool[] Loaded = new bool[Buckets.Length];
        public bool Missing;
        public Entry(string path) => Path = path;
    }

    private readonly Dictionary<string, Entry> m_entries = new();
    private static int[]? s_codepoints;

    /// <summary>What <see cref="Font.Prepare"/> reaches: the newest window's <see cref="PrefetchForUpload"/>.</summary>
    private sealed class Ahead(RaylibFonts fonts) : IFontRasteriser
    {
        public void Prefetch(string path, float size) => fonts.PrefetchForUpload(path, size);
    }

    public RaylibFonts() => Font.Rasteriser = new Ahead(this);

    /// <summary>Latin-1, Latin Extended-A, Vietnamese, Greek, basic Cyrillic and the symbols the game's texts use.</summary>
    internal static int[] Codepoints => s_codepoints ??= BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var set = new SortedSet<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) set.Add(c); }
        Range(0x20, 0x7E);          // ASCII
        Range(0xA0, 0xFF);          // Latin-1 supplement
        Range(0x100, 0x17F);        // Latin Extended-A
        foreach (var c in new[] { 0x1A0, 0x1A1, 0x1AF, 0x1B0 }) set.Add(c);   // Vietnamese horned O and U
        Range(0x1EA0, 0x1EF9);      // Vietnamese letters with tone marks
        Range(0x300, 0x303); set.Add(0x309); set.Add(0x323);                  // combining tone marks
        Range(0x384, 0x38A); set.Add(0x38C); Range(0x38E, 0x3A1); Range(0x3A3, 0x3CE);   // Greek
        Range(0x400, 0x45F);        // Cyrillic
        Range(0x2010, 0x2027);      // dashes, quotes, bullet, ellipsis
        foreach (var c in new[] { 0x2030, 0x2039, 0x203A, 0x2044, 0x20AB, 0x20AC, 0x2122, 0x2116 }) set.Add(c);
        Range(0x2190, 0x2195);      // arrows
        foreach (var c in new[] { 0x21BB, 0x2212, 0x221E, 0x2248, 0x2260, 0x2264, 0x2265, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x25CB }) set.Add(c);
        foreach (var c in new[] { 0x2605, 0x2606, 0x2660, 0x2663, 0x2665, 0x2666, 0x2661, 0x2664, 0x2667, 0x2669, 0x266A, 0x266B, 0x266C }) set.Add(c);
        foreach (var c in new[] { 0x2713, 0x2714, 0x2715, 0x2716, 0x2717, 0x2718, 0x2764, 0xFFFD }) set.Add(c);
        var arr = new int[set.Count];
        set.CopyTo(arr);
        return arr;
    }

    /// <summary>Index of the bucket used for text of <paramref name="size"/> pixels.</summary>
    internal static int BucketFor(float size)
    {
        for (int i = 0; i < Buckets.Length; i++) if (Buckets[i] >= size - 0.01f) return i;
        return Buckets.Length - 1;
    }

    /// <summary>The raylib font to draw <paramref name="font"/> at <paramref name="size"/> pixels with.</summary>
    public RL.Font Get(Font font, float size)
    {
        if (string.IsNullOrEmpty(font.path)) return Rl.GetFontDefault();
        if (font.BackendHandle is not Entry e || !ReferenceEquals(m_entries.GetValueOrDefault(e.Path), e))
        {
            e = EntryFor(font.path);
            font.BackendHandle = e;
        }
        if (e.Missing) return Rl.GetFontDefault();
        int b = BucketFor(size);
        if (!e.Loaded[b]) Load(e, b);
        return e.BySize[b];
    }

    private Entry EntryFor(string path)
    {
        if (!m_entries.TryGetValue(path, out var e))
        {
            e = new Entry(path);
            if (!File.Exists(path))
            {
                e.Missing = true;
                Log.Warning($"Font file not found: {path}; using the built-in font");
            }
            m_entries[path] = e;
        }
        return e;
    }

    /// <summary>
    /// Called once a frame (after drawing): uploads at most one atlas asked for through <see cref="Font.Prepare"/>
    /// whose rasterising has finished, so a scene that asked for its text sizes while another was on screen
    /// finds them on the GPU instead of uploading them in its first frame.
    /// </summary>
    public void UploadOneAhead()
    {
        (string path, int px) next;
        lock (s_ahead)
        {
            if (s_uploadAhead.Count == 0) return;
            next = s_uploadAhead.Peek();
            if (s_ahead.TryGetValue(next, out var task) && !task.IsCompleted) return;
            s_uploadAhead.Dequeue();
            // Not there any more: a draw has loaded it meanwhile.
            if (task == null) return;
        }
        var e = EntryFor(next.path);
        int bucket = Array.IndexOf(Buckets, next.px);
        if (!e.Missing && bucket >= 0 && !e.Loaded[bucket]) Load(e, bucket);
    }

    /// <summary>Atlases asked for through <see cref="Font.Prepare"/>, uploaded by <see cref="UploadOneAhead"/> once rasterised.</summary>
    private static readonly Queue<(string path, int size)> s_uploadAhead = new();

    /// <summary>
    /// <see cref="Prefetch"/>, unless this window has the size already, and the atlas goes to the GPU in a
    /// frame of its own once it is ready. Called on the main thread (through <see cref="Font.Prepare"/>).
    /// </summary>
    private void PrefetchForUpload(string path, float size)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        int px = Buckets[BucketFor(size)];
        if (m_entries.TryGetValue(path, out var e) && e.Loaded[BucketFor(size)]) return;
        Prefetch(path, size);
        lock (s_ahead)
        {
            if (s_ahead.ContainsKey((path, px)) && !s_uploadAhead.Contains((path, px))) s_uploadAhead.Enqueue((path, px));
        }
    }

    /// <summary>A font atlas rasterised away from the main thread, waiting for its GPU upload.</summary>
    private sealed unsafe class Rasterised
    {
        public RL.GlyphInfo* Glyphs;
        public RL.Rectangle* Recs;
        public RL.Image Atlas;
        public int Count;
    }

    /// <summary>Atlases being (or already) rasterised ahead of use, by font file and bucket size.</summary>
    private static readonly Dictionary<(string path, int size), Task<Rasterised?>> s_ahead = new();

    /// <summary>
    /// Starts rasterising <paramref name="path"/> at the bucket used for <paramref name="size"/> on a worker
    /// thread, so the frame that first draws such text only uploads the atlas. Safe from any thread.
    /// </summary>
    public static void Prefetch(string path, float size)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        int px = Buckets[BucketFor(size)];
        lock (s_ahead)
        {
            if (s_ahead.ContainsKey((path, px))) return;
            s_ahead[(path, px)] = Task.Run(() => Rasterise(path, px));
        }
    }

    /// <summary>
    /// What raylib's font loading does before the GPU upload: the glyphs of every code point and their atlas.
    /// The glyphs' own pictures are dropped (only the atlas is drawn from), which keeps large sizes small.
    /// </summary>
    private static unsafe Rasterised? Rasterise(string path, int px)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        var cps = Codepoints;
        RL.GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = Rl.LoadFontData(d, data.Length, px, c, cps.Length, RL.FontType.Default);
        if (glyphs == null) return null;
        RL.Rectangle* recs = null;
        var atlas = Rl.GenImageFontAtlas(glyphs, &recs, cps.Length, px, GlyphPadding, 0);
        for (int i = 0; i < cps.Length; i++)
        {
            Rl.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return new Rasterised { Glyphs = glyphs, Recs = recs, Atlas = CoverageOnly(atlas, recs, cps.Length), Count = cps.Length };
    }

    /// <summary>
    /// The atlas as one coverage byte a pixel, cut below its last row of glyphs. raylib's atlas is grey and
    /// alpha with the grey always white, and its height a power of two that the glyphs seldom fill; the GPU
    /// copy keeps only what the glyphs need (the texture's swizzle puts the white back, see
    /// <see cref="UploadAtlas"/>). Rows are cut only past the glyphs' own padding, so filtering at a glyph's
    /// edge reads the same empty texels as before, and the glyph rectangles stay as they are (texture
    /// coordinates are taken against the texture's own size).
    /// </summary>
    private static unsafe RL.Image CoverageOnly(RL.Image atlas, RL.Rectangle* recs, int count)
    {
        if (atlas.Data == null || atlas.Format != RL.PixelFormat.UncompressedGrayAlpha) return atlas;
        int used = 0;
        for (int i = 0; i < count; i++) used = Math.Max(used, (int)MathF.Ceiling(recs[i].Y + recs[i].Height));
        int height = Math.Clamp(used + GlyphPadding, 1, atlas.Height);
        int w = atlas.Width;
        var coverage = (byte*)Rl.MemAlloc((uint)(w * height));
        if (coverage == null) return atlas;
        var grayAlpha = (byte*)atlas.Data;
        for (int i = 0, n = w * height; i < n; i++) coverage[i] = grayAlpha[2 * i + 1];
        Rl.UnloadImage(atlas);
        return new RL.Image { Data = coverage, Width = w, Height = height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedGrayscale };
    }

    /// <summary>
    /// Uploads a coverage atlas as a one-channel texture read as white with the coverage as alpha, where the
    /// GL has texture swizzles (OpenGL 3.3 and later); elsewhere as raylib's own grey-and-alpha texture.
    /// The same texels come out of the sampler either way, at half the memory or less.
    /// </summary>
    private static unsafe RL.Texture2D UploadAtlas(RL.Image atlas)
    {
        if (atlas.Format == RL.PixelFormat.UncompressedGrayscale && AtlasSwizzle.Available)
        {
            var tex = Rl.LoadTextureFromImage(atlas);
            if (tex.Id != 0) AtlasSwizzle.WhiteWithRedAsAlpha(tex.Id);
            return tex;
        }
        if (atlas.Format != RL.PixelFormat.UncompressedGrayscale) return Rl.LoadTextureFromImage(atlas);
        int n = atlas.Width * atlas.Height;
        var grayAlpha = new byte[2 * n];
        var coverage = (byte*)atlas.Data;
        for (int i = 0; i < n; i++) { grayAlpha[2 * i] = 255; grayAlpha[2 * i + 1] = coverage[i]; }
        fixed (byte* p = grayAlpha)
        {
            var img = new RL.Image { Data = p, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedGrayAlpha };
            return Rl.LoadTextureFromImage(img);
        }
    }

    /// <summary>The GL's texture swizzle, reached through the system GL library raylib draws with.</summary>
    private static unsafe class AtlasSwizzle
    {
        private const int GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE_SWIZZLE_RGBA = 0x8E46, GL_ONE = 1, GL_RED = 0x1903;

        private static readonly delegate* unmanaged<int, uint, void> s_bindTexture;
        private static readonly delegate* unmanaged<int, int, int*, void> s_texParameteriv;

        static AtlasSwizzle()
        {
            if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return;
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return;
            if (NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind) && NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var param))
            {
                s_bindTexture = (delegate* unmanaged<int, uint, void>)bind;
                s_texParameteriv = (delegate* unmanaged<int, int, int*, void>)param;
            }
        }

        /// <summary>True where the swizzle can be set: desktop OpenGL 3.3 or later, its entry points found.</summary>
        public static bool Available => s_texParameteriv != null && Rlgl.GetVersion() is RL.GlVersion.OpenGl33 or RL.GlVersion.OpenGl43;

        /// <summary>Makes the texture sample as white, with its red channel as alpha.</summary>
        public static void WhiteWithRedAsAlpha(uint id)
        {
            int* mask = stackalloc int[] { GL_ONE, GL_ONE, GL_ONE, GL_RED };
            s_bindTexture(GL_TEXTURE_2D, id);
            s_texParameteriv(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_RGBA, mask);
            s_bindTexture(GL_TEXTURE_2D, 0);
        }
    }

    /// <summary>Space around each glyph in the atlas, as raylib's own loading leaves it.</summary>
    private const int GlyphPadding = 4;

    private static unsafe void Load(Entry e, int bucket)
    {
        e.Loaded[bucket] = true;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        int px = Buckets[bucket];
        Task<Rasterised?>? ahead;
        // Taken out: this window's font owns (and at its end frees) what was rasterised.
        lock (s_ahead) s_ahead.Remove((e.Path, px), out ahead);
        var r = ahead != null ? ahead.Result : Rasterise(e.Path, px);
        if (r == null || r.Atlas.Data == null)
        {
            Log.Warning($"Could not load font {e.Path}; using the built-in font");
            e.Missing = true;
            e.BySize[bucket] = Rl.GetFontDefault();
            return;
        }
        var f = new RL.Font
        {
            BaseSize = px,
            GlyphCount = r.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = r.Glyphs,
            Recs = r.Recs,
            Texture = UploadAtlas(r.Atlas),
        };
        Rl.UnloadImage(r.Atlas);
        r.Atlas = default;
        Rl.SetTextureFilter(f.Texture, RL.TextureFilter.Bilinear);
        Rl.SetTextureWrap(f.Texture, RL.TextureWrap.Clamp);
        e.BySize[bucket] = f;
        FrameTrace.Mark($"font-{Path.GetFileNameWithoutExtension(e.Path)}-{px}px", System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    /// <summary>The glyph reaching lowest in a font's atlas: its code point and the bottom of its rectangle (for tests).</summary>
    internal static unsafe (int codepoint, float bottom) LowestGlyph(RL.Font font)
    {
        (int codepoint, float bottom) lowest = (0, 0f);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            float bottom = font.Recs[i].Y + font.Recs[i].Height;
            if (font.Recs[i].Width > 0 && bottom > lowest.bottom) lowest = (font.Glyphs[i].Value, bottom);
        }
        return lowest;
    }

    public void Dispose()
    {
        var def = Rl.GetFontDefault().Texture.Id;
        foreach (var e in m_entries.Values)
            for (int i = 0; i < Buckets.Length; i++)
                if (e.Loaded[i] && e.BySize[i].Texture.Id != 0 && e.BySize[i].Texture.Id != def) Rl.UnloadFont(e.BySize[i]);
        m_entries.Clear();
    }
}
