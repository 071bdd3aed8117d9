namespace Kestrova.Platform.Storage;

/// <summary>Where the app keeps its files on this machine.</summary>
public static class AppPaths
{
    /// <summary>Name of the app's folder inside the user's data folder.</summary>
    public const string AppFolderName = "Lumaret";

    private static string? s_dataFolderOverride;

    /// <summary>
    /// Replaces <see cref="DataFolder"/> (tests point it at a temporary folder); null restores the default.
    /// Stores made before the change keep the folder they were given.
    /// </summary>
    public static string? DataFolderOverride
    {
        get => Volatile.Read(ref s_dataFolderOverride);
        set => Volatile.Write(ref s_dataFolderOverride, value is null ? null : Path.GetFullPath(value));
    }

    /// <summary>The app's persistent data folder: the override when set, else <see cref="DefaultDataFolder"/>.</summary>
    public static string DataFolder => DataFolderOverride ?? DefaultDataFolder();

    /// <summary>
    /// $XDG_DATA_HOME/Lumaret when XDG_DATA_HOME is an absolute path, else ~/.local/share/Lumaret.
    /// </summary>
    public static string DefaultDataFolder() =>
        DefaultDataFolder(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), HomeFolder());

    internal static string DefaultDataFolder(string? xdgDataHome, string home)
    {
        // A relative XDG_DATA_HOME is invalid and is ignored, as the base-directory rules say.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome))
            return Path.Combine(xdgDataHome, AppFolderName);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>Temporary files younger than this are left at start: another running copy may be writing them.</summary>
    public static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Readies the data folder at start: creates it readable by its owner only (0700, as the base-directory
    /// rules ask), takes other users' access away from one made earlier, and removes the temporary files
    /// that interrupted writes left. Returns how many such files were removed.
    /// </summary>
    public static int PrepareDataFolder(string? folder = null)
    {
        folder ??= DataFolder;
        try
        {
            AtomicFile.CreateFolder(folder);
            if (!OperatingSystem.IsWindows())
            {
                var mode = File.GetUnixFileMode(folder);
                if ((mode & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                    | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute)) != 0)
                    File.SetUnixFileMode(folder, AtomicFile.FolderMode);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The data folder could not be prepared: {e.Message}");
            return 0;
        }
        return AtomicFile.RemoveStaleTempFiles(folder, StaleTempAge);
    }

    /// <summary>A path inside the data folder as relative to it (for logs and reports); other paths keep only their file name.</summary>
    public static string ForReport(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "";
        var root = Path.TrimEndingDirectorySeparator(DataFolder);
        var full = Path.GetFullPath(path);
        if (full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return Path.GetRelativePath(root, full);
        return Path.GetFileName(full);
    }

    /// <summary>A message with the data folder's own path taken out of it (paths inside it read relative).</summary>
    public static string StripDataFolder(string? message)
    {
        if (string.IsNullOrEmpty(message)) return "";
        var root = Path.TrimEndingDirectorySeparator(DataFolder);
        return message.Replace(root + Path.DirectorySeparatorChar, "", StringComparison.Ordinal).Replace(root, ".", StringComparison.Ordinal);
    }

    private static string HomeFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
            home = Environment.GetEnvironmentVariable("HOME") ?? "";
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }
}
