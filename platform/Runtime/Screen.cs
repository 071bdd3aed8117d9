namespace Kestrova.Platform;

/// <summary>The window's drawable size in pixels, its density and its safe area.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 540;
    public static int height { get; internal set; } = 960;
    public static float dpi { get; set; } = 96f;
    public static int refreshRate { get; internal set; } = 60;
    /// <summary>Screen area not covered by notches and bars, in pixels (y up). The desktop has no insets.</summary>
    public static Rect safeArea => new(0, 0, width, height);
    /// <summary>-1 keeps the screen awake; kept for callers, the desktop has no screen sleep.</summary>
    public static int sleepTimeout { get; set; } = -1;

    internal static void Reset(int w, int h)
    {
        width = w;
        height = h;
    }
}

/// <summary>App-level state: frame rate request, focus and quitting.</summary>
public static class Application
{
    private static string? s_dataPath;

    public static int targetFrameRate { get; set; } = 60;
    public static bool vSync { get; set; }
    public static bool isFocused { get; internal set; } = true;
    public static bool isPaused { get; internal set; }
    public static bool quitRequested { get; private set; }
    /// <summary>False under the headless host: lets services skip real devices in tests.</summary>
    public static bool hasWindow { get; internal set; }
    public static string version { get; set; } = "2.0";
    public static string identifier { get; set; } = "com.kestrova.lumaret";

    /// <summary>The player's data folder: $XDG_DATA_HOME/Lumaret, else ~/.local/share/Lumaret. Tests set their own.</summary>
    public static string persistentDataPath
    {
        get
        {
            if (s_dataPath != null) return s_dataPath;
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            s_dataPath = Path.Combine(baseDir, "Lumaret");
            return s_dataPath;
        }
        set => s_dataPath = value;
    }

    public static event Action? quitting;

    public static void Quit()
    {
        if (quitRequested) return;
        quitRequested = true;
        quitting?.Invoke();
    }

    internal static void Reset()
    {
        quitRequested = false;
        quitting = null;
        isFocused = true;
        isPaused = false;
        targetFrameRate = 60;
    }
}
