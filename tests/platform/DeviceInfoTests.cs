/*
 * Covers DeviceInfo: the stored device id, the language taken from a culture, opening web
 * addresses, the quit request and the desktop defaults. Much of its state is static, so the
 * constructor swaps the process launcher for one that only records, and Dispose undoes that and
 * clears the quit request. Tests that change a culture, the data folder or the current preferences
 * restore them on their own.
 */
using Kestrova.Platform;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Kestrova.Platform.Device;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Platform;

public sealed class DeviceInfoTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    private readonly List<ProcessStartInfo> _launched = [];

    public DeviceInfoTests()
    {
        // Records the start request and reports success, so OpenURL can be checked to the last
        // argument without starting a program.
        DeviceInfo.Launcher = start =>
        {
            _launched.Add(start);
            return true;
        };
    }

    public void Dispose()
    {
        DeviceInfo.Launcher = null;
        // The quit request stays set until it is reset, and QuitIsRequestedOnce starts by
        // expecting it to be clear.
        DeviceInfo.ResetQuitRequest();
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void DeviceIdIsMadeOnceAndKeptInThePreferences()
    {
        var prefs = new PreferenceStore(_folder.Path);
        var id = DeviceInfo.GetDeviceId(prefs);
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, prefs.GetString(DeviceInfo.DeviceIdPreferenceKey));
        Assert.Equal(id, DeviceInfo.GetDeviceId(prefs));
        // A new store on the same folder has to read the id from disk, which shows that it was
        // saved when it was made, with no separate save call.
        Assert.Equal(id, DeviceInfo.GetDeviceId(new PreferenceStore(_folder.Path)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not-a-guid")]
    [InlineData("../../etc")]
    public void MalformedStoredDeviceIdIsReplaced(string stored)
    {
        // What is stored is checked against the 32 hex digit form before use. Anything else gives
        // way to a new id, which is written back under the same key.
        var prefs = new PreferenceStore(_folder.Path);
        prefs.SetString(DeviceInfo.DeviceIdPreferenceKey, stored);
        var id = DeviceInfo.GetDeviceId(prefs);
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, prefs.GetString(DeviceInfo.DeviceIdPreferenceKey));
    }

    [Fact]
    public void DeviceIdOfTheCurrentPreferences()
    {
        var previous = AppPaths.DataFolderOverride;
        try
        {
            AppPaths.DataFolderOverride = _folder.Path;
            // Clearing the current preferences after the folder override makes the property open a
            // store in the test's folder. The same is done at the end, or later code would go on
            // using a store in a deleted folder.
            PlayerPrefs.Current = null;
            var id = DeviceInfo.DeviceUniqueIdentifier;
            Assert.Equal(id, new PreferenceStore(_folder.Path).GetString(DeviceInfo.DeviceIdPreferenceKey));
        }
        finally
        {
            PlayerPrefs.Current = null;
            AppPaths.DataFolderOverride = previous;
        }
    }

    /// <summary>
    /// The region matters only for Chinese here, where it or the script selects Simplified or
    /// Traditional: zh-TW and zh-Hant-HK against zh-CN and zh-SG. Both written forms of Norwegian
    /// share one value, as do Serbian and Croatian. A language without a value of its own, such as
    /// sw or hi, gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("fr-FR", SystemLanguage.French)]
    [InlineData("vi-VN", SystemLanguage.Vietnamese)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("es-MX", SystemLanguage.Spanish)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("nn-NO", SystemLanguage.Norwegian)]
    [InlineData("sr-Latn-RS", SystemLanguage.SerboCroatian)]
    [InlineData("hr-HR", SystemLanguage.SerboCroatian)]
    [InlineData("he-IL", SystemLanguage.Hebrew)]
    [InlineData("id-ID", SystemLanguage.Indonesian)]
    [InlineData("fo-FO", SystemLanguage.Faroese)]
    [InlineData("eu-ES", SystemLanguage.Basque)]
    [InlineData("uk-UA", SystemLanguage.Ukrainian)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    [InlineData("hi-IN", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void LanguageOfACulture(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, DeviceInfo.LanguageOf(new CultureInfo(culture)));
    }

    [Fact]
    public void SystemLanguageFollowsTheUiCulture()
    {
        var previous = CultureInfo.CurrentUICulture;
        try
        {
            // The UI culture is set and not CurrentCulture, because that one only governs formats
            // such as numbers and dates.
            CultureInfo.CurrentUICulture = new CultureInfo("vi-VN");
            Assert.Equal(SystemLanguage.Vietnamese, DeviceInfo.SystemLanguage);
            Assert.Equal("Vietnamese", DeviceInfo.SystemLanguageName);
        }
        finally
        {
            CultureInfo.CurrentUICulture = previous;
        }
    }

    /// <summary>
    /// Spaces and backquotes come out percent-encoded, while $, parentheses and semicolons stay as
    /// they are. They have no effect as syntax because no shell reads the argument.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/policy", "https://example.com/policy")]
    [InlineData("http://example.com/a b;rm -rf ~", "http://example.com/a%20b;rm%20-rf%20~")]
    [InlineData("https://example.com/?q=$(reboot)&x=`id`", "https://example.com/?q=$(reboot)&x=%60id%60")]
    public void WebAddressesGoToXdgOpenAsOneArgument(string url, string expectedArgument)
    {
        Assert.True(DeviceInfo.OpenURL(url));
        var start = Assert.Single(_launched);
        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        // The address has to go through ArgumentList, which keeps it in one piece; a text in
        // Arguments would be split at spaces.
        Assert.Equal("", start.Arguments);
        Assert.Equal(expectedArgument, Assert.Single(start.ArgumentList));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("example.com/no-scheme")]
    [InlineData("--help")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("http://")]
    public void OtherAddressesAreRefusedAndLogged(string? url)
    {
        Assert.False(DeviceInfo.OpenURL(url));
        // The refusal comes before the launcher is called, and a warning in the log is what tells
        // a maintainer why nothing opened.
        Assert.Empty(_launched);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Refused", StringComparison.Ordinal));
    }

    [Fact]
    public void LauncherThatFailsGivesFalse()
    {
        // Process.Start throws Win32Exception when the program is not found. The caller gets false
        // for that, just as for a launcher that returns false.
        DeviceInfo.Launcher = _ => throw new Win32Exception("no xdg-open here");
        Assert.False(DeviceInfo.OpenURL("https://example.com"));
        DeviceInfo.Launcher = _ => false;
        Assert.False(DeviceInfo.OpenURL("https://example.com"));
    }

    [Fact]
    public void QuitIsRequestedOnce()
    {
        var raised = 0;
        void OnQuit() => raised++;
        DeviceInfo.QuitRequested += OnQuit;
        try
        {
            Assert.False(DeviceInfo.IsQuitRequested);
            DeviceInfo.Quit();
            // The second call finds the request already set and does not raise the event again, so
            // handlers run once however often Quit is called.
            DeviceInfo.Quit();
            Assert.True(DeviceInfo.IsQuitRequested);
            Assert.Equal(1, raised);
            DeviceInfo.ResetQuitRequest();
            Assert.False(DeviceInfo.IsQuitRequested);
        }
        finally
        {
            // The event is static: without this the handler would stay subscribed and run in later
            // tests.
            DeviceInfo.QuitRequested -= OnQuit;
        }
    }

    [Fact]
    public void DesktopDefaults()
    {
        // There is nothing to observe here; the call passes by returning without an exception.
        DeviceInfo.Vibrate(50);
        Assert.Equal(96f, DeviceInfo.DefaultScreenDpi);
        var previous = DeviceInfo.ScreenDpi;
        DeviceInfo.ScreenDpi = 144f;
        Assert.Equal(144f, DeviceInfo.ScreenDpi);
        // The value is static, so it is put back for the tests that follow.
        DeviceInfo.ScreenDpi = previous;
    }
}
