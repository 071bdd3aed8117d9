using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrova.Platform;
using Kestrova.Platform.RaylibBackend;
using RL = Raylib_cs;

namespace Kestrova.Tests.Platform;

/// <summary>
/// The Raylib host in a real window: what it draws (checked on a saved screenshot) and the input it reads
/// (driven with xdotool). Skipped where there is no display; ./test.sh provides a virtual one.
/// </summary>
[Trait("Category", "Windowed")]
public sealed class WindowedRuntimeTests
{
    private const int W = 270, H = 480;               // window pixels; the camera shows 10 units of height
    private const float Ppu = H / 10f;                // 48 pixels per unit
    private static readonly Color Background = Color.Hex("#203040");

    // ----- a tiny drawing harness -----

    /// <summary>A screen layer that runs a drawing callback each frame.</summary>
    private sealed class Layer : Behaviour, IScreenLayer
    {
        public Action<IGraphics>? draw;
        public int ScreenSortOrder => 0;
        protected override void OnEnable() => Rendering.AddScreenLayer(this);
        protected override void OnDisable() => Rendering.RemoveScreenLayer(this);
        public void DrawScreen(IGraphics g) => draw?.Invoke(g);
    }

    private static RaylibHost OpenHost(Action<Scene> build, string title = "Kestrova windowed test", bool rawInput = true)
    {
        var host = new RaylibHost(title, W, H, rawInput);
        SceneManager.RegisterScene(0, "Test", build);
        SceneManager.LoadScene(0);
        return host;
    }

