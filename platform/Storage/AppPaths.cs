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

    private static string HomeFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
            home = Environment.GetEnvironmentVariable("HOME") ?? "";
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }
}
