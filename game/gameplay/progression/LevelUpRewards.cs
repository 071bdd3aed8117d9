namespace Kestrova.Lumaret;

/// <summary>
/// What the level table gives for the levels the player just reached: each level's row pays its coins and its
/// diamonds (the row's lives and song list are not paid), and the level ladder's songs priced at a level open
/// with it.
/// </summary>
public static class LevelUpRewards
{
    /// <summary>The coins and diamonds of the rows of <paramref name="levels"/>, added up (a level listed twice pays twice).</summary>
    public static (int Coin, int Diamond) Sum(IEnumerable<int> levels, Func<int, ConfigUserLevelItem> rowOf)
    {
        long coin = 0, diamond = 0;
        foreach (var level in levels)
        {
            var row = rowOf(level);
            if (row == null) continue;
            coin += Math.Max(0, row.RewardCoin);
            diamond += Math.Max(0, row.RewardDiamond);
        }
        return ((int)Math.Min(coin, int.MaxValue), (int)Math.Min(diamond, int.MaxValue));
    }

    /// <summary>The ladder songs each level opens, level by level in the order given, each level's songs in ladder order.</summary>
    public static List<(int Level, SongDataModel Song, int Index)> SongsOpened(IEnumerable<int> levels, StoreDataModel store)
    {
        var list = new List<(int, SongDataModel, int)>();
        if (store == null) return list;
        foreach (var level in levels)
        {
            var songs = store.GetSongRewardByLevel(level);
            for (int i = 0; i < songs.Count; i++) list.Add((level, songs[i], i));
        }
        return list;
    }
}
