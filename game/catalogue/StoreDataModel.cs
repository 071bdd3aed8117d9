using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>
/// The in-memory song catalogue: the level ladder, the home list and the album songs. It holds
/// references to the song records and hands out the same objects; an id is meant to occur once per
/// list, but the same id may stand in more than one list. Every ordering here is stable.
/// </summary>
public sealed class StoreDataModel
{
    /// <summary>The level ladder, ascending by price value.</summary>
    public List<SongDataModel> ListSongLevel = new();
    /// <summary>The home list.</summary>
    public List<SongDataModel> ListSongServers = new();
    /// <summary>The album songs.</summary>
    public List<SongDataModel> ListSongAlbum = new();

    private OldListSongID? m_oldListSongID;

    // ----- lookup -----

    /// <summary>The first song with that id in the level ladder, else the home list, else the album songs.</summary>
    public SongDataModel? GetSongData(int id)
    {
        foreach (var list in AllLists())
            foreach (var song in list)
                if (song.ID == id) return song;
        return null;
    }

    /// <summary>The first song with exactly that name (case-sensitive), in the same list order.</summary>
    public SongDataModel? GetSongData(string songName)
    {
        foreach (var list in AllLists())
            foreach (var song in list)
                if (string.Equals(song.Name, songName, StringComparison.Ordinal)) return song;
        return null;
    }

    public int GetSongIDBySongName(string songName) => GetSongData(songName)?.ID ?? -1;

    /// <summary>The songs of the given ids in the order of the ids; ids without a song are skipped.</summary>
    public List<SongDataModel> GetListSongByID(IEnumerable<int>? ids)
    {
        var result = new List<SongDataModel>();
        if (ids == null) return result;
        foreach (var id in ids)
        {
            var song = GetSongData(id);
            if (song != null) result.Add(song);
        }
        return result;
    }

    // ----- merging -----

    /// <summary>Adds a song to the home list; an entry with the same id is removed first, so the song ends up last.</summary>
    public void AddSongServers(SongDataModel newSong) => Merge(ListSongServers, newSong);

    /// <summary>Adds a song to the album list by the same rule.</summary>
    public void AddSongAlbum(SongDataModel newSong) => Merge(ListSongAlbum, newSong);

    private static void Merge(List<SongDataModel> list, SongDataModel newSong)
    {
        ArgumentNullException.ThrowIfNull(newSong);
        int i = list.FindIndex(s => s.ID == newSong.ID);
        if (i >= 0) list.RemoveAt(i);
        list.Add(newSong);
    }

    /// <summary>
    /// Applies a parsed song list: its home rows merge into the home list, its level rows (taken last
    /// to first, then ordered by level) replace the level ladder, its album rows merge into the album list.
    /// Rows whose content file stem could name a path outside the song cache are left out.
    /// </summary>
    public void ApplyListSongServers(ListSongServersConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        MergeAll(ListSongServers, Usable(config.ListSong).Select(row => new SongDataModel(row)));

        var ladder = new List<SongDataModel>();
        foreach (var row in Usable(Enumerable.Reverse(config.ListSongLevel))) ladder.Add(new SongDataModel(row));
        ListSongLevel = ladder.OrderBy(s => s.Price.Value).ToList();

        MergeAll(ListSongAlbum, Usable(config.ListSongAlbum).Select(row => new SongDataModel(row)));
    }

    /// <summary>
    /// Merges many songs in linear time with the outcome of merging them one by one: each new song
    /// removes the first entry of its id then goes last. So, per id, the list's first entries are
    /// replaced (as many as new songs of that id) and of the new songs the last ones stay (as many as
    /// the id then has entries: the old count, at least one), in their order, after the kept entries.
    /// </summary>
    internal static void MergeAll(List<SongDataModel> list, IEnumerable<SongDataModel> songs)
    {
        var incoming = songs.ToList();
        if (incoming.Count == 0) return;
        var newCount = new Dictionary<int, int>();
        foreach (var song in incoming) newCount[song.ID] = newCount.GetValueOrDefault(song.ID) + 1;
        var oldCount = new Dictionary<int, int>();
        foreach (var song in list)
            if (newCount.ContainsKey(song.ID)) oldCount[song.ID] = oldCount.GetValueOrDefault(song.ID) + 1;

        var merged = new List<SongDataModel>(list.Count + incoming.Count);
        var replaced = new Dictionary<int, int>();
        foreach (var song in list)
        {
            if (newCount.TryGetValue(song.ID, out int n) && replaced.GetValueOrDefault(song.ID) < n)
            {
                replaced[song.ID] = replaced.GetValueOrDefault(song.ID) + 1;
                continue;
            }
            merged.Add(song);
        }
        var seen = new Dictionary<int, int>();
        foreach (var song in incoming)
        {
            int n = newCount[song.ID];
            int stay = Math.Min(n, Math.Max(oldCount.GetValueOrDefault(song.ID), 1));
            int index = seen[song.ID] = seen.GetValueOrDefault(song.ID) + 1;
            if (index > n - stay) merged.Add(song);
        }
        list.Clear();
        list.AddRange(merged);
    }

