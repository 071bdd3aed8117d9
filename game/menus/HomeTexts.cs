/*
 * Supplies menu wording by looking a term up at each property read and falling back to built-in
 * English, so nothing is cached here and a caller that keeps the string keeps the wording of that
 * moment.
 */
namespace Kestrova.Lumaret;

/// <summary>
/// The home scene's own texts: each is a localisation term, with the English text shown while the tables
/// do not hold the term.
/// </summary>
public static class HomeTexts
{
    public static string Get(string term, string english)
    {
        var t = ScriptLocalization.Get(term);
        // A lookup that echoes the term counts as missing, as does null or empty: "PLAY" coming
        // back for PLAY yields "Play".
        return string.IsNullOrEmpty(t) || t == term ? english : t;
    }

    public static string TabHome => Get("HOME_TAB_HOME", "Home");
    public static string TabSongs => Get("HOME_TAB_SONGS", "Songs");
    public static string TabSearch => Get("HOME_TAB_SEARCH", "Search");
    public static string TabOnline => Get("HOME_TAB_ONLINE", "Battle");
    /// <summary>
    /// BuildSongListTab repeats this term and its English, like the next two, when binding the tab
    /// labels, so change both places together.
    /// </summary>
    public static string ListAll => Get("SONG_LIST_ALL", "All songs");
    public static string ListFavorites => Get("SONG_LIST_FAVORITES", "Favorites");
    public static string ListYourSongs => Get("SONG_LIST_YOURS", "My songs");
    public static string FavoritesEmptyTitle => Get("FAVORITES_EMPTY_TITLE", "No favorites yet");
    public static string FavoritesEmptyHint => Get("FAVORITES_EMPTY_HINT", "Tap the heart on a song to keep it here.");
    public static string ImportTitle => Get("IMPORT_SONG_TITLE", "Add your own song");
    public static string ImportHint => Get("IMPORT_SONG_HINT", "Pick an audio file and play it as tiles");
    public static string Play => Get("PLAY", "Play");
    public static string Level => Get("LEVEL", "Level");
    /// <summary>
    /// Bypasses Get, so no table entry can change it; the same holds for PermissionNeeded.
    /// </summary>
    public static string Guest => "Guest";
    public static string PermissionNeeded => "Permission Needed";
    public static string PermissionMessage => Get("PERMISSION_STORAGE", "Allow access to your music files to import a song.");
    public static string Achievements => Get("ACHIEVEMENTS", "Achievements");
}
