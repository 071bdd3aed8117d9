namespace Kestrova.Lumaret;

/// <summary>One row of the level table (packaged "Database/config_user_level").</summary>
public sealed class ConfigUserLevelItem
{
    /// <summary>Experience to leave a level that has no row, and the coins such a level pays.</summary>
    public const int DEFAULT_EXP_NEED = 5000;
    public const int DEFAULT_REWARD_COIN = 200;
    /// <summary>Every row read from the table pays this many diamonds, whatever the file says.</summary>
    public const int REWARD_DIAMOND = 2;

    public int level;
    /// <summary>Experience needed to leave this level.</summary>
    public int ExpNeedtoNextLevel;
    /// <summary>Coins paid on reaching the level.</summary>
    public int RewardCoin;
    public int RewardDiamond;
    /// <summary>Lives paid on reaching the level (only a sound).</summary>
    public int RewardLife;
    /// <summary>Song ids given on reaching the level.</summary>
    public List<int> SongReward = new();
}

/// <summary>The level table as packaged: {"configUserLevelItems": [rows]}.</summary>
public sealed class ConfigUserLevelItemList
{
    public List<ConfigUserLevelItem> configUserLevelItems = new();

    /// <summary>
    /// The row of a level: levels below 2 read as 1; the first row of that level, else a row needing
    /// 5000 experience and paying 200 coins and no songs; every row returned pays 2 diamonds. The
    /// table's own rows are not changed.
    /// </summary>
    public static ConfigUserLevelItem FindRow(IReadOnlyList<ConfigUserLevelItem>? rows, int level)
    {
        if (level < 2) level = 1;
        ConfigUserLevelItem? found = null;
        if (rows != null)
            foreach (var row in rows)
                if (row != null && row.level == level) { found = row; break; }
        var result = found == null
            ? new ConfigUserLevelItem { level = level, ExpNeedtoNextLevel = ConfigUserLevelItem.DEFAULT_EXP_NEED, RewardCoin = ConfigUserLevelItem.DEFAULT_REWARD_COIN }
            : new ConfigUserLevelItem
            {
                level = found.level,
                ExpNeedtoNextLevel = found.ExpNeedtoNextLevel,
                RewardCoin = found.RewardCoin,
                RewardLife = found.RewardLife,
                SongReward = new List<int>(found.SongReward ?? new List<int>()),
            };
        result.RewardDiamond = ConfigUserLevelItem.REWARD_DIAMOND;
        return result;
    }
}
