namespace Kestrova.Platform;

/// <summary>
/// Packaged resources by path ("GameConfig", "Database/config_user_level", "Music/song.ogg"):
/// files under the resources folder beside the program, and templates registered by the game.
/// A path without an extension matches the first file with one of the usual extensions.
/// </summary>
public static class Resources
{
    private static readonly string[] s_extensions = { "", ".json", ".txt", ".csv", ".bytes", ".asset" };
    private static readonly Dictionary<string, Prefab> s_prefabs = new();
    private static readonly Dictionary<string, object> s_assets = new();
    private static string? s_root;

    /// <summary>The resources folder: "resources" beside the program unless set (tests point it elsewhere).</summary>
    public static string Root
    {
        get => s_root ??= Path.Combine(AppContext.BaseDirectory, "resources");
        set => s_root = value;
    }

    public static void RegisterPrefab(string path, Prefab prefab) => s_prefabs[Normalize(path)] = prefab;
    public static Prefab? LoadPrefab(string path) => s_prefabs.TryGetValue(Normalize(path), out var p) ? p : null;

    /// <summary>Registers an in-memory asset (a settings object, a theme) under a path.</summary>
    public static void RegisterAsset(string path, object asset) => s_assets[Normalize(path)] = asset;
    public static T? LoadAsset<T>(string path) where T : class => s_assets.TryGetValue(Normalize(path), out var a) ? a as T : null;

    /// <summary>The full path of the file for a resource path, or null when there is none.</summary>
    public static string? Locate(string path)
    {
        if (!IsSafe(path)) return null;
        var baseFile = Path.Combine(Root, path);
        foreach (var ext in s_extensions)
        {
            var f = baseFile + ext;
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public static bool Exists(string path) => Locate(path) != null;

    public static string? LoadText(string path)
    {
        var f = Locate(path);
        if (f == null) return null;
        try { return File.ReadAllText(f); }
        catch (IOException) { return null; }
    }

    public static byte[]? LoadBytes(string path)
    {
        var f = Locate(path);
        if (f == null) return null;
        try { return File.ReadAllBytes(f); }
        catch (IOException) { return null; }
    }

    internal static void ClearRegistered()
    {
        s_prefabs.Clear();
        s_assets.Clear();
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    /// <summary>Relative, no "..", no NUL: a resource path can never leave the resources folder.</summary>
    public static bool IsSafe(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0') || path.Contains('\\')) return false;
        if (Path.IsPathRooted(path)) return false;
        foreach (var part in path.Split('/')) if (part == "..") return false;
        return true;
    }
}
