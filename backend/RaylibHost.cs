using System.Diagnostics;
using System.Runtime.InteropServices;
using Kestrova.Platform;
using RL = Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Kestrova.Platform.RaylibBackend;

/// <summary>
/// Runs the engine in a desktop window. Creating a host resets the engine, opens a resizable window and
/// sets the frame rate to max(60, the monitor's refresh rate) with vertical sync off; later changes to
/// <see cref="Application.targetFrameRate"/> and <see cref="Application.vSync"/> are applied each frame.
/// Frames are still shown on the display's vertical blank while the target rate is no faster than the
/// display (see <c>ApplyFrameRate</c>), so the picture does not tear.
/// Each frame reads the input, steps the runtime and draws it. Escape is left to the game (its Back key):
/// only the window's close button or <see cref="Application.Quit"/> end the loop.
/// One host can be open at a time.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private static RaylibHost? s_open;

    private readonly RaylibGraphics m_graphics;
    private readonly RaylibInput m_input;
    private readonly InputFrame m_frame = new();
    private readonly Action m_draw;
    private int m_appliedFps = -1;
    private bool m_appliedVSync;
    private long m_lastFrameStart = -1, m_lastDrawn;
    private readonly FrameRecorder m_recorder;
    /// <summary>An idle screen is still drawn this often, in case the window system lost its picture.</summary>
    private static readonly TimeSpan IdleRedrawInterval = TimeSpan.FromSeconds(1);
    private bool m_vSyncApplied;
    private bool m_quitNotified;
    private bool m_inFrame;
    private string? m_pendingShot;
    private bool m_shotSaved;
    private bool m_disposed;

    /// <summary>Raised at the start of every frame, before input is read and the engine steps.</summary>
    public event Action? BeforeFrame;
    /// <summary>Raised at the end of every frame, after it has been shown.</summary>
    public event Action? AfterFrame;
    /// <summary>Raised once when the host closes, before the window goes (services release their devices here).</summary>
    public event Action? Closing;

    /// <summary>Opens the window. <paramref name="width"/> and <paramref name="height"/> are its initial size in screen units.</summary>
    /// <param name="rawInputEvents">Read mouse buttons from the X server's event stream where available (see <see cref="HasInputEvents"/>).</param>
    /// <param name="beforeWindow">
    /// Runs in the fresh engine just before the window opens (a display is there): setting up what the first
    /// frame needs here rather than after the window opens keeps the window's first picture from waiting on it.
    /// </param>
    public RaylibHost(string title, int width = 540, int height = 960, bool rawInputEvents = true, Action? beforeWindow = null)
    {
        if (s_open != null) throw new InvalidOperationException("A window is already open; dispose it first");
        Runtime.Reset(width, height);
        HoldGlLibraries();
        Rl.SetConfigFlags(RL.ConfigFlags.ResizableWindow);
        if (!s_openedBefore && DisplayProblem() is { } problem) throw new InvalidOperationException("Could not open a window (is there a display?): " + problem);
        beforeWindow?.Invoke();
        OpenWindow(width, height, title);
        // An X server that is resetting (it does when its last client leaves) hangs up on a new connection; a
        // second try a moment later gets in.
        for (int retry = 0; retry < 2 && !Rl.IsWindowReady() && OpenLogMentions("Failed to open display"); retry++)
        {
            Thread.Sleep(100);
            OpenWindow(width, height, title);
        }
        if (!Rl.IsWindowReady())
        {
            string why;
            lock (s_openLog) why = s_openLog.Count > 0 ? ": " + string.Join("; ", s_openLog) : "";
            throw new InvalidOperationException("Could not open a window (is there a display?)" + why);
        }
        s_open = this;
        s_openedBefore = true;
        Rl.SetExitKey(RL.KeyboardKey.Null);
        Rl.SetWindowMinSize(180, 320);

        int refresh = Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor());
        if (refresh <= 0) refresh = 60;
        Screen.refreshRate = refresh;
        Screen.dpi = 96f * Math.Max(1f, Rl.GetWindowScaleDPI().X);
        Application.targetFrameRate = Math.Max(60, refresh);
        Application.vSync = false;
        Application.hasWindow = true;
        ApplyFrameRate();

        m_graphics = new RaylibGraphics();
        m_input = new RaylibInput(rawInputEvents);
        m_recorder = new FrameRecorder(m_graphics);
        m_draw = () => Rendering.RenderFrame(m_recorder);
        UpdateScreenSize();
        FrameTrace.Attach();
        LongWork.Attach(PresentInterim);
        PrefetchFonts();
    }

    /// <summary>What the window layer reported while the last window opened (its warnings and errors).</summary>
    private static readonly List<string> s_openLog = new();

    /// <summary>Opens raylib's window, catching what it reports on the way, which says why when it fails.</summary>
    private static void OpenWindow(int width, int height, string title)
    {
        lock (s_openLog) s_openLog.Clear();
        RaylibLogCapture.Run(RL.TraceLogLevel.Warning, s_openLog, () => Rl.InitWindow(width, height, title));
    }

    private const string LibX11 = "libX11.so.6";
    [DllImport(LibX11)] private static extern int XInitThreads();
    [DllImport(LibX11)] private static extern unsafe nint XOpenDisplay(byte* name);
    [DllImport(LibX11)] private static extern unsafe sbyte* XDisplayName(byte* name);

    /// <summary>True once a window has opened in this process (its GL entry points are then known).</summary>
    private static bool s_openedBefore;

    /// <summary>
    /// Why no window can open, when the X display cannot be reached; null otherwise (and where the window
    /// layer is not X's). raylib's window layer here is X's: without a display it fails to start, and raylib
    /// then sets up its renderer all the same, through GL entry points that were never looked up in a process
    /// that has not opened a window before, and the process dies. Checked before the first window, it is the
    /// error below instead (later windows fail safely, see <see cref="HoldGlLibraries"/>).
    /// </summary>
    private static bool OpenLogMentions(string text)
    {
        lock (s_openLog) return s_openLog.Exists(l => l.Contains(text, StringComparison.Ordinal));
    }

    private static unsafe string? DisplayProblem()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        nint display;
        try
        {
            XInitThreads(); // as the window layer does first; once is enough, again does nothing
            display = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no X library: the window layer reports what it finds
        }
        // A server resetting after its last client left hangs up on a new connection: only a display that
        // refuses three times is missing.
        for (int retry = 0; retry < 2 && display == 0 && XDisplayName(null)[0] != 0; retry++)
        {
            Thread.Sleep(100);
            display = XOpenDisplay(null);
        }
        if (display == 0)
        {
            // The name the X library tried (DISPLAY as the process's native environment holds it).
            string name = new(XDisplayName(null));
            return name.Length == 0 ? "DISPLAY is not set" : $"cannot connect to the X display {name}";
        }
        // The connection stays open for the process: an X server with no client left resets itself, and one
        // resetting hangs up on whoever connects next, which would be the window layer opening this window,
        // or the next one after a window closed.
        s_heldDisplay = display;
        return null;
    }

    /// <summary>A connection to the X server held for the life of the process (see <see cref="DisplayProblem"/>).</summary>
    private static nint s_heldDisplay;

    /// <summary>The system's OpenGL libraries, held open for the rest of the process (see <see cref="HoldGlLibraries"/>).</summary>
    private static readonly List<nint> s_glLibraries = new();

    /// <summary>
    /// Loads the OpenGL libraries the window layer uses and never frees them. Left to itself, raylib's window
    /// layer loads the GL stack when a window opens and unloads it when the window closes, which goes wrong in
    /// two ways for a process that opens many windows (the windowed tests):
    /// <list type="bullet">
    /// <item>The GL driver's libraries keep per-thread data in the C library's small static TLS reserve,
    /// and a reserve given back on unload is not all reused: after some hundreds of windows (fewer in a
    /// process with more native libraries) the driver no longer loads and the window cannot open.</item>
    /// <item>When a window cannot open, raylib still sets up its renderer, through the GL entry points it
    /// looked up for the window before; with that library unloaded they point at unmapped memory and the
    /// process dies instead of reporting the failure.</item>
    /// </list>
    /// Held open, the driver is loaded once, and the old entry points stay valid (with no GL context current
    /// they do nothing), so a window that cannot open is the "Could not open a window" error below.
    /// </summary>
    private static void HoldGlLibraries()
    {
        if (s_glLibraries.Count > 0 || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return;
        // The names the window layer tries: the vendor-neutral GLX library first, then the classic libGL.
        foreach (var name in new[] { "libGLX.so.0", "libGL.so.1", "libGL.so" })
            if (NativeLibrary.TryLoad(name, out var handle)) s_glLibraries.Add(handle);
    }

    /// <summary>
    /// Text sizes (pixels) the system fonts are rasterised at ahead of use: those the first screens draw, the
    /// largest first (the splash screen's title; it takes the longest).
    /// </summary>
    private static readonly int[] BoldPrefetchSizes = { 128, 64, 48, 32, 24, 16 }, RegularPrefetchSizes = { 48, 32, 24, 16 };

    /// <summary>
    /// Rasterises the system fonts on worker threads while the first frames are built; drawing then only
    /// uploads them. Needs no window: called while the window opens, the atlases are ready for its first
    /// frames (the window calls it again once open, which starts only what is not under way yet).
    /// </summary>
    public static void PrefetchFonts()
    {
        Task.Run(static () =>
        {
            foreach (var size in BoldPrefetchSizes) RaylibFonts.Prefetch(Font.Bold.path, size);
            foreach (var size in RegularPrefetchSizes) RaylibFonts.Prefetch(Font.Regular.path, size);
        });
    }

    public RaylibGraphics Graphics => m_graphics;
    /// <summary>When the last frame's picture was shown (a <see cref="Stopwatch"/> timestamp).</summary>
    public long LastShownTimestamp { get; private set; }
    /// <summary>True when mouse buttons come from an event stream (a press and release within one frame both count).</summary>
    public bool HasInputEvents => m_input.HasEventSource;
    /// <summary>True once the window's close button was pressed or the game asked to quit.</summary>
    public bool ShouldClose => m_disposed || Rl.WindowShouldClose() || Application.quitRequested;
    public int FramesRun { get; private set; }
    /// <summary>Frames that drew anything: a frame that would draw exactly what is on screen is not drawn again.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Runs frames until the window is closed or the game quits, then tells the game it is quitting.</summary>
    public void Run()
    {
        while (!ShouldClose) Frame();
        NotifyQuitOnce();
    }

    /// <summary>Runs up to <paramref name="count"/> frames (fewer when the window closes). Returns how many ran.</summary>
    public int RunFrames(int count)
    {
        int ran = 0;
        while (ran < count)
        {
            if (ShouldClose) { NotifyQuitOnce(); break; }
            Frame();
            ran++;
        }
        return ran;
    }

    /// <summary>
    /// Saves the next drawn frame as a PNG: runs one frame and captures it after drawing, before it is shown.
    /// Called during a frame (from game code), the current frame is captured instead. Returns false when the file could not be written.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (m_disposed) throw new ObjectDisposedException(nameof(RaylibHost));
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) path += ".png";
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        m_pendingShot = Path.GetFullPath(path);
        m_shotSaved = false;
        if (m_inFrame) return true;
        Frame();
        return m_shotSaved;
    }

    private void Frame()
    {
        m_inFrame = true;
        try
        {
            BeforeFrame?.Invoke();
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            float delta = m_lastFrameStart < 0 ? 0f : (float)System.Diagnostics.Stopwatch.GetElapsedTime(m_lastFrameStart, started).TotalSeconds;
            m_lastFrameStart = started;
            UpdateWindowState();
            m_input.Fill(m_frame);
            m_recorder.Begin();
            long stepStart = Stopwatch.GetTimestamp();
            Runtime.Step(delta, m_frame, m_draw);
            bool draw = m_recorder.Changed || m_pendingShot != null
                        || Stopwatch.GetElapsedTime(m_lastDrawn, started) >= IdleRedrawInterval;
            if (draw)
            {
                Rl.BeginDrawing();
                m_recorder.Replay();
                m_graphics.EndFrame();
                if (m_pendingShot != null) Capture(m_pendingShot);
                // Without vsync the picture goes up as the buffers swap, at the start of EndDrawing (its frame-rate
                // wait comes after); on the vertical blank the swap waits for the screen, so it is shown once
                // EndDrawing returns.
                if (!m_appliedVSync) LastShownTimestamp = Stopwatch.GetTimestamp();
                Rl.EndDrawing();
                if (m_appliedVSync) LastShownTimestamp = Stopwatch.GetTimestamp();
                LongWork.PictureShown(LastShownTimestamp);
                Time.ReportFrameShown((float)Stopwatch.GetElapsedTime(stepStart, LastShownTimestamp).TotalSeconds);
                m_lastDrawn = started;
                FramesDrawn++;
            }
            else
            {
                // The picture on screen is already this frame: keep it, read the input and keep the pace.
                m_graphics.EndFrame();
                Rl.PollInputEvents();
                double left = 1.0 / Math.Max(1, m_appliedFps) - Stopwatch.GetElapsedTime(started).TotalSeconds;
                if (left > 0) Rl.WaitTime(left);
            }
            FrameTrace.FrameShown(draw);
            FramesRun++;
            AfterFrame?.Invoke();
        }
        finally
        {
            m_inFrame = false;
        }
    }

    /// <summary>
    /// Draws and shows the scene as it stands, in the middle of a frame's step (long work's checkpoint): the
    /// engine does not step, the input is not read (the window system's events are, so the window stays
    /// responsive), and the frame goes on afterwards as it would have.
    /// </summary>
    private bool PresentInterim()
    {
        if (m_disposed || !m_inFrame) return false;
        m_recorder.Begin();
        try { Rendering.RenderFrame(m_recorder); }
        catch (Exception e) { Log.Exception(e, "drawing"); }
        Rl.BeginDrawing();
        m_recorder.Replay();
        m_graphics.EndFrame();
        if (!m_appliedVSync) LastShownTimestamp = Stopwatch.GetTimestamp();
        Rl.EndDrawing();
        if (m_appliedVSync) LastShownTimestamp = Stopwatch.GetTimestamp();
        LongWork.PictureShown(LastShownTimestamp);
        m_lastDrawn = LastShownTimestamp;
        // The frame under way records its own picture from the start.
        m_recorder.Begin();
        FrameTrace.FrameShown(true);
        return true;
    }

    private unsafe void Capture(string path)
    {
        m_pendingShot = null;
        // Flush what is batched so the read sees the whole frame; the back buffer is undefined after the swap.
        RL.Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            m_shotSaved = image.Data != null && Rl.ExportImage(image, path);
            if (!m_shotSaved) Log.Error($"Could not save the screenshot {path}");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    private void UpdateWindowState()
    {
        UpdateScreenSize();
        bool minimized = Rl.IsWindowMinimized();
        if (minimized != Application.isPaused) Runtime.SetPaused(minimized);
        bool focused = Rl.IsWindowFocused();
        if (focused != Application.isFocused)
        {
            Runtime.SetFocus(focused);
            m_recorder.Invalidate();
        }
        ApplyFrameRate();
    }

    private static void UpdateScreenSize()
    {
        // Drawable pixels: on a high-density screen these exceed the window's size in screen units.
        int w = Rl.GetRenderWidth(), h = Rl.GetRenderHeight();
        if (w > 0 && h > 0 && (w != Screen.width || h != Screen.height))
        {
            Screen.width = w;
            Screen.height = h;
        }
    }

    private void ApplyFrameRate()
    {
        int fps = Application.targetFrameRate > 0 ? Application.targetFrameRate : Math.Max(60, Screen.refreshRate);
        if (fps != m_appliedFps)
        {
            Rl.SetTargetFPS(fps);
            m_appliedFps = fps;
        }
        // Frames are shown on the display's vertical blank (no tearing) whenever that keeps the frame rate
        // the game asked for: always with vSync, and without it while the target is no faster than the
        // display. Where the display offers no vertical sync (a virtual screen) the driver ignores this.
        bool onBlank = Application.vSync || fps <= Screen.refreshRate;
        if (onBlank != m_appliedVSync || !m_vSyncApplied)
        {
            if (onBlank) Rl.SetWindowState(RL.ConfigFlags.VSyncHint);
            else Rl.ClearWindowState(RL.ConfigFlags.VSyncHint);
            m_appliedVSync = onBlank;
            m_vSyncApplied = true;
        }
    }

    private void NotifyQuitOnce()
    {
        if (m_quitNotified) return;
        m_quitNotified = true;
        Runtime.NotifyQuit();
    }

    /// <summary>Closes the window and releases the GPU resources.</summary>
    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        try { Closing?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "closing services"); }
        m_graphics.Dispose();
        m_input.Dispose();
        LongWork.Attach(null);
        Rl.CloseWindow();
        Application.hasWindow = false;
        if (s_open == this) s_open = null;
    }
}
