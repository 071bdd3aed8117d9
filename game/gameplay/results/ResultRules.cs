namespace Kestrova.Lumaret;

/// <summary>What the best-result check decided for one game.</summary>
public sealed class BestResultCheck
{
    /// <summary>The row handed to the profile; null when nothing is stored (an imported song).</summary>
    public SongItemModel? Row;
    /// <summary>The score beat the stored best (or the song had no best yet): "NEW BEST" and its sound.</summary>
    public bool IsNewBest;
    /// <summary>The stored best the line shows when it was not beaten.</summary>
    public int BestScore;
    /// <summary>The best result holds three stars now.</summary>
    public bool IsCompletedSong;
    /// <summary>This game brought the song its third star for the first time.</summary>
    public bool IsNewlyCompleted;
}

/// <summary>The four buttons the result screen chooses its main and second button from.</summary>
public enum ResultButton
{
    Replay = 0,
    Favorite = 1,
    NextAds = 2,
    ReplaySmall = 3,
}

/// <summary>
/// The result screen's rules, kept apart from its views so they can be checked on their own: the best
/// result of a song, the experience and coins a game grants, and the choice of the two buttons.
/// </summary>
public static class ResultRules
{
    public const float EXP_PER_TILE = 0.5f;
    public const float COIN_PER_TILE = 0.2f;

    /// <summary>Experience for the tiles consumed: (int)(tiles × 0.5) in single precision, truncated toward zero.</summary>
    public static int ExpForTiles(int tiles) => tiles <= 0 ? 0 : (int)(tiles * EXP_PER_TILE);

    /// <summary>Coins for the tiles consumed: (int)(tiles × 0.2) in single precision, truncated toward zero.</summary>
    public static int CoinForTiles(int tiles) => tiles <= 0 ? 0 : (int)(tiles * COIN_PER_TILE);

    /// <summary>
    /// The best result of a song after a game. Without a stored row a new row takes the game's values and
    /// counts as a new best (even for 0 points). With one, the score replaces the best only when it is
    /// strictly greater; stars and crowns only rise. The stored row itself is not changed: the returned
    /// row is a new record for <see cref="ProfileManager.UpdateSongScore"/>.
    /// </summary>
    public static BestResultCheck CheckBestResult(SongItemModel? stored, int songId, GameResultData game)
    {
        game = game.Clamped();
        var check = new BestResultCheck();
        bool newlyCompleted = game.Stars > 2;
        if (stored == null)
        {
            check.Row = new SongItemModel { SongID = songId, HighestScore = game.Score, HighestStar = game.Stars, HighestCrown = game.Crowns };
            check.IsNewBest = true;
            check.BestScore = game.Score;
            check.IsNewlyCompleted = newlyCompleted;
            check.IsCompletedSong = newlyCompleted;
            return check;
        }

        var row = new SongItemModel
        {
            SongID = songId,
            HighestScore = stored.HighestScore,
            HighestStar = stored.HighestStar,
            HighestCrown = stored.HighestCrown,
        };
        check.BestScore = stored.HighestScore;
        if (game.Score > row.HighestScore)
        {
            check.IsNewBest = true;
            row.HighestScore = game.Score;
            check.BestScore = game.Score;
        }
        if (row.HighestStar < game.Stars) row.HighestStar = game.Stars;
        else newlyCompleted = false;
        if (row.HighestCrown < game.Crowns) row.HighestCrown = game.Crowns;
        check.Row = row;
        check.IsNewlyCompleted = newlyCompleted;
        check.IsCompletedSong = row.HighestStar > 2;
        return check;
    }

    /// <summary>
    /// The main and the second button. Next (with Replay beside it) when there is a next song and the song
    /// is completed or the next song can be played; otherwise Replay with the favourite button. Without a
    /// next song Next never shows, since it would have nothing to play.
    /// </summary>
    public static (ResultButton Main, ResultButton Second) ChooseButtons(bool isCompletedSong, bool hasNextSong, bool isNextSongAvailable)
    {
        if (hasNextSong && (isCompletedSong || isNextSongAvailable)) return (ResultButton.NextAds, ResultButton.ReplaySmall);
        return (ResultButton.Replay, ResultButton.Favorite);
    }
}
