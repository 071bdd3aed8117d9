namespace Kestrova.Lumaret;

/// <summary>The puzzles' texts: a term of the localisation tables, or its English form when the tables lack it.</summary>
internal static class PuzzleTexts
{
    public static string Get(string term, string english)
    {
        var t = ScriptLocalization.Get(term);
        return string.IsNullOrEmpty(t) || t == term ? english : t;
    }

    /// <summary>A format term filled with one number; the English form when the table's form is unusable.</summary>
    public static string Format(string term, string english, int value)
    {
        var form = Get(term, english);
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, form, value); }
        catch (FormatException) { return string.Format(System.Globalization.CultureInfo.InvariantCulture, english, value); }
    }
}
