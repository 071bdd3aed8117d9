using Kestrova.Platform.Device;
using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>
/// The localisation tables: one packaged CSV file ("Localization/Terms") whose first column is the term
/// and whose other columns are the languages, headed by their names ("English", "French", ...). The
/// current language is kept in the preference store; on first run it is the system language when the
/// table has it, else English. A term missing in the current language falls back to English, and a term
/// missing everywhere reads as the term itself, so a label never comes out blank.
/// </summary>
public static class LocalizationManager
{
    public const string DEFAULT_LANGUAGE = "English";
    public const string TABLE_PATH = "Localization/Terms";
    /// <summary>Term whose text is a language's own name, for the language list.</summary>
    public const string NATIVE_NAME_TERM = "LANGUAGE_NATIVE_NAME";

    private static readonly List<string> s_languages = new();
    // term -> texts by language index ("" where the table has no text)
    private static readonly Dictionary<string, string[]> s_terms = new(StringComparer.Ordinal);
    private static bool s_loaded;
    private static string? s_current;

    /// <summary>Raised after the current language changed; labels re-render their texts.</summary>
    public static event Action? LanguageChanged;

    /// <summary>The languages of the table, in column order.</summary>
    public static IReadOnlyList<string> Languages
    {
        get
        {
            EnsureLoaded();
            return s_languages;
        }
    }

    /// <summary>Every term of the table.</summary>
    public static IReadOnlyCollection<string> Terms
    {
        get
        {
            EnsureLoaded();
            return s_terms.Keys;
        }
    }

    public static bool HasLanguage(string? language)
    {
        EnsureLoaded();
        return language != null && s_languages.Contains(language);
    }

    /// <summary>
    /// The language texts are shown in. Setting a language the table lacks is ignored; setting a new
    /// one stores it and raises <see cref="LanguageChanged"/>.
    /// </summary>
    public static string CurrentLanguage
    {
        get
        {
            EnsureLoaded();
            return s_current ??= ChooseStartLanguage();
        }
        set
        {
            EnsureLoaded();
            if (!HasLanguage(value))
            {
                Log.Warning($"Localisation: no language '{value}' in the table");
                return;
            }
            if (value == (s_current ??= ChooseStartLanguage())) return;
            s_current = value;
            PlayerPrefs.SetString(PlayerPrefDefine.CURRENT_LANGUAGE, value);
            LanguageChanged?.Invoke();
        }
    }

    /// <summary>Right-to-left languages would need their texts reordered; none of ours is one.</summary>
    public static bool IsRight2Left => false;

    /// <summary>The text of a term in the current language (see the class notes for the fallbacks).</summary>
    public static string GetTranslation(string term) =>
        TryGetTranslation(term, CurrentLanguage, out var text) ? text : term ?? "";

    /// <summary>The text of a term in a given language, falling back to English; false when neither has it.</summary>
    public static bool TryGetTranslation(string? term, string language, out string text)
    {
        EnsureLoaded();
        text = "";
        if (string.IsNullOrEmpty(term) || !s_terms.TryGetValue(term, out var texts)) return false;
        int i = s_languages.IndexOf(language);
        if (i >= 0 && texts[i].Length > 0)
        {
            text = texts[i];
            return true;
        }
        int e = s_languages.IndexOf(DEFAULT_LANGUAGE);
        if (e >= 0 && texts[e].Length > 0)
        {
            text = texts[e];
            return true;
        }
        return false;
    }

    /// <summary>A language's name in that language ("Français"), or the table name when it has none.</summary>
    public static string GetNativeName(string language) =>
        TryGetTranslation(NATIVE_NAME_TERM, language, out var name) ? name : language;

    /// <summary>
    /// Replaces the tables with the given CSV text (tests and tools; the game reads the packaged file).
    /// False, with the tables left as they were, when the text is not a usable table.
    /// </summary>
    public static bool LoadTable(string csvText) => Apply(Parsed.Of(csvText));

