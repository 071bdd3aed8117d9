namespace Kestrova.Tests.Platform;

/// <summary>Why a windowed test cannot run here (null when it can).</summary>
internal static class WindowedEnvironment
{
    public static string? SkipReason(bool needsXdotool)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                return "No display (DISPLAY is unset); ./test.sh starts a virtual one";
        }
        if (needsXdotool && !OnPath("xdotool")) return "xdotool is not installed";
        return null;
    }

    public static bool OnPath(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }

    /// <summary>The repository's root: the folder holding Lumaret.slnx above the test binaries.</summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lumaret.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Lumaret.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>test-output/ at the repository's root (created when missing).</summary>
    public static string OutputDir()
    {
        var dir = Path.Combine(RepoRoot(), "test-output");
        Directory.CreateDirectory(dir);
        return dir;
    }
}

/// <summary>A test that opens a real window: skipped, not failed, where there is no display.</summary>
public sealed class WindowedFactAttribute : FactAttribute
{
    /// <summary>The test drives the window with xdotool (skipped when it is missing).</summary>
    public bool NeedsXdotool { get; set; }

    public override string? Skip
    {
        get => base.Skip ?? WindowedEnvironment.SkipReason(NeedsXdotool);
        set => base.Skip = value;
    }
}

/// <summary>A table of windowed cases: skipped, not failed, where there is no display.</summary>
public sealed class WindowedTheoryAttribute : TheoryAttribute
{
    public bool NeedsXdotool { get; set; }

    public override string? Skip
    {
        get => base.Skip ?? WindowedEnvironment.SkipReason(NeedsXdotool);
        set => base.Skip = value;
    }
}
