using System.Globalization;

namespace Kestrova.Lumaret;

/// <summary>
/// The texts of the in-game HUD and the theme pickers. Each is a localisation term; the English text shows
/// while the tables do not hold the term.
/// </summary>
public static class HudTexts
{
    public static string Get(string term, string english)
    {
        var t = ScriptLocalization.Get(term);
        return string.IsNullOrEmpty(t) || t == term ? english : t;
    }

    /// <summary>The grade texts by index: 0 for a 3-point tap, 1 for 2 points, 2 for 1 point.</summary>
    public static string Grade(int index) => index switch
    {
        0 => Get("GRADE_PERFECT", "Perfect"),
        1 => Get("GRADE_GREAT", "Great"),
        _ => Get("GRADE_COOL", "Cool"),
    };

    public static string ENDLESS_MODE => Get("ENDLESS_MODE", "Endless mode");
    public static string LISTEN => Get("LISTEN", "Listen");
    public static string STOP_LISTENING => Get("STOP_LISTENING", "Stop listening");
    public static string THEMES => Get("THEMES", "Themes");
    public static string APPLY => Get("APPLY", "Apply");
    public static string EXTRA_HEARTS => Get("EXTRA_HEARTS", "+2");

    /// <summary>"Best score: 1,205" (the localised term with the score); a term that cannot be formatted shows the score after it.</summary>
    public static string BestScore(int score)
    {
        var term = ScriptLocalization.HIGHEST_SCORE;
        if (string.IsNullOrEmpty(term) || term == nameof(ScriptLocalization.HIGHEST_SCORE)) term = "Best score: {0}";
        try { return string.Format(CultureInfo.InvariantCulture, term, score); }
        catch (FormatException) { return term + " " + score.ToString(CultureInfo.InvariantCulture); }
    }

    /// <summary>A theme's shown name ("THEME_" + its name in capitals), its English name while the tables lack it.</summary>
    public static string ThemeName(string displayName) => Get("THEME_" + displayName.ToUpperInvariant(), displayName);
}
