namespace Kestrova.Lumaret;

/// <summary>Which best value of a song <see cref="HighScoreManager.GetHighScore"/> reads. The numbers are fixed.</summary>
public enum ScoreType
{
    Score = 0,
    Star = 1,
    Crown = 2,
}

/// <summary>
/// Read-only questions about the player's best results (the profile's <c>ListHightScore</c> rows, one
/// per song id): the song cells, the in-game status bar, the leaderboards and the analytics ask here.
/// It keeps nothing of its own; every answer reads the live profile. Only the result screen writes
/// the rows, through <see cref="ProfileManager.UpdateSongScore"/>.
/// </summary>
public static class HighScoreManager
{
    private static IEnumerable<SongItemModel> Rows
    {
        get
        {
            foreach (var row in ProfileManager.Instance.UserData.ListHightScore)
                if (row != null) yield return row;
        }
    }

    /// <summary>The best-result row of a song id (the first one, should a damaged save hold two); null when it has none.</summary>
    public static SongItemModel? GetSongResult(int songID)
    {
        foreach (var row in Rows)
            if (row.SongID == songID) return row;
        return null;
    }

    /// <summary>One best value of a song; 0 for a song that was never played.</summary>
    public static int GetHighScore(int songID, ScoreType type)
    {
        var row = GetSongResult(songID);
        if (row == null) return 0;
        return type switch
        {
            ScoreType.Score => row.HighestScore,
            ScoreType.Star => row.HighestStar,
            ScoreType.Crown => row.HighestCrown,
            _ => 0,
        };
    }

    /// <summary>The stars of every best result added up.</summary>
    public static int GetTotalStar()
    {
        int total = 0;
        foreach (var row in Rows) total += row.HighestStar;
        return total;
    }

    /// <summary>The crowns of every best result added up.</summary>
    public static int GetTotalCrown()
    {
        int total = 0;
        foreach (var row in Rows) total += row.HighestCrown;
        return total;
    }

    /// <summary>Stars plus crowns of a song's best result (0 to 6); 0 for no song or a song never played.</summary>
    public static int GetTotalStarOfSong(SongDataModel? song)
    {
        if (song == null) return 0;
        var row = GetSongResult(song.ID);
        return row == null ? 0 : row.HighestStar + row.HighestCrown;
    }

    /// <summary>The song counts as completed: its best result has three stars.</summary>
    public static bool IsCompletedSong(int songID) => GetHighScore(songID, ScoreType.Star) >= 3;
}
