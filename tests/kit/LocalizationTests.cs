/*
 * Checks the packaged translation table and the static manager that reads it: complete terms,
 * matching placeholders, fallbacks, language switching, refusal of unusable tables, and glyphs in
 * the window font. Two theories collect their own cases, one by reflection over the static
 * properties of ScriptLocalization and one by scanning the game's source for term and fallback
 * pairs. Because the manager's state is shared, each test opens a CoreSandbox before using it.
 * Tests that need the table to be read anew call Reset first.
 */
using Kestrova.Lumaret;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Kestrova.Tests.Core;

public class LocalizationTests
{
    public static TheoryData<string> Getters()
    {
        var data = new TheoryData<string>();
        // A property's name doubles as its term, so a new getter gets its own case without any
        // edit here. The test casts the value to string, so a public static property of another
        // type would fail.
        foreach (var p in typeof(ScriptLocalization).GetProperties(BindingFlags.Public | BindingFlags.Static))
            data.Add(p.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Getters))]
    public void Every_getter_reads_its_own_term_which_the_packaged_table_has_in_every_language(string getter)
    {
        using var sandbox = new CoreSandbox();
        Assert.Contains(getter, LocalizationManager.Terms);
        foreach (var language in LocalizationManager.Languages)
        {
            Assert.True(LocalizationManager.TryGetTranslation(getter, language, out var text));
            Assert.False(string.IsNullOrWhiteSpace(text));
        }
        LocalizationManager.CurrentLanguage = LocalizationManager.DEFAULT_LANGUAGE;
        var value = (string)typeof(ScriptLocalization).GetProperty(getter)!.GetValue(null)!;
        Assert.Equal(ScriptLocalization.Get(getter), value);
        // A term without a text comes back as the term itself, so a value that differs from the
        // name proves that a real text was found.
        Assert.NotEqual(getter, value);
    }

    [Fact]
    public void The_packaged_table_offers_English_and_at_least_one_more_language_with_the_same_placeholders()
    {
        using var sandbox = new CoreSandbox();
        Assert.Contains("English", LocalizationManager.Languages);
        Assert.True(LocalizationManager.Languages.Count >= 2);
        var placeholder = new Regex(@"\{\d+\}");
        foreach (var term in LocalizationManager.Terms)
        {
            Assert.True(LocalizationManager.TryGetTranslation(term, "English", out var english));
            // Sorting lets a translation change the word order: "{1} of {0}" and "{0} of {1}" both
            // give {0}, {1}. Repeats count, so a text that uses {0} twice does not match one that
            // uses it once.
            var expected = placeholder.Matches(english).Select(m => m.Value).Order().ToList();
            foreach (var language in LocalizationManager.Languages)
            {
                Assert.True(LocalizationManager.TryGetTranslation(term, language, out var text));
                Assert.Equal(expected, placeholder.Matches(text).Select(m => m.Value).Order().ToList());
                // With one argument, a text that holds {1} or a stray brace throws, so a packaged
                // text can use no placeholder but {0}.
                _ = string.Format(text, 12345);   // a format term must take its value
            }
        }
    }

    /// <summary>Every (term, English text) pair the game's code shows with an English fallback.</summary>
    public static TheoryData<string, string, string> TermsWithFallbacks()
    {
        var data = new TheoryData<string, string, string>();
        // Matches two string literals side by side, the first of at least three capitals, digits
        // or underscores and starting with a capital. For "FAILED", "Try again" the groups are
        // FAILED and Try again. Escapes are captured as written in the source, not decoded.
        var pair = new Regex(@"""([A-Z][A-Z0-9_]{2,})"",\s*""((?:[^""\\]|\\.)*)""");
        var seen = new HashSet<string>();
        // The game's source tree must be present where the tests run, since listing a missing
        // directory throws and the theory would get no cases.
        var root = Path.Combine(Kestrova.Tests.Content.ContentRepo.Root, "game");
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // Build output is skipped, so generated sources add no pairs.
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar) || file.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar)) continue;
            foreach (Match m in pair.Matches(File.ReadAllText(file)))
            {
                // One case is kept per term, from the first file that has it. The lower-case check
                // below comes before seen.Add, so a skipped pair in capitals does not block a
                // later real fallback for the same term.
                string term = m.Groups[1].Value, english = m.Groups[2].Value;
                // a fallback with words (not an event name or a key pair in capitals)
                if (!english.Any(char.IsLower) || !seen.Add(term)) continue;
                data.Add(term, english, Path.GetFileName(file));
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(TermsWithFallbacks))]
    public void A_text_the_code_shows_with_an_English_fallback_has_its_term_in_every_language(string term, string english, string file)
    {
        using var sandbox = new CoreSandbox();
        foreach (var language in LocalizationManager.Languages)
            Assert.True(LocalizationManager.TryGetTranslation(term, language, out var text) && text.Length > 0,
                $"{file}: \"{english}\" ({term}) has no {language} text, so it stays English after a switch");
    }

    [Fact]
    public void Switching_language_changes_the_texts_fires_the_change_event_once_and_is_remembered()
    {
        using var sandbox = new CoreSandbox();
        LocalizationManager.CurrentLanguage = "English";
        Assert.Equal("Loading", ScriptLocalization.LOADING);
        int fired = 0;
        void OnChanged() => fired++;
        LocalizationManager.LanguageChanged += OnChanged;
        // The event is static, so the handler is taken off in the finally block even when an
        // assertion fails; otherwise it could keep counting during later tests.
        try
        {
            LocalizationManager.CurrentLanguage = "French";
            Assert.Equal(1, fired);
            Assert.Equal("Chargement", ScriptLocalization.Get("LOADING"));
            Assert.Equal("Échec", ScriptLocalization.FAILED);

            LocalizationManager.CurrentLanguage = "French";     // unchanged: no event
            LocalizationManager.CurrentLanguage = "Klingon";    // unknown: ignored
            Assert.Equal(1, fired);
            Assert.Equal("French", LocalizationManager.CurrentLanguage);

            LocalizationManager.CurrentLanguage = "Vietnamese";
            Assert.Equal(2, fired);
            Assert.Equal("Đang tải", ScriptLocalization.LOADING);
        }
        finally
        {
            LocalizationManager.LanguageChanged -= OnChanged;
        }

        // A new process reads the stored choice.
        LocalizationManager.Reset();
        Assert.Equal("Vietnamese", LocalizationManager.CurrentLanguage);
    }

    [Fact]
    public void A_table_prepared_ahead_is_the_one_read_at_first_use_and_only_while_the_text_is_the_same()
    {
        using var sandbox = new CoreSandbox();
        LocalizationManager.Reset();
        // The reference copy, read without preparing: each term maps to its texts in language
        // order, with null where a text is missing.
        var read = LocalizationManager.Terms.ToDictionary(t => t, t => LocalizationManager.Languages.Select(l => LocalizationManager.TryGetTranslation(t, l, out var x) ? x : null).ToArray());
        var languages = LocalizationManager.Languages.ToList();

        LocalizationManager.Reset();
        // Prepared right after Reset, while no table is loaded, so the Languages read below is the
        // first use and should pick up the prepared table.
        LocalizationManager.PrepareTable();
        Assert.Equal(languages, LocalizationManager.Languages);
        Assert.Equal(read, LocalizationManager.Terms.ToDictionary(t => t, t => LocalizationManager.Languages.Select(l => LocalizationManager.TryGetTranslation(t, l, out var x) ? x : null).ToArray()));

        // A table loaded after one was prepared stands; the next first use reads the packaged one again.
        LocalizationManager.Reset();
        LocalizationManager.PrepareTable();
        Assert.True(LocalizationManager.LoadTable("Term,English,French\nHELLO,Hello,Bonjour\n"));
        Assert.Equal(new[] { "English", "French" }, LocalizationManager.Languages);
        LocalizationManager.Reset();
        Assert.Equal(languages, LocalizationManager.Languages);
    }

    [Fact]
    public void Missing_texts_fall_back_to_English_then_to_the_term()
    {
        using var sandbox = new CoreSandbox();
        // The ONLY_EN row ends in an empty French cell, which counts as missing, so French falls
        // back to "Only English".
        Assert.True(LocalizationManager.LoadTable("Term,English,French\nHELLO,Hello,Bonjour\nONLY_EN,Only English,\n"));
        LocalizationManager.CurrentLanguage = "French";
        Assert.Equal("Bonjour", ScriptLocalization.Get("HELLO"));
        Assert.Equal("Only English", ScriptLocalization.Get("ONLY_EN"));
        Assert.Equal("NOT_A_TERM", ScriptLocalization.Get("NOT_A_TERM"));
    }

    /// <summary>
    /// The cases are an empty file, a header without a language, a language column given twice, and
    /// a quote that never closes. LoadTable answers each with false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Term\n")]
    [InlineData("Term,English,English\nA,a,b\n")]
    [InlineData("Term,English\nA,\"unclosed\n")]
    public void An_unusable_table_is_refused_and_the_current_one_stays(string csv)
    {
        using var sandbox = new CoreSandbox();
        LocalizationManager.CurrentLanguage = "English";
        Assert.False(LocalizationManager.LoadTable(csv));
        Assert.Equal("Loading", ScriptLocalization.LOADING);
    }
}

public class LocalizationGlyphTests
{
    [Fact]
    public void Every_character_of_every_text_has_a_glyph_in_the_window_font()
    {
        using var sandbox = new CoreSandbox();
        var glyphs = new HashSet<int>(Kestrova.Platform.RaylibBackend.RaylibFonts.Codepoints);
        foreach (var term in LocalizationManager.Terms)
        foreach (var language in LocalizationManager.Languages)
        {
            Assert.True(LocalizationManager.TryGetTranslation(term, language, out var text));
            // Runes are whole code points, so a character stored as a surrogate pair is looked up
            // once and not as two halves. Line breaks are runes too and need an entry in
            // Codepoints if a text holds one.
            var missing = text.EnumerateRunes().Where(r => !glyphs.Contains(r.Value)).Select(r => r.ToString()).ToList();
            Assert.True(missing.Count == 0, $"{term} in {language} uses characters the font lacks: {string.Join(" ", missing)}");
        }
    }
}