    private static IEnumerable<SongServersConfig> Usable(IEnumerable<SongServersConfig?>? rows)
    {
        if (rows == null) yield break;
        foreach (var row in rows)
        {
            if (row == null) continue;
            if (!SongFiles.IsSafeStem(row.SongNameDownload))
            {
                Log.Warning($"song {row.ID} left out: unusable file name '{row.SongNameDownload}'");
                continue;
            }
            yield return row;
        }
    }

    // ----- menu lists -----

    /// <summary>The home list in order, then the album songs ordered by price type (stable within a type).</summary>
    public List<SongDataModel> GetListSongPremium()
    {
        var result = new List<SongDataModel>(ListSongServers.Count + ListSongAlbum.Count);
        result.AddRange(ListSongServers);
        result.AddRange(ListSongAlbum.OrderBy(s => (int)s.Price.Type));
        return result;
    }

    /// <summary>The album songs of one album: those priced for advertisements first, then the others, each in list order.</summary>
    public List<SongDataModel> GetListSong(SongAlbum album)
    {
        var inAlbum = ListSongAlbum.Where(s => s.Album == album).ToList();
        var result = inAlbum.Where(s => s.Price.Type == PriceType.Ads).ToList();
        result.AddRange(inAlbum.Where(s => s.Price.Type != PriceType.Ads));
        return result;
    }

    /// <summary>The level-ladder songs that a level unlocks.</summary>
    public List<SongDataModel> GetSongRewardByLevel(int level) => ListSongLevel.Where(s => s.Price.Value == level).ToList();

    // ----- search -----

    /// <summary>
    /// Songs of the home list, then the album list, whose name or else author contains the query
    /// (case-insensitive). The level ladder is not searched by name; an empty query matches every song.
    /// </summary>
    public List<SongDataModel> SearchSong(string? nameSearch)
    {
        var query = (nameSearch ?? "").ToLowerInvariant();
        var result = new List<SongDataModel>();
        foreach (var list in new[] { ListSongServers, ListSongAlbum })
            foreach (var song in list)
                if ((song.Name ?? "").ToLowerInvariant().Contains(query, StringComparison.Ordinal)
                    || (song.Author ?? "").ToLowerInvariant().Contains(query, StringComparison.Ordinal))
                    result.Add(song);
        return result;
    }

    /// <summary>The name search, keeping only the songs that carry every listed tag when the list is not empty.</summary>
    public List<SongDataModel> SearchSong(string? nameSearch, IList<SongTag>? tags)
    {
        var byName = SearchSong(nameSearch);
        if (tags == null || tags.Count == 0) return byName;
        return byName.Where(s => HasAllTags(s, tags)).ToList();
    }

    /// <summary>The songs carrying that tag: home list, album list, then level ladder.</summary>
    public List<SongDataModel> SearchSong(SongTag tag) => SearchSong(new[] { tag });

    /// <summary>
    /// The songs carrying every given tag, from the home list, the album list and the level ladder in
    /// that order (a song in two lists appears twice); an empty array yields every song of the three lists.
    /// </summary>
    public List<SongDataModel> SearchSong(SongTag[]? tags)
    {
        tags ??= Array.Empty<SongTag>();
        var result = new List<SongDataModel>();
        foreach (var list in new[] { ListSongServers, ListSongAlbum, ListSongLevel })
            foreach (var song in list)
                if (HasAllTags(song, tags)) result.Add(song);
        return result;
    }

    private static bool HasAllTags(SongDataModel song, IEnumerable<SongTag> tags)
    {
        var own = song.Tags;
        foreach (var tag in tags)
            if (own == null || !own.Contains(tag)) return false;
        return true;
    }

