using System.Globalization;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The texts of the search, the settings, the small popups and the home board: each is a localisation term,
/// with the English text shown while the tables do not hold it. Labels made through <see cref="Bind"/> follow
/// a change of language at once.
/// </summary>
public static class MenuTexts
{
    /// <summary>The text of a term in the current language, or <paramref name="english"/> when the tables lack it.</summary>
    public static string Get(string term, string english) => LocalizedTexts.Get(term, english);

    /// <summary>A format term filled with one number; the English form when the table's form is unusable.</summary>
    public static string Format(string term, string english, int value)
    {
        var form = Get(term, english);
        try { return string.Format(CultureInfo.InvariantCulture, form, value); }
        catch (FormatException) { return string.Format(CultureInfo.InvariantCulture, english, value); }
    }

    /// <summary>"1 song" or "N songs".</summary>
    public static string SongCount(int count) => count == 1 ? Get("ONE_SONG", "1 song") : Format("N_SONGS", "{0} songs", count);

    /// <summary>Makes a label show "1 song" or "N songs", now and after every change of language.</summary>
    public static UILocalizedText BindSongCount(Text label, int count)
    {
        if (count == 1) return Bind(label, "ONE_SONG", "1 song");
        return Bind(label, "N_SONGS", "{0} songs", form =>
        {
            try { return string.Format(CultureInfo.InvariantCulture, form, count); }
            catch (FormatException) { return string.Format(CultureInfo.InvariantCulture, "{0} songs", count); }
        });
    }

    /// <summary>Makes a label show a term, now and after every change of language.</summary>
    public static UILocalizedText Bind(Text label, string term, string english, Func<string, string>? format = null) =>
        LocalizedTexts.Bind(label, term, english, format);

    // ----- tags -----

    /// <summary>The term and English name of a search tag.</summary>
    public static (string term, string english) TagName(SongTag tag) => tag switch
    {
        SongTag.Vocals => ("TAG_VOCALS", "Vocals"),
        SongTag.Instrumentals => ("TAG_INSTRUMENTALS", "Instrumentals"),
        SongTag.EDM => ("TAG_EDM", "EDM"),
        SongTag.Pop => ("TAG_POP", "Pop"),
        SongTag.Rock => ("TAG_ROCK", "Rock"),
        SongTag.HipHop => ("TAG_HIPHOP", "Hip Hop"),
        SongTag.Classical => ("TAG_CLASSICAL", "Classical"),
        SongTag.Dance => ("TAG_DANCE", "Dance"),
        SongTag.Beat => ("TAG_BEAT", "Beat"),
        SongTag.Latin => ("TAG_LATIN", "Latin"),
        SongTag.Trap => ("TAG_TRAP", "Trap"),
        SongTag.Children => ("TAG_CHILDREN", "Children"),
        SongTag.Country => ("TAG_COUNTRY", "Country"),
        SongTag.RnB => ("TAG_RNB", "R&B"),
        SongTag.Folk => ("TAG_FOLK", "Folk"),
        SongTag.Jazz => ("TAG_JAZZ", "Jazz"),
        SongTag.Blue => ("TAG_BLUE", "Blues"),
        SongTag.KPop => ("TAG_KPOP", "K-Pop"),
        SongTag.NewRelease => ("TAG_NEWRELEASE", "New releases"),
        SongTag.Christmas => ("TAG_CHRISTMAS", "Christmas"),
        _ => ("TAG_ALL", "All"),
    };

    public static string Tag(SongTag tag)
    {
        var (term, english) = TagName(tag);
        return Get(term, english);
    }
}
