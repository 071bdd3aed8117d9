using System.ComponentModel;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Kestrova.Platform.Net;
using Kestrova.Platform.Storage;

namespace Kestrova.Platform.Device;

/// <summary>
/// The device as the game sees it: its identifier, language, screen density, opening web pages,
/// vibration and the request to quit.
/// </summary>
public static class DeviceInfo
{
    /// <summary>Preference key that keeps the device identifier.</summary>
    public const string DeviceIdPreferenceKey = "device_unique_id";

    /// <summary>The desktop's usual screen density.</summary>
    public const float DefaultScreenDpi = 96f;

    private static readonly Lock s_gate = new();
    private static Func<ProcessStartInfo, bool>? s_launcher;
    private static int s_quitRequested;

    private static readonly Dictionary<string, SystemLanguage> LanguagesByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans,
        ["ar"] = SystemLanguage.Arabic,
        ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian,
        ["bg"] = SystemLanguage.Bulgarian,
        ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech,
        ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English,
        ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek,
        ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic,
        ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian,
        ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian,
        ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian,
        ["sh"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>The screen density in dots per inch; the host sets it from the window system.</summary>
    public static float ScreenDpi { get; set; } = DefaultScreenDpi;

    /// <summary>
    /// The device identifier: a GUID (32 hex digits) made once and kept in the preferences
    /// (<see cref="PlayerPrefs.Current"/>) under <see cref="DeviceIdPreferenceKey"/>.
    /// </summary>
    public static string DeviceUniqueIdentifier => GetDeviceId(PlayerPrefs.Current);

    /// <summary>The identifier kept in <paramref name="preferences"/>; a missing or malformed one is replaced by a new GUID.</summary>
    public static string GetDeviceId(PreferenceStore preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        lock (s_gate)
        {
            var stored = preferences.GetString(DeviceIdPreferenceKey, "");
            if (Guid.TryParseExact(stored, "N", out _))
                return stored;
            var id = Guid.NewGuid().ToString("N");
            preferences.SetString(DeviceIdPreferenceKey, id);
            return id;
        }
    }

    /// <summary>The user-interface language of the system.</summary>
    public static SystemLanguage SystemLanguage => LanguageOf(CultureInfo.CurrentUICulture);

    /// <summary>The language's name as the game's tables use it ("English", "Vietnamese", "Unknown", ...).</summary>
    public static string SystemLanguageName => SystemLanguage.ToString();

    /// <summary>The language of a culture; <see cref="Device.SystemLanguage.Unknown"/> when the game does not know it.</summary>
    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        var code = culture.TwoLetterISOLanguageName;
        if (code.Equals("zh", StringComparison.OrdinalIgnoreCase))
            return IsTraditionalChinese(culture) ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        return LanguagesByIsoCode.GetValueOrDefault(code, SystemLanguage.Unknown);
    }

    private static bool IsTraditionalChinese(CultureInfo culture)
    {
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            switch (c.Name)
            {
                case "zh-Hant" or "zh-TW" or "zh-HK" or "zh-MO" or "zh-CHT":
                    return true;
                case "zh-Hans" or "zh-CN" or "zh-SG" or "zh-CHS":
                    return false;
            }
        }
        return false;
    }

    /// <summary>
    /// Starts a process for <see cref="OpenURL"/>; true when it started. Tests replace it (null
    /// restores the default, which runs the process without a shell).
    /// </summary>
    [AllowNull]
    public static Func<ProcessStartInfo, bool> Launcher
    {
        get => Volatile.Read(ref s_launcher) ?? StartProcess;
        set => Volatile.Write(ref s_launcher, value);
    }

    /// <summary>
    /// Opens a web page in the user's browser. Only absolute http and https addresses are opened;
    /// anything else is refused and logged. The address goes to xdg-open as its one argument,
    /// never through a shell. False when refused or when the opener could not start.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!HttpFetcher.TryParseHttpUrl(url, out var uri))
        {
            Log.Warning($"Refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        var start = new ProcessStartInfo("xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            if (Launcher(start))
                return true;
            Log.Warning($"Could not open '{uri.AbsoluteUri}'");
            return false;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"Could not open '{uri.AbsoluteUri}': {ex.Message}");
            return false;
        }
    }

    /// <summary>Haptic feedback; the desktop has none, so this does nothing.</summary>
    public static void Vibrate(long milliseconds)
    {
    }

    /// <summary>Set once the game asked to quit; the engine host reads it and closes the app.</summary>
    public static bool IsQuitRequested => Volatile.Read(ref s_quitRequested) != 0;

    /// <summary>Raised (on the calling thread) the first time the game asks to quit.</summary>
    public static event Action? QuitRequested;

    /// <summary>Asks the host to quit the app.</summary>
    public static void Quit()
    {
        if (Interlocked.Exchange(ref s_quitRequested, 1) == 0)
            QuitRequested?.Invoke();
        Application.Quit();
    }

    /// <summary>Clears the quit request (for the host between runs, and tests).</summary>
    public static void ResetQuitRequest() => Volatile.Write(ref s_quitRequested, 0);

    private static bool StartProcess(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
        return process is not null;
    }
}