    private static bool Apply(Parsed table)
    {
        if (!table.Ok)
        {
            Log.Error($"Localisation table unreadable: {table.Error}");
            return false;
        }
        var (languages, terms) = (table.Languages, table.Terms);
        s_languages.Clear();
        s_languages.AddRange(languages);
        s_terms.Clear();
        foreach (var (k, v) in terms) s_terms[k] = v;
        s_loaded = true;
        if (s_current != null && !s_languages.Contains(s_current))
        {
            s_current = null;
            LanguageChanged?.Invoke();
        }
        return true;
    }

    /// <summary>Forgets the tables and the chosen language; the next use reads the packaged table again.</summary>
    public static void Reset()
    {
        s_languages.Clear();
        s_terms.Clear();
        s_loaded = false;
        s_current = null;
    }

    private static bool s_missingLogged;

    private static void EnsureLoaded()
    {
        if (s_loaded) return;
        var text = Resources.LoadText(TABLE_PATH);
        if (text == null)
        {
            // Not marked loaded: the terms show as their names for now, and the next use looks again
            // (the resources folder may not be in place yet).
            if (!s_missingLogged) Log.Error($"Localisation table '{TABLE_PATH}' is missing");
            s_missingLogged = true;
            if (!s_languages.Contains(DEFAULT_LANGUAGE)) s_languages.Add(DEFAULT_LANGUAGE);
            return;
        }
        s_loaded = true;
        s_languages.Clear();
        s_terms.Clear();
        // The packaged table as a start-up thread read it, when it read this same text.
        var prepared = Interlocked.Exchange(ref s_prepared, null);
        if (!Apply(prepared != null && prepared.Text == text ? prepared : Parsed.Of(text))) s_languages.Add(DEFAULT_LANGUAGE);
    }

    private static Parsed? s_prepared;

    /// <summary>
    /// Reads and parses the packaged table ahead of its first use (a start-up thread calls it); the first
    /// use takes the result when the packaged text is still the same, else parses as usual. It changes
    /// nothing the game reads until then.
    /// </summary>
    public static void PrepareTable()
    {
        if (Volatile.Read(ref s_loaded)) return;
        var text = Resources.LoadText(TABLE_PATH);
        if (text != null) Volatile.Write(ref s_prepared, Parsed.Of(text));
    }

    /// <summary>A table's text and what it parsed to.</summary>
    private sealed record Parsed(string Text, bool Ok, List<string> Languages, Dictionary<string, string[]> Terms, string Error)
    {
        public static Parsed Of(string text)
        {
            bool ok = TryParse(text, out var languages, out var terms, out var error);
            return new Parsed(text, ok, languages, terms, error);
        }
    }

    private static string ChooseStartLanguage()
    {
        var stored = PlayerPrefs.GetString(PlayerPrefDefine.CURRENT_LANGUAGE, "");
        if (s_languages.Contains(stored)) return stored;
        var system = DeviceInfo.SystemLanguageName;
        if (s_languages.Contains(system)) return system;
        return s_languages.Contains(DEFAULT_LANGUAGE) || s_languages.Count == 0 ? DEFAULT_LANGUAGE : s_languages[0];
    }

    private static bool TryParse(string csvText, out List<string> languages, out Dictionary<string, string[]> terms, out string error)
    {
        languages = new List<string>();
        terms = new Dictionary<string, string[]>(StringComparer.Ordinal);
        error = "";
        List<string[]> rows;
        try { rows = CsvUtil.ReadTable(csvText ?? ""); }
        catch (FormatException e)
        {
            error = e.Message;
            return false;
        }
        if (rows.Count == 0 || rows[0].Length < 2)
        {
            error = "no header with at least one language";
            return false;
        }
        for (int c = 1; c < rows[0].Length; c++)
        {
            var name = rows[0][c].Trim();
            if (name.Length == 0 || languages.Contains(name))
            {
                error = $"column {c + 1} has an empty or repeated language name";
                return false;
            }
            languages.Add(name);
        }
        for (int r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            if (row.Length == 0) continue;
            var term = row[0].Trim();
            if (term.Length == 0) continue;
            var texts = new string[languages.Count];
            for (int c = 0; c < texts.Length; c++) texts[c] = c + 1 < row.Length ? row[c + 1] : "";
            // A repeated term keeps its first row, as a table editor would show it.
            terms.TryAdd(term, texts);
        }
        return true;
    }
}

