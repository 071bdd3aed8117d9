namespace Kestrova.Platform.Storage;

/// <summary>
/// App-wide access to the preference store the game uses everywhere: every call goes to
/// <see cref="Current"/>.
/// </summary>
public static class PlayerPrefs
{
    private static readonly Lock s_gate = new();
    private static PreferenceStore? s_current;

    /// <summary>
    /// The store in use: made over <see cref="AppPaths.DataFolder"/> on first use. Tests set a store
    /// over a temporary folder; null makes a new default on next use.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static PreferenceStore Current
    {
        get
        {
            lock (s_gate)
                return s_current ??= new PreferenceStore(AppPaths.DataFolder);
        }
        set
        {
            lock (s_gate)
                s_current = value;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Current.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Current.SetString(key, value);

    public static bool HasKey(string key) => Current.HasKey(key);

    public static void DeleteKey(string key) => Current.DeleteKey(key);

    public static void DeleteAll() => Current.DeleteAll();

    public static bool Save() => Current.Save();
}