    private static Camera AddCamera()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.orthographicSize = 5f;
        cam.backgroundColor = Background;
        return cam;
    }

    private static SpriteRenderer AddSprite(Sprite sprite, Vector2 at, Vector2 size, Color color, float rotation = 0f)
    {
        var go = new GameObject("Sprite");
        go.transform.position = new Vector3(at, 0);
        go.transform.rotationZ = rotation;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.size = size;
        r.color = color;
        return r;
    }

    /// <summary>Window pixel (y up) of a world point under the test camera.</summary>
    private static (int x, int y) ToPixel(float wx, float wy) => ((int)(wx * Ppu + W / 2f), (int)(wy * Ppu + H / 2f));

    /// <summary>A saved screenshot read back; pixels are addressed in window coordinates (y up).</summary>
    private sealed class Shot : IDisposable
    {
        private readonly RL.Image m_image;
        public readonly string Path;
        public Shot(string path)
        {
            Path = path;
            Assert.True(File.Exists(path), "screenshot not written: " + path);
            m_image = RL.Raylib.LoadImage(path);
            Assert.Equal(W, m_image.Width);
            Assert.Equal(H, m_image.Height);
        }
        public Color32 At(int x, int yUp)
        {
            var c = RL.Raylib.GetImageColor(m_image, x, H - 1 - yUp);
            return new Color32(c.R, c.G, c.B, c.A);
        }
        public void Dispose() => RL.Raylib.UnloadImage(m_image);
    }

    private static Shot Screenshot(RaylibHost host, string name)
    {
        var path = System.IO.Path.Combine(WindowedEnvironment.OutputDir(), name + ".png");
        File.Delete(path);
        Assert.True(host.SaveScreenshot(path));
        return new Shot(path);
    }

    private static void AssertColor(Color expected, Color32 actual, string what, int tolerance = 12)
    {
        var e = expected.ToColor32();
        bool close = Math.Abs(e.r - actual.r) <= tolerance && Math.Abs(e.g - actual.g) <= tolerance && Math.Abs(e.b - actual.b) <= tolerance;
        Assert.True(close, $"{what}: expected ({e.r},{e.g},{e.b}), got ({actual.r},{actual.g},{actual.b})");
    }

    // ----- drawing -----

    [WindowedFact]
    public void DemoSceneScreenshotShowsSpritesTextAndBackground()
    {
        var red = Color.Hex("#E03030");
        var green = Color.Hex("#30C050");
        var blue = Color.Hex("#3060E0");
        var yellow = Color.Hex("#F0D020");
        const string text = "Lumaret \u2605 \u00C9t\u00E9";
        const float textSize = 24f;
        var textAt = new Vector2(10, H - 10);
        Vector2 measured = default;

        using var host = OpenHost(_ =>
        {
            AddCamera();
            AddSprite(SpriteFactory.White, new Vector2(-1.5f, 2.5f), new Vector2(2, 2), red);
            AddSprite(SpriteFactory.Circle(64), new Vector2(1.5f, 2.5f), new Vector2(2, 2), green);
            AddSprite(SpriteFactory.RoundedRect(16), new Vector2(0, -1f), new Vector2(3, 1.5f), blue);   // nine-sliced
            // A bar pivoted at its left end, turned 90 degrees counter-clockwise: it must point up.
            var bar = new Sprite(SpriteFactory.White.texture, SpriteFactory.White.rect, new Vector2(0f, 0.5f));
            AddSprite(bar, new Vector2(-2f, -3.5f), new Vector2(2f, 0.3f), yellow, rotation: 90f);
            new GameObject("Text").AddComponent<Layer>().draw = g =>
            {
                measured = g.MeasureText(Font.Regular, text, textSize, 1f);
                g.DrawText(Font.Regular, text, textAt, textSize, 1f, Color.white);
            };
        });
        host.RunFrames(3);
        using var shot = Screenshot(host, "windowed-demo");

        var (rx, ry) = ToPixel(-1.5f, 2.5f);
        AssertColor(red, shot.At(rx, ry), "square centre");
        var (gx, gy) = ToPixel(1.5f, 2.5f);
        AssertColor(green, shot.At(gx, gy), "circle centre");
        AssertColor(Background, shot.At(gx + (int)(0.95f * Ppu), gy + (int)(0.95f * Ppu)), "outside the circle's edge");
        var (bx, by) = ToPixel(0f, -1f);
        AssertColor(blue, shot.At(bx, by), "rounded rectangle centre");
        AssertColor(blue, shot.At(bx - (int)(1.4f * Ppu), by), "rounded rectangle's stretched side");
        var (ux, uy) = ToPixel(-2f, -2.5f);
        AssertColor(yellow, shot.At(ux, uy), "the turned bar, one unit above its pivot");
        var (sx, sy) = ToPixel(-1f, -3.5f);
        AssertColor(Background, shot.At(sx, sy), "where the bar would lie unturned");
        AssertColor(Background, shot.At(W - 5, 5), "bottom-right corner");
        AssertColor(Background, shot.At(W / 2, H / 2 - 8), "between the shapes");

        // The text is there, inside the box MeasureText gave, and nowhere right of it.
        Assert.True(measured.X > 60 && measured.X < W - 20, $"measured width {measured.X}");
        Assert.InRange(measured.Y, textSize - 1, textSize + 1);
        int inside = 0, beyond = 0;
        for (int y = (int)(textAt.Y - textSize); y < textAt.Y; y++)
        for (int x = 0; x < W; x++)
        {
            var c = shot.At(x, y);
            if (c.r < 200 || c.g < 200 || c.b < 200) continue;
            if (x >= textAt.X - 1 && x <= textAt.X + measured.X + 1) inside++;
            else beyond++;
        }
        Assert.True(inside > 40, $"only {inside} bright text pixels");
        Assert.Equal(0, beyond);
    }

    [WindowedFact]
    public void LargeTextComesFromAOneByteAtlasCutBelowItsLastGlyphs()
    {
        var red = Color.Hex("#E03030");
        const float size = 100f;   // drawn from the largest bucket the first screens use
        var wordAt = new Vector2(10, H - 20);
        var lastAt = new Vector2(10, H - 200);
        string last = "";
        RL.Font atlas = default;
        (int codepoint, float bottom) lowest = default;
        Vector2 measured = default;
        // Its atlases are freed while the window (and its GL context) is still open.
        var fonts = new RaylibFonts();
        using var host = OpenHost(_ =>
        {
            AddCamera();
            new GameObject("Text").AddComponent<Layer>().draw = g =>
            {
                if (last.Length == 0)
                {
                    atlas = fonts.Get(Font.Bold, size);
                    lowest = RaylibFonts.LowestGlyph(atlas);
                    last = char.ConvertFromUtf32(lowest.codepoint);
                }
                measured = g.MeasureText(Font.Bold, "Wo", size, 1f);
                g.DrawText(Font.Bold, "Wo", wordAt, size, 1f, red);
                g.DrawText(Font.Bold, last, lastAt, size, 1f, red);
            };
        });
        try
        {
            host.RunFrames(3);
            using var shot = Screenshot(host, "windowed-large-text");

            // One coverage byte a pixel, and no row kept below the lowest glyph beyond its padding.
            Assert.Equal(RL.PixelFormat.UncompressedGrayscale, atlas.Texture.Format);
            Assert.InRange(atlas.Texture.Height, lowest.bottom, lowest.bottom + atlas.GlyphPadding + 1);

            // The glyphs are the text's colour with soft edges over the background: never dark or light boxes.
            var bg = Background.ToColor32();
            int redPixels = 0, backgroundPixels = 0, boxed = 0;
            for (int y = (int)(wordAt.Y - size); y < wordAt.Y; y++)
            for (int x = (int)wordAt.X; x < Math.Min(W, wordAt.X + measured.X); x++)
            {
                var c = shot.At(x, y);
                if (c.r > 200 && c.g < 70 && c.b < 70) redPixels++;
                else if (Math.Abs(c.r - bg.r) < 8 && Math.Abs(c.g - bg.g) < 8 && Math.Abs(c.b - bg.b) < 8) backgroundPixels++;
                if (c.g < bg.g - 12 || c.g > bg.g + 12 || c.b > bg.b + 12) boxed++;
            }
            Assert.True(redPixels > 500, $"only {redPixels} pixels of the text's colour");
            Assert.True(backgroundPixels > redPixels / 2, $"{backgroundPixels} background pixels beside {redPixels} text pixels: the glyphs are boxes");
            Assert.Equal(0, boxed);

            // The glyph in the atlas' last row is drawn whole.
            int lastRed = 0;
            for (int y = (int)(lastAt.Y - size); y < lastAt.Y; y++)
            for (int x = 0; x < W; x++)
            {
                var c = shot.At(x, y);
                if (c.r > 200 && c.g < 70 && c.b < 70) lastRed++;
            }
            Assert.True(lastRed > 100, $"the atlas' lowest glyph U+{lowest.codepoint:X4} drew {lastRed} pixels");
        }
        finally
        {
            fonts.Dispose();
        }
    }

    [WindowedFact]
    public void ClipsNestByIntersectionAndUnwind()
    {
        var magenta = Color.Hex("#FF40C0");
        var cyan = Color.Hex("#30E0FF");
        using var host = OpenHost(_ =>
        {
            AddCamera();
            new GameObject("Clips").AddComponent<Layer>().draw = g =>
            {
                var white = SpriteFactory.White;
                void Fill(Rect r, Color c) => g.DrawQuad(white.texture, white.rect, r.min, r.size, Vector2.Zero, 0f, c);
                g.PushClip(new Rect(20, 20, 100, 100));
                g.PushClip(new Rect(60, 60, 140, 140));
                Fill(new Rect(0, 0, W, H), magenta);       // only the intersection 60..120 shows
                g.PopClip();
                Fill(new Rect(20, 20, 30, 30), cyan);       // inside the outer clip again
                Fill(new Rect(130, 20, 30, 30), cyan);      // outside it: hidden
                g.PopClip();
                Fill(new Rect(200, 300, 30, 30), cyan);     // no clip left
            };
        });
        host.RunFrames(2);
        using var shot = Screenshot(host, "windowed-clips");
        AssertColor(magenta, shot.At(90, 90), "inside both clips");
        AssertColor(Background, shot.At(40, 100), "inside the outer clip only");
        AssertColor(Background, shot.At(150, 150), "inside the inner clip only");
        AssertColor(cyan, shot.At(35, 35), "after popping the inner clip");
        AssertColor(Background, shot.At(145, 35), "outside the outer clip");
        AssertColor(cyan, shot.At(215, 315), "after popping every clip");
    }

    [WindowedFact]
    public void AnUnchangedFrameIsNotDrawnAgainAndAChangeIsDrawnAtOnce()
    {
        var green = Color.Hex("#40E060");
        var x = 40f;
        var tex = new Texture2D(4, 4) { filterMode = FilterMode.Point };
        for (int i = 0; i < tex.pixels.Length; i++) tex.pixels[i] = new Color32(255, 255, 255, 255);
        tex.Apply();
        using var host = OpenHost(_ =>
        {
            AddCamera();
            new GameObject("Still").AddComponent<Layer>().draw = g =>
            {
                g.DrawQuad(tex, new Rect(0, 0, 4, 4), new Vector2(x, 100), new Vector2(40, 40), Vector2.Zero, 0f, green);
                g.DrawText(Font.Regular, "still", new Vector2(20, 300), 24, 1, Color.white);
            };
        });
        host.RunFrames(3);
        int drawn = host.FramesDrawn;
        host.RunFrames(20);
        Assert.Equal(drawn, host.FramesDrawn);                     // nothing changed: nothing drawn

        x = 140f;                                                 // a move
        host.RunFrames(1);
        Assert.Equal(drawn + 1, host.FramesDrawn);
        using (var shot = Screenshot(host, "windowed-idle-moved")) AssertColor(green, shot.At(160, 120), "the moved square");

        drawn = host.FramesDrawn;
        for (int i = 0; i < tex.pixels.Length; i++) tex.pixels[i] = new Color32(255, 0, 0, 255);
        tex.Apply();                                              // new pixels, same commands
        host.RunFrames(1);
        Assert.Equal(drawn + 1, host.FramesDrawn);
        host.RunFrames(5);
        Assert.Equal(drawn + 1, host.FramesDrawn);
    }

    [WindowedFact]
    public void ChangedTexturesAreUploadedAgainAndCollectedOnesReleased()
    {
        var tex = new Texture2D(4, 4) { filterMode = FilterMode.Point };
        Paint(tex, new Color32(255, 0, 0, 255));
        using var host = OpenHost(_ =>
        {
            AddCamera();
            new GameObject("Quad").AddComponent<Layer>().draw = g =>
                g.DrawQuad(tex, new Rect(0, 0, 4, 4), new Vector2(W / 2f, H / 2f), new Vector2(100, 100), new Vector2(0.5f, 0.5f), 0f, Color.white);
        });
        host.RunFrames(2);
        using (var shot = Screenshot(host, "windowed-texture-1")) AssertColor(new Color(1, 0, 0), shot.At(W / 2, H / 2), "first upload");

        Paint(tex, new Color32(0, 0, 255, 255));
        tex.filterMode = FilterMode.Bilinear;
        using (var shot = Screenshot(host, "windowed-texture-2")) AssertColor(new Color(0, 0, 1), shot.At(W / 2, H / 2), "after Apply");

        int before = host.Graphics.TextureCount;
        DrawThrowawayTexture(host);
        Assert.Equal(before + 1, host.Graphics.TextureCount);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.True(host.Graphics.SweepReleased() >= 1);
        Assert.Equal(before, host.Graphics.TextureCount);
    }

    private static void Paint(Texture2D tex, Color32 c)
    {
        for (int i = 0; i < tex.pixels.Length; i++) tex.pixels[i] = c;
        tex.Apply();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DrawThrowawayTexture(RaylibHost host)
    {
        var layer = new GameObject("Throwaway").AddComponent<Layer>();
        var tex = new Texture2D(8, 8);
        layer.draw = g => g.DrawQuad(tex, new Rect(0, 0, 8, 8), Vector2.Zero, new Vector2(8, 8), Vector2.Zero, 0f, Color.white);
        host.RunFrames(1);
        layer.draw = null;
        GameObject.Destroy(layer.gameObject);
        host.RunFrames(1);
    }

    // ----- opening windows -----

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    /// <summary>
    /// A window that cannot open, after one that opened and closed, is an error the caller can catch, and the
    /// window system opens the next one as before. raylib goes on setting up its renderer after a failed open,
    /// through the GL entry points of the earlier window: this used to kill the process.
    /// </summary>
    [WindowedFact]
    public void AWindowThatCannotOpenIsAnErrorAndTheNextOneOpens()
    {
        if (!OperatingSystem.IsLinux()) return;   // the failure is made by pointing the X client at no server
        using (var first = OpenHost(_ => AddCamera())) first.RunFrames(2);

        // The window layer reads DISPLAY from the native environment; the managed copy is left as it is.
        var display = Environment.GetEnvironmentVariable("DISPLAY")!;
        SetNativeEnvironment("DISPLAY", ":4095", 1);
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => new RaylibHost("Kestrova no display", W, H, rawInputEvents: false));
            Assert.Contains("Could not open a window", e.Message);
        }
        finally
        {
            SetNativeEnvironment("DISPLAY", display, 1);
        }

        using var host = OpenHost(_ => AddCamera());
        host.RunFrames(2);
        using var shot = Screenshot(host, "windowed-after-failed-open");
        AssertColor(Background, shot.At(W / 2, H / 2), "background of the window opened after a failed one");
    }

    /// <summary>Long work in one frame, with a checkpoint between its steps.</summary>
    private sealed class SteppedWork : Behaviour
    {
        public Ticker? ticker;
        public readonly List<(int updates, int frame)> seen = new();
        public int pictures;
        protected override void Start()
        {
            int before = LongWork.InterimPictures;
            for (int step = 0; step < 4; step++)
            {
                Thread.Sleep(40);
                seen.Add((ticker!.updates, Time.frameCount));
                LongWork.Checkpoint();
            }
            pictures = LongWork.InterimPictures - before;
        }
    }

    private sealed class Ticker : Behaviour
    {
        public int updates;
        protected override void Update() => updates++;
    }

    /// <summary>
    /// Long work on the main thread shows the scene again between its steps, and nothing else of the engine
    /// runs meanwhile: no other behaviour's update, and the frame count stands still.
    /// </summary>
    [WindowedFact]
    public void LongWorkShowsTheSceneBetweenItsStepsWithoutSteppingTheEngine()
    {
        Ticker? ticker = null;
        using var host = OpenHost(_ =>
        {
            AddCamera();
            AddSprite(SpriteFactory.White, new Vector2(0, 0), new Vector2(2, 2), Color.Hex("#E03030"));
            ticker = new GameObject("Ticker").AddComponent<Ticker>();
        });
        host.RunFrames(2);
        var seconds = new List<float>();
        Action<float> listen = s => seconds.Add(s);
        LongWork.Interim += listen;
        try
        {
            var work = new GameObject("Work").AddComponent<SteppedWork>();
            work.ticker = ticker;
            int frames = host.FramesRun;
            host.RunFrames(1);
            Assert.Equal(frames + 1, host.FramesRun);
            Assert.Equal(4, work.seen.Count);
            Assert.All(work.seen, s => Assert.Equal(work.seen[0], s));
            Assert.InRange(work.pictures, 3, 4);
            Assert.Equal(work.pictures, seconds.Count);
            Assert.All(seconds, s => Assert.InRange(s, 0.025f, 1f));
        }
        finally
        {
            LongWork.Interim -= listen;
        }
        // Outside a frame a checkpoint does nothing.
        int shown = LongWork.InterimPictures;
        Thread.Sleep(40);
        LongWork.Checkpoint();
        Assert.Equal(shown, LongWork.InterimPictures);
        host.RunFrames(1);
        using var shot = Screenshot(host, "windowed-after-long-work");
        AssertColor(Color.Hex("#E03030"), shot.At(W / 2, H / 2), "the scene drawn after the long frame");
    }

    /// <summary>Long work in the first frame of its scene: a checkpoint before its first step, and one right after.</summary>
    private sealed class WorkOnEntry : Behaviour
    {
        public int picturesAtOnce, picturesRightAfter;
        protected override void Start()
        {
            int before = LongWork.InterimPictures;
            LongWork.Checkpoint();
            picturesAtOnce = LongWork.InterimPictures - before;
            LongWork.Checkpoint();
            picturesRightAfter = LongWork.InterimPictures - before - picturesAtOnce;
        }
    }

    /// <summary>
    /// A scene is built at the end of a frame, after that frame was drawn, so the picture on screen is still of
    /// the scene before: long work in the new scene's first frame shows it at its first checkpoint without
    /// waiting for the interval; after that the interval counts again.
    /// </summary>
    [WindowedFact]
    public void LongWorkInANewScenesFirstFrameShowsThatSceneAtOnce()
    {
        WorkOnEntry? work = null;
        using var host = OpenHost(_ => AddCamera());
        SceneManager.RegisterScene(1, "Work", _ =>
        {
            AddCamera();
            work = new GameObject("Work").AddComponent<WorkOnEntry>();
        });
        host.RunFrames(2);
        SceneManager.LoadScene(1);
        host.RunFrames(2);
        Assert.NotNull(work);
        Assert.Equal(1, work.picturesAtOnce);
        Assert.Equal(0, work.picturesRightAfter);
    }

    // ----- input -----

    /// <summary>Writes down the touches, mouse buttons and keys of every frame.</summary>
    private sealed class InputLog : Behaviour
    {
        public readonly List<string> events = new();
        protected override void Update()
        {
            foreach (var t in Input.touches)
                if (t.phase is TouchPhase.Began or TouchPhase.Ended or TouchPhase.Canceled) events.Add($"touch{t.fingerId}:{t.phase}");
            if (Input.GetMouseButtonDown(0)) events.Add("mouse0:down");
            if (Input.GetMouseButtonUp(0)) events.Add("mouse0:up");
            foreach (var k in new[] { KeyCode.Escape, KeyCode.A })
            {
                if (Input.GetKeyDown(k)) events.Add($"{k}:down");
                if (Input.GetKeyUp(k)) events.Add($"{k}:up");
            }
        }
    }

    /// <summary>Runs frames while an xdotool script drives the window, then a few more.</summary>
    private static void Drive(RaylibHost host, string title, string script)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"w=$(xdotool search --sync --onlyvisible --name '^{title}$' | head -n1) && xdotool windowfocus --sync \"$w\"; " +
                             $"xdotool mousemove --window \"$w\" 100 100 && sleep 0.3 && {script} && sleep 0.3");
        using var p = Process.Start(psi)!;
        var sw = Stopwatch.StartNew();
        while (!p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(20)) host.RunFrames(1);
        if (!p.HasExited) p.Kill();
        Assert.True(p.ExitCode == 0, "xdotool failed: " + p.StandardError.ReadToEnd());
        host.RunFrames(10);
    }

    public static TheoryData<string, bool, string> Clicks => new()
    {
        // name, raw X events, xdotool steps
        { "fast", true, "xdotool mousedown 1 mouseup 1" },
        { "held", true, "xdotool mousedown 1 && sleep 0.2 && xdotool mouseup 1" },
        { "held-polled", false, "xdotool mousedown 1 && sleep 0.2 && xdotool mouseup 1" },
    };

    [WindowedTheory(NeedsXdotool = true)]
    [MemberData(nameof(Clicks))]
    public void ClickGivesTouchBeganThenEnded(string name, bool rawInput, string clicks)
    {
        var title = "Kestrova input test " + name;
        InputLog? log = null;
        using var host = OpenHost(_ => { AddCamera(); log = new GameObject("Log").AddComponent<InputLog>(); }, title, rawInput);
        host.RunFrames(2);
        if (rawInput) Assert.True(host.HasInputEvents, "the X server offered no raw input events");
        Drive(host, title, clicks);
        Assert.NotNull(log);
        var touches = log!.events.Where(e => e.StartsWith("touch")).ToList();
        Assert.Equal(new[] { "touch0:Began", "touch0:Ended" }, touches);
        Assert.Equal(new[] { "mouse0:down", "mouse0:up" }, log.events.Where(e => e.StartsWith("mouse")).ToArray());
        Assert.Equal(new Vector2(100, H - 100), Input.mousePosition);
    }

    [WindowedFact(NeedsXdotool = true)]
    public void EscapeIsAKeyAndDoesNotCloseTheWindow()
    {
        const string title = "Kestrova key test";
        InputLog? log = null;
        using var host = OpenHost(_ => { AddCamera(); log = new GameObject("Log").AddComponent<InputLog>(); }, title);
        host.RunFrames(2);
        Drive(host, title, "xdotool key Escape && sleep 0.1 && xdotool keydown a keyup a");
        Assert.Contains("Escape:down", log!.events);
        Assert.Contains("Escape:up", log.events);
        Assert.Contains("A:down", log.events);
        Assert.Contains("A:up", log.events);
        Assert.False(host.ShouldClose);
    }

    [WindowedFact(NeedsXdotool = true)]
    public void ResizingTheWindowResizesTheScreenAndTheView()
    {
        const string title = "Kestrova resize test";
        Camera? cam = null;
        using var host = OpenHost(_ => cam = AddCamera(), title);
        host.RunFrames(2);
        Assert.Equal((W, H), (Screen.width, Screen.height));
        Drive(host, title, "xdotool windowsize \"$w\" 360 400");
        Assert.Equal((360, 400), (Screen.width, Screen.height));
        Assert.Equal((360, 400), (host.Graphics.Width, host.Graphics.Height));
        Assert.Equal(40f, cam!.pixelsPerUnit);
    }
}