/// <summary>The game's way to ask for user-facing texts: <see cref="Get"/> and one getter per term it uses.</summary>
public static class ScriptLocalization
{
    /// <summary>The text of <paramref name="term"/> in the current language; no parameters are filled in.</summary>
    public static string Get(string term) => LocalizationManager.GetTranslation(term);

    public static string NEW_BEST_SCORE => Get(nameof(NEW_BEST_SCORE));
    /// <summary>Format: {0} is the level that opens the song.</summary>
    public static string LEVEL_REQUIRED => Get(nameof(LEVEL_REQUIRED));
    /// <summary>Format: {0} is the best score.</summary>
    public static string HIGHEST_SCORE => Get(nameof(HIGHEST_SCORE));
    public static string LOADING => Get(nameof(LOADING));
    public static string WIN => Get(nameof(WIN));
    public static string LOSE => Get(nameof(LOSE));
    public static string UPLOAD => Get(nameof(UPLOAD));
    public static string PLAY => Get(nameof(PLAY));
    public static string LEVEL => Get(nameof(LEVEL));
    public static string SONG_UNLOCKED => Get(nameof(SONG_UNLOCKED));
    public static string ACHIEVEMENT => Get(nameof(ACHIEVEMENT));
    public static string NOTI_ACHIEVEMENT => Get(nameof(NOTI_ACHIEVEMENT));
    public static string FAILED => Get(nameof(FAILED));
    public static string NOTICE => Get(nameof(NOTICE));
    public static string SAVE_FAILED => Get(nameof(SAVE_FAILED));
    public static string PROFILE_DAMAGED => Get(nameof(PROFILE_DAMAGED));
    public static string NO_ADS_AVAILABLE => Get(nameof(NO_ADS_AVAILABLE));
    public static string CONNECTION => Get(nameof(CONNECTION));
    public static string NO_NETWORK_AVAILABLE => Get(nameof(NO_NETWORK_AVAILABLE));
    public static string ROOM_NOT_VALID => Get(nameof(ROOM_NOT_VALID));
    public static string ROOM_IS_PLAYING => Get(nameof(ROOM_IS_PLAYING));
    public static string ROOM_FULL => Get(nameof(ROOM_FULL));
    public static string JOIN_ROOM_FAILED => Get(nameof(JOIN_ROOM_FAILED));
    public static string CANT_PLAY_GAME => Get(nameof(CANT_PLAY_GAME));
    public static string NEED_PLAYER_TO_START => Get(nameof(NEED_PLAYER_TO_START));
    public static string ONLY_HOST_CAN_START_GAME => Get(nameof(ONLY_HOST_CAN_START_GAME));
    public static string LOGIN_FAILED => Get(nameof(LOGIN_FAILED));
    public static string NOTICE_LOGIN_FAILED => Get(nameof(NOTICE_LOGIN_FAILED));
    public static string SIGN_OUT_FAILED => Get(nameof(SIGN_OUT_FAILED));
    public static string NOTICE_SIGN_OUT_FAILED => Get(nameof(NOTICE_SIGN_OUT_FAILED));
    public static string SUCCESS => Get(nameof(SUCCESS));
    public static string THANKS_FOR_REVIEW => Get(nameof(THANKS_FOR_REVIEW));
    public static string WRITE_YOUR_FEEDBACK => Get(nameof(WRITE_YOUR_FEEDBACK));
    /// <summary>Format: {0} is the target score.</summary>
    public static string SCORE_TO_CLEAR_LEVEL => Get(nameof(SCORE_TO_CLEAR_LEVEL));
    public static string COMPLETED => Get(nameof(COMPLETED));
    public static string CANT_PLAY_SONG => Get(nameof(CANT_PLAY_SONG));
    public static string UPGRADE_SONG_TO_PLAY => Get(nameof(UPGRADE_SONG_TO_PLAY));
    public static string UNLOCK_SONG_TO_PLAY => Get(nameof(UNLOCK_SONG_TO_PLAY));
    /// <summary>The settings screen's switch labels.</summary>
    public static string ON => Get(nameof(ON));
    public static string OFF => Get(nameof(OFF));
}
