namespace Kestrova.Lumaret;

/// <summary>
/// The searches of the search tab over the catalogue, in one place so that a choice of name and tags always
/// gives the same songs, however it was reached (typing, tapping a tag, or the restore after a reload of the
/// home scene). A song that stands in two lists of the catalogue is listed once, where it first appears.
/// </summary>
public static class SongSearch
{
    /// <summary>
    /// The results for a name and the chosen tags:
    /// <list type="bullet">
    /// <item>a name: the home and album songs whose lower-cased name (or else author) contains it, keeping those that
    /// carry every chosen tag (the level ladder is never searched by name);</item>
    /// <item>no name but tags: every song carrying all the tags, from the home list, the album list and the level ladder;</item>
    /// <item>neither: nothing.</item>
    /// </list>
    /// </summary>
    public static List<SongDataModel> Results(StoreDataModel? store, string? name, IReadOnlyList<SongTag>? tags)
    {
        if (store == null) return new List<SongDataModel>();
        name ??= "";
        var chosen = tags?.ToArray() ?? Array.Empty<SongTag>();
        if (name.Length > 0) return Distinct(store.SearchSong(name, chosen));
        if (chosen.Length > 0) return Distinct(store.SearchSong(chosen));
        return new List<SongDataModel>();
    }

    /// <summary>The songs of one tag (an album): home, album and level-ladder songs carrying it, each once.</summary>
    public static List<SongDataModel> ByTag(StoreDataModel? store, SongTag tag)
        => store == null ? new List<SongDataModel>() : Distinct(store.SearchSong(tag));

    /// <summary>Each song once, by id, at its first place.</summary>
    public static List<SongDataModel> Distinct(IEnumerable<SongDataModel?>? songs)
    {
        var result = new List<SongDataModel>();
        if (songs == null) return result;
        var seen = new HashSet<int>();
        foreach (var song in songs)
            if (song != null && seen.Add(song.ID)) result.Add(song);
        return result;
    }

    /// <summary>
    /// Adds a tag to the chosen tags, or takes it out when it was chosen. Vocals and Instrumentals exclude each
    /// other: choosing one takes the other out. Returns the tag that was taken out by that rule, or null.
    /// </summary>
    public static SongTag? Toggle(List<SongTag> chosen, SongTag tag)
    {
        if (!chosen.Remove(tag)) chosen.Add(tag);
        else return null;
        if (!chosen.Contains(SongTag.Vocals) || !chosen.Contains(SongTag.Instrumentals)) return null;
        var other = tag == SongTag.Instrumentals ? SongTag.Vocals : SongTag.Instrumentals;
        chosen.Remove(other);
        return other;
    }
}
