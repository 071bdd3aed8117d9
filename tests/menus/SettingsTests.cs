/*
 * Drives the settings page and the language popup with simulated taps, then checks what reaches
 * the preferences, the sound and vibration services, the opened links, the uploads and the visible
 * labels. xUnit builds a new test class instance for each test case, so each one gets its own
 * MenusFixture and disposes it afterwards. The opening helpers go through the home board and step
 * the host after a tap, and only then is SettingsView.Last read. Stored switches and remote
 * defaults are set before the page opens, because opening it is what applies them.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Menus;

/// <summary>The settings page: the switches and their preferences, the links, the badge, the cloud copy and the language.</summary>
public sealed class SettingsTests : IDisposable
{
    private readonly MenusFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Opens the home board and the settings page through the gear, as a player does.</summary>
    private UISettingViewController OpenSettings()
    {
        // The gear sits on the home board, so the board must be open before the tap. The half
        // second of steps comes before SettingsView.Last is read.
        _f.Open(tab: UIMenuHomeController.TAB_HOME);
        _f.Tap(_f.Board.Buttons["Settings"]);
        _f.Host.StepSeconds(0.5f);
        return SettingsView.Last!.Controller;
    }

    /// <summary>
    /// Reads the latest view at each call, so it works only after the page has been opened. The !
    /// only silences the compiler, and a null Last would still throw.
    /// </summary>
    private Button Row(string name) => SettingsView.Last!.Rows[name];

    [Theory]
    [InlineData(true, 1, "On")]
    [InlineData(false, 0, "Off")]
    public void The_first_start_writes_sound_on_and_vibration_from_the_remote_default(bool remoteDefault, int vibrate, string vibrateText)
    {
        _f.Env.Remote.VibrateDefaultEnable = remoteDefault;
        // The key must be missing here, otherwise the test would exercise a stored value and not
        // the first start.
        Assert.False(PlayerPrefs.HasKey(PlayerPrefDefine.SOUND));
        var settings = OpenSettings();
        // The fallback of -1 tells a key that was never written from a stored 0.
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.SOUND, -1));
        Assert.Equal(vibrate, PlayerPrefs.GetInt(PlayerPrefDefine.VIBRATE, -1));
        Assert.Equal("On", settings.m_txtSoundStatus!.text);
        Assert.Equal(vibrateText, settings.m_txtVibrateStatus!.text);
        // The stored switch is also the index into the sprite array: 0 is the off picture and 1
        // the on picture.
        Assert.Same(settings.m_sprVibrate[vibrate], settings.m_imgVibrate!.sprite);
        Assert.Equal(0.8f, SoundManager.Volume, 3);
        Assert.Equal(remoteDefault, GameManager.Instance.Vibrate);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(7, 1)]
    [InlineData(-3, 0)]
    public void A_stored_switch_outside_0_and_1_is_clamped_and_does_not_crash(int stored, int read)
    {
        PlayerPrefs.SetInt(PlayerPrefDefine.SOUND, stored);
        PlayerPrefs.SetInt(PlayerPrefDefine.VIBRATE, stored);
        var settings = OpenSettings();
        // Opening the page writes the clamped value back: 2 and 7 become 1, and -3 becomes 0. The
        // sprite is picked with that clamped number, as a raw 7 would not fit an off/on pair.
        Assert.Equal(read, PlayerPrefs.GetInt(PlayerPrefDefine.SOUND, -1));
        Assert.Equal(read, PlayerPrefs.GetInt(PlayerPrefDefine.VIBRATE, -1));
        Assert.Same(settings.m_sprSound[read], settings.m_imgSound!.sprite);
        Assert.Equal(read * 0.8f, SoundManager.Volume, 3);

        // the next press turns it the other way
        _f.Tap(Row("Sound"));
        // One press flips the clamped value and not the stored one: a stored 7 reads as 1, so the
        // press gives 0.
        Assert.Equal(1 - read, PlayerPrefs.GetInt(PlayerPrefDefine.SOUND, -1));
        _f.Tap(Row("Vibrate"));
        Assert.Equal(1 - read, PlayerPrefs.GetInt(PlayerPrefDefine.VIBRATE, -1));
        // Vibration has been pressed once by now, so it is on exactly when it was read as 0.
        Assert.Equal(read == 0, GameManager.Instance.Vibrate);
    }

    [Theory]
    [InlineData(2, 0.8f, true)]
    [InlineData(-1, 0f, false)]
    public void The_services_read_a_stored_switch_outside_0_and_1_the_same_way_at_start_up(int stored, float volume, bool vibrate)
    {
        // No page is opened in this test. The preferences are stored before Initialize, so the
        // services have to clamp by themselves: 2 gives volume 0.8 and vibration on, -1 gives
        // silence and vibration off.
        PlayerPrefs.SetInt(PlayerPrefDefine.SOUND, stored);
        PlayerPrefs.SetInt(PlayerPrefDefine.VIBRATE, stored);
        SoundManager.Instance.Initialize();
        Assert.Equal(volume, SoundManager.Volume, 3);
        Assert.Equal(vibrate, GameManager.Instance.GetVibrateStatus());
    }

    [Fact]
    public void The_sound_switch_sets_the_volume_and_its_text()
    {
        var settings = OpenSettings();
        _f.Tap(Row("Sound"));
        Assert.Equal(0f, SoundManager.Volume);
        Assert.Equal("Off", settings.m_txtSoundStatus!.text);
        Assert.Same(settings.m_sprSound[0], settings.m_imgSound!.sprite);
        _f.Tap(Row("Sound"));
        Assert.Equal(0.8f, SoundManager.Volume, 3);
        Assert.Equal("On", settings.m_txtSoundStatus.text);
    }

    [Theory]
    [InlineData("MoreGames", "https://example.com/more", true)]
    [InlineData("RateUs", "http://example.com/store", true)]
    [InlineData("Policy", "https://example.com/policy", true)]
    [InlineData("Terms", "https://example.com/terms", true)]
    [InlineData("Policy", "javascript:alert(1)", false)]
    [InlineData("Terms", "file:///etc/passwd", false)]
    [InlineData("MoreGames", "market://details?id=x", false)]
    [InlineData("RateUs", "", false)]
    [InlineData("RateUs", "/relative/page", false)]
    public void Links_from_the_configuration_open_only_web_addresses(string row, string url, bool opened)
    {
        var config = GameManager.GameConfig;
        // The configuration is reached through a static member and could outlive the test, so the
        // four addresses are kept and put back in the finally block, even when an assertion fails.
        var kept = (config.MoreGameURL, config.GameURL, config.Policy, config.TermOfService);
        try
        {
            // All four addresses get the same value, so this test judges only which kinds of
            // address may open. The test below checks which row leads to which page.
            config.MoreGameURL = config.GameURL = config.Policy = config.TermOfService = url;
            OpenSettings();
            _f.Tap(Row(row));
            // Comparing whole lists also catches a link opened twice. A refused address, including
            // an empty or relative one, must leave the list empty.
            Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), _f.Opened);
        }
        finally
        {
            (config.MoreGameURL, config.GameURL, config.Policy, config.TermOfService) = kept;
        }
    }

    [Fact]
    public void Each_link_opens_its_own_page()
    {
        var config = GameManager.GameConfig;
        var kept = (config.MoreGameURL, config.GameURL, config.Policy, config.TermOfService);
        try
        {
            (config.MoreGameURL, config.GameURL, config.Policy, config.TermOfService) =
                ("https://a.example/more", "https://a.example/store", "https://a.example/policy", "https://a.example/terms");
            OpenSettings();
            // The rows are tapped in the order of the expected list and each address is different,
            // so two crossed links would show up as swapped entries.
            foreach (var row in new[] { "MoreGames", "RateUs", "Policy", "Terms" }) _f.Tap(Row(row));
            Assert.Equal(new[] { "https://a.example/more", "https://a.example/store", "https://a.example/policy", "https://a.example/terms" }, _f.Opened);
        }
        finally
        {
            (config.MoreGameURL, config.GameURL, config.Policy, config.TermOfService) = kept;
        }
    }

    [Fact]
    public void The_cloud_copy_is_the_whole_profile_with_keys_equal_to_the_field_names()
    {
        ProfileManager.Instance.Level = 4;
        OpenSettings();
        _f.Tap(Row("UploadData"));
        var json = Assert.Single(_f.Uploads);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        Assert.Equal(4, doc.RootElement.GetProperty("Level").GetInt32());
        // Only the presence of these keys matters here, not their values. The lookup is
        // case-sensitive, and the key is passed as the failure message to name the missing one.
        foreach (var key in new[] { "ID", "Coin", "ListSongFavoriteID", "IsRated", "ChristmasData" })
            Assert.True(doc.RootElement.TryGetProperty(key, out _), key);
    }

    [Fact]
    public void Invite_goes_to_the_social_network()
    {
        OpenSettings();
        _f.Tap(Row("Invite"));
        Assert.Equal(1, _f.Invites);
    }

    [Fact]
    public void The_badge_shows_while_the_daily_reward_waits_and_goes_with_its_notice()
    {
        bool taken = false;
        // The lambda reads the captured variable when it is called, so changing taken later
        // changes the answer without replacing the fake.
        Fakes.Hub.IsTakeDailyReward = () => taken;
        var settings = OpenSettings();
        Assert.True(settings.m_objNotification!.activeSelf);
        taken = true;
        // The page is already open, so it is this event that makes it ask again and hide the
        // badge.
        EventDispatcher.Instance.PostEvent(EventID.DailyRewardDisplayStatus);
        Assert.False(settings.m_objNotification.activeSelf);
    }

    [Fact]
    public void The_badge_follows_the_top_bar_by_default()
    {
        // The reset comes before the page opens, so the badge is judged on the default answer and
        // not on one set for a test.
        Fakes.Reset();
        var settings = OpenSettings();
        // the top bar counts the daily reward as taken from its wake on
        Assert.True(UIUserDisplay.Instance!.IsTakeDailyReward);
        Assert.False(settings.m_objNotification!.activeSelf);
    }

    [Fact]
    public void Back_closes_the_settings_page()
    {
        OpenSettings();
        // The same panel reference is used through closing and reopening, so the test also relies
        // on the page being reused.
        var panel = SettingsView.Last!.Panel;
        Assert.True(panel.IsOpen);
        _f.Back();
        // The object is checked for being inactive only after half a second of steps, which leaves
        // time for the closing to end.
        _f.Host.StepSeconds(0.5f);
        Assert.False(panel.IsOpen);
        Assert.False(panel.gameObject.activeSelf);

        _f.Tap(_f.Board.Buttons["Settings"]);
        _f.Host.StepSeconds(0.5f);
        Assert.True(panel.IsOpen);
        _f.Tap(SettingsView.Last.Back);
        _f.Host.StepSeconds(0.5f);
        Assert.False(panel.gameObject.activeSelf);
    }
}

/// <summary>The language popup and the labels that follow it.</summary>
public sealed class LanguageTests : IDisposable
{
    private readonly MenusFixture _f = new();

    public void Dispose()
    {
        _f.Dispose();
    }

    /// <summary>
    /// Walks from the home board through the settings page to the popup, with steps after each tap
    /// so the next target is there. The ! hides a null when no such popup is shown.
    /// </summary>
    private UIPopUpLanguage OpenLanguage()
    {
        _f.Open(tab: UIMenuHomeController.TAB_HOME);
        _f.Tap(_f.Board.Buttons["Settings"]);
        _f.Host.StepSeconds(0.5f);
        _f.Tap(SettingsView.Last!.Rows["Language"]);
        _f.Host.StepSeconds(0.5f);
        return _f.Shown<UIPopUpLanguage>()!;
    }

    [Fact]
    public void One_button_per_language_of_the_table_with_the_tick_on_the_current_one()
    {
        var popup = OpenLanguage();
        Assert.NotNull(popup);
        // The order counts as well as the content, because one index serves the names, the ticks
        // and the buttons alike.
        Assert.Equal(LocalizationManager.Languages, popup.languageName);
        Assert.Equal(popup.languageName.IndexOf(LocalizationManager.CurrentLanguage), popup.currentIndex);
        for (int i = 0; i < popup.objTicks.Count; i++) Assert.Equal(i == popup.currentIndex, popup.objTicks[i]!.activeSelf);
    }

    [Fact]
    public void Choosing_a_language_moves_the_tick_and_every_visible_label_of_the_page_and_popup_follows()
    {
        var popup = OpenLanguage();
        var page = SettingsView.Last!.Panel;
        int french = popup.languageName.IndexOf("French");
        // IndexOf gives -1 for a missing name, so this stops the test with a clear failure before
        // the index reaches the button list.
        Assert.True(french >= 0);
        // The texts are keyed by their label object, so the same label can be compared before and
        // after the change.
        var before = VisibleTexts(page.transform, popup.transform);

        _f.Tap(popup.btnLanguages[french]!);
        Assert.Equal("French", LocalizationManager.CurrentLanguage);
        Assert.Equal(french, popup.currentIndex);
        for (int i = 0; i < popup.objTicks.Count; i++) Assert.Equal(i == french, popup.objTicks[i]!.activeSelf);

        var after = VisibleTexts(page.transform, popup.transform);
        var names = popup.languageName.Select(LocalizationManager.GetNativeName).ToHashSet();
        foreach (var (label, text) in after)
        {
            var loc = label.GetComponent<UILocalizedText>();
            if (loc == null && names.Contains(text)) continue;   // a language's own name
            // A label without UILocalizedText passes only if its text is a language's native name.
            // Any other fixed text with letters fails here and is named in the message.
            Assert.True(loc != null, $"'{text}' ({label.gameObject.name}) does not follow the language");
            Assert.True(LocalizationManager.TryGetTranslation(loc!.term, "French", out var french2), $"no French text for {loc.term}");
            Assert.Equal(loc.Current, text);
            // the words changed, unless the two languages write them alike ("OK")
            LocalizationManager.TryGetTranslation(loc.term, "English", out var english);
            // The indexer also throws for a label that was not visible before, so a label that
            // newly appears with a differing translation fails too.
            if (english != french2) Assert.NotEqual(before[label], text);
        }
        Assert.Equal("Réglages", after.First(a => a.Key.gameObject.name == "Title" && a.Key.transform.IsChildOf(page.transform)).Value);
        Assert.Equal("Français", SettingsView.Last.Controller.m_txtLanguage!.text);
    }

    [Fact]
    public void Labels_hidden_while_the_language_changes_show_the_new_language_when_shown()
    {
        _f.Open(tab: 2);
        var placeholder = (Text)_f.Search.Field.placeholder!;
        Assert.Equal("Search songs or artists", placeholder.text);
        _f.Controller.ChangeTabView(0, true);
        _f.Host.StepSeconds(0.5f);
        // The language changes only after the search tab has been left, so its labels have to
        // catch up when the tab is shown again.
        LocalizationManager.CurrentLanguage = "French";
        _f.Controller.ChangeTabView(2, true);
        _f.Host.StepSeconds(0.5f);
        Assert.Equal("Chercher un titre ou un artiste", placeholder.text);
        // the tag filters show with the results
        _f.Search.Board.OnSelectSearchTab();
        Assert.Equal("Chantés", _f.Search.Tags[0].m_txtName!.text);
    }

    /// <summary>
    /// Collects the labels a player can see under the given roots. Texts without a letter, such as
    /// "120/300", are skipped because there are no words to translate, and a label found under two
    /// roots is kept once.
    /// </summary>
    private static Dictionary<Text, string> VisibleTexts(params Transform[] roots)
    {
        var result = new Dictionary<Text, string>();
        foreach (var root in roots)
            foreach (var t in root.GetComponentsInChildren<Text>())
                if (t.gameObject.activeInHierarchy && t.enabled && t.text.Any(char.IsLetter)) result[t] = t.text;
        return result;
    }
}