    // ----- suggestions after a game -----

    /// <summary>
    /// Up to <paramref name="count"/> songs of the home list to offer after a game: with
    /// <paramref name="getUnlockedSong"/> those after the current song, otherwise first the songs the
    /// player does not own; then the songs after the current one, then from the head of the list.
    /// Each song appears once.
    /// </summary>
    public List<SongDataModel> GetRandomSongResult(SongDataModel? currentSong, int count, bool getUnlockedSong)
    {
        var result = new List<SongDataModel>();
        if (count <= 0) return result;
        var list = ListSongServers;
        int end = list.Count;
        int index = currentSong == null ? 0 : PositionOf(list, currentSong) + 1;
        if (index >= end) index = 0;

        if (getUnlockedSong)
        {
            for (int i = index; i < end && result.Count < count; i++) result.Add(list[i]);
        }
        else
        {
            for (int i = 0; i < end && result.Count < count; i++)
                if (!KitServices.Catalogue.IsOwnSong(list[i])) result.Add(list[i]);
        }

        for (int i = index; i < end && result.Count < count; i++)
            if (!ContainsRef(result, list[i])) result.Add(list[i]);
        for (int i = 0; i < end && result.Count < count; i++)
            if (!ContainsRef(result, list[i])) result.Add(list[i]);
        return result;
    }

    private static int PositionOf(List<SongDataModel> list, SongDataModel song)
    {
        int i = list.IndexOf(song);
        return i >= 0 ? i : list.FindIndex(s => s.ID == song.ID);
    }

    private static bool ContainsRef(List<SongDataModel> list, SongDataModel song)
    {
        foreach (var s in list) if (ReferenceEquals(s, song)) return true;
        return false;
    }

    // ----- online picks -----

    /// <summary>
    /// A song id for a new online room: drawn uniformly among the audio songs priced for advertisements
    /// of the home and album lists; when there is none, among all audio songs, then among all songs;
    /// -1 for an empty catalogue. The draw always ends.
    /// </summary>
    public int GetSongRandomOnline()
    {
        var working = new List<SongDataModel>(ListSongServers.Count + ListSongAlbum.Count);
        working.AddRange(ListSongServers);
        working.AddRange(ListSongAlbum);
        if (working.Count == 0) return -1;

        var candidates = working.Where(s => s.IsMP3 && s.Price.Type == PriceType.Ads).ToList();
        if (candidates.Count == 0) candidates = working.Where(s => s.IsMP3).ToList();
        if (candidates.Count == 0) candidates = working;
        return candidates[RandomExtension.GetRandomNumber(0, candidates.Count)].ID;
    }

    /// <summary>
    /// The position of a song id in the old position-to-id list (position 0 included); a random position
    /// when the id is not in it; -1 when the old list is empty.
    /// </summary>
    public int GetSongRandomOnlineOld(int id)
    {
        var old = OldList();
        int position = old.IndexOf(id);
        if (position >= 0) return position;
        if (old.Count == 0) return -1;

        // Positions whose id names a catalogue song that is not an audio song cannot be played.
        var playable = new List<int>();
        for (int i = 0; i < old.Count; i++)
        {
            var song = GetSongData(old[i]);
            if (song == null || song.IsMP3) playable.Add(i);
        }
        if (playable.Count == 0) return RandomExtension.GetRandomNumber(0, old.Count);
        return playable[RandomExtension.GetRandomNumber(0, playable.Count)];
    }

    /// <summary>The song id at a position of the old list; a fresh random online song id for a position outside it.</summary>
    public int GetIDSongOldVersion(int index)
    {
        var old = OldList();
        if (index >= 0 && index < old.Count) return old[index];
        return GetSongRandomOnline();
    }

    private List<int> OldList()
    {
        if (m_oldListSongID == null)
        {
            OldListSongID? loaded = null;
            try { loaded = KitServices.Catalogue.LoadOldList(); }
            catch (Exception e) { Log.Exception(e, "old song list"); }
            m_oldListSongID = loaded ?? new OldListSongID();
            m_oldListSongID.ListID ??= new List<int>();
        }
        return m_oldListSongID.ListID;
    }

    private IEnumerable<List<SongDataModel>> AllLists()
    {
        yield return ListSongLevel;
        yield return ListSongServers;
        yield return ListSongAlbum;
    }
}
