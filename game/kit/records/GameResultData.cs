namespace Kestrova.Lumaret;

/// <summary>The numbers of the game that just ended, as the result screen reads them.</summary>
public readonly record struct GameResultData(int Score, int Stars, int Crowns, int Tiles)
{
    /// <summary>The values as a result can hold them: no negative counts, at most three stars and three crowns.</summary>
    public GameResultData Clamped() => new(Math.Max(0, Score), Math.Clamp(Stars, 0, 3), Math.Clamp(Crowns, 0, 3), Math.Max(0, Tiles));
}
