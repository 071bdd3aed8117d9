namespace Kestrova.Lumaret;

/// <summary>What a song cell shows for its song.</summary>
public enum SongCellState
{
    /// <summary>Play, favourite heart, stars and ranking.</summary>
    Owned = 0,
    /// <summary>Only the unlock-by-advertisement button.</summary>
    Locked = 1,
    /// <summary>Unlock-by-advertisement, favourite heart, stars and ranking; no play.</summary>
    LockedWithInformation = 2,
}

/// <summary>The song cell's rules: the lock state and the star value.</summary>
public static class SongCellRules
{
    /// <summary>The state of a cell: owned; else locked, with its information when the remote switch asks and the song is an advertisement song.</summary>
    public static SongCellState StateOf(bool owned, bool displayInformationWhenLocked, bool isAdsSong)
    {
        if (owned) return SongCellState.Owned;
        return displayInformationWhenLocked && isAdsSong ? SongCellState.LockedWithInformation : SongCellState.Locked;
    }

    /// <summary>
    /// The star value of a best result: crowns + 3 when it has crowns, else its stars; 0 to 3 are stars and 4
    /// to 6 one to three crowns. Counts outside 0 to 3 (a damaged save) are clamped.
    /// </summary>
    public static int StarValue(int stars, int crowns)
    {
        crowns = Math.Clamp(crowns, 0, 3);
        if (crowns > 0) return crowns + 3;
        return Math.Clamp(stars, 0, 3);
    }
}
