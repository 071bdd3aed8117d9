/*
 * Checks ResultRules without a scene: each theory hands plain values to a static rule and compares
 * what comes back. CheckBestResult merges a finished game with the stored row and returns the
 * merged row together with the new-best and completed flags. The two tile rules turn hit tiles
 * into experience and coins, and ChooseButtons picks the pair of buttons. No engine or service has
 * to be started, and the cases share no state.
 */
using Kestrova.Lumaret;

namespace Kestrova.Tests.Gameplay;

/// <summary>The result screen's rules on their own: the best result, the grants and the choice of buttons.</summary>
public sealed class ResultRulesTests
{
    /// <summary>
    /// Score, stars and crowns are merged one by one, so a worse game can still raise one of them:
    /// a stored 80 points with 2 stars and a game of 30 points with 3 stars give 80 and 3. Values
    /// out of range are brought back first, so -5 points become 0 and 9 stars or 7 crowns become 3.
    /// </summary>
    public static TheoryData<string, SongItemModel?, GameResultData, bool, int, int, int, bool, bool> BestResultCases() => new()
    {
        // case, stored row, game, new best, stored score, stars, crowns, completed, newly completed
        { "new row", null, new(50, 2, 0, 0), true, 50, 2, 0, false, false },
        { "new row of 0 points", null, new(0, 0, 0, 0), true, 0, 0, 0, false, false },
        { "new row with three stars", null, new(70, 3, 1, 0), true, 70, 3, 1, true, true },
        { "higher", Row(40, 1, 0), new(50, 2, 0, 0), true, 50, 2, 0, false, false },
        { "equal", Row(50, 2, 0), new(50, 1, 0, 0), false, 50, 2, 0, false, false },
        { "lower, third star", Row(80, 2, 1), new(30, 3, 0, 0), false, 80, 3, 1, true, true },
        { "already three stars", Row(80, 3, 1), new(90, 3, 2, 0), true, 90, 3, 2, true, false },
        { "already three stars, lower", Row(80, 3, 2), new(10, 1, 0, 0), false, 80, 3, 2, true, false },
        { "counts out of range", null, new(-5, 9, 7, -1), true, 0, 3, 3, true, true },
    };

    private static SongItemModel Row(int score, int stars, int crowns) => new() { SongID = 7, HighestScore = score, HighestStar = stars, HighestCrown = crowns };

    [Theory]
    [MemberData(nameof(BestResultCases))]
    public void The_best_result_rises_only_where_the_game_beat_it(string name, SongItemModel? stored, GameResultData game,
        bool newBest, int score, int stars, int crowns, bool completed, bool newlyCompleted)
    {
        // A copy of the values is taken before the call, because comparing the stored row with
        // itself afterwards would hide a change made in place.
        var before = stored == null ? null : Row(stored.HighestScore, stored.HighestStar, stored.HighestCrown);
        var check = ResultRules.CheckBestResult(stored, 7, game);

        Assert.True(check.Row != null, name);
        Assert.Equal(7, check.Row!.SongID);
        Assert.Equal((newBest, score, stars, crowns), (check.IsNewBest, check.Row.HighestScore, check.Row.HighestStar, check.Row.HighestCrown));
        Assert.Equal((completed, newlyCompleted), (check.IsCompletedSong, check.IsNewlyCompleted));
        // The line shows the best as it stands after the game.
        Assert.Equal(score, check.BestScore);
        // The profile's own row is left for the profile service to replace.
        if (stored != null)
        {
            Assert.NotSame(stored, check.Row);
            Assert.Equal((before!.HighestScore, before.HighestStar, before.HighestCrown), (stored.HighestScore, stored.HighestStar, stored.HighestCrown));
        }
    }

    /// <summary>
    /// Halves and fifths are cut off: 9 tiles give 4 experience and 1 coin. A negative count gives
    /// 0, so -3 tiles take nothing away.
    /// </summary>
    [Theory]
    [InlineData(9, 4, 1)]
    [InlineData(4, 2, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(5, 2, 1)]
    [InlineData(15, 7, 3)]
    [InlineData(180, 90, 36)]
    [InlineData(-3, 0, 0)]
    public void Tiles_grant_half_as_much_experience_and_a_fifth_as_many_coins_rounded_down(int tiles, int exp, int coins)
    {
        Assert.Equal(exp, ResultRules.ExpForTiles(tiles));
        Assert.Equal(coins, ResultRules.CoinForTiles(tiles));
    }

    /// <summary>
    /// A next song is needed in each case that leads with Next. Given one, either a completed song
    /// or a playable next song is enough; with neither, Replay and the favourite are offered.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, ResultButton.NextAds, ResultButton.ReplaySmall)]
    [InlineData(true, true, false, ResultButton.NextAds, ResultButton.ReplaySmall)]
    [InlineData(true, true, true, ResultButton.NextAds, ResultButton.ReplaySmall)]
    [InlineData(false, true, false, ResultButton.Replay, ResultButton.Favorite)]
    [InlineData(true, false, false, ResultButton.Replay, ResultButton.Favorite)]
    [InlineData(false, false, false, ResultButton.Replay, ResultButton.Favorite)]
    public void Next_leads_when_there_is_a_next_song_and_the_song_is_completed_or_the_next_one_playable(
        bool completed, bool hasNext, bool nextAvailable, ResultButton main, ResultButton second)
    {
        Assert.Equal((main, second), ResultRules.ChooseButtons(completed, hasNext, nextAvailable));
    }
}
