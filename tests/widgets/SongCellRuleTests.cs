/*
 * Pins down, as tables of cases, how a star value becomes three pictures, how stored stars and
 * crowns become that value, and when a song cell counts as locked. The display test builds a
 * UIStarDisplay by hand and reads its sprites back, while the other two call SongCellRules
 * directly. xUnit makes a new instance for each case, so the sandbox is created before it and
 * disposed after it.
 */
using Kestrova.Platform;
using Kestrova.Lumaret;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Menus;

/// <summary>The star display, the star value of a best result and the cell's lock state.</summary>
public sealed class SongCellRuleTests : IDisposable
{
    private readonly MenusSandbox _env = new();

    public void Dispose() => _env.Dispose();

    private static UIStarDisplay NewDisplay()
    {
        var go = new GameObject("Stars", new RectTransform());
        var d = go.AddComponent<UIStarDisplay>();
        // The four pictures must be different objects: the test recognises a slot by comparing
        // sprites with ==, and a shared one would always match the earlier letter.
        d.spriteStar = SpriteFactory.Circle(8);
        d.spriteStarGray = SpriteFactory.Circle(9);
        d.spriteCrown = SpriteFactory.Circle(10);
        d.spriteCrownGray = SpriteFactory.Circle(11);
        for (int i = 0; i < 3; i++) d.imgStar[i] = UIFactory.CreateImage(go.transform, "S" + i, Color.white);
        return d;
    }

    [Theory]
    // value, pictures of the three slots: s = star, g = grey star, C = crown, c = grey crown
    [InlineData(0, "ggg")]
    [InlineData(1, "sgg")]
    [InlineData(2, "ssg")]
    [InlineData(3, "sss")]
    [InlineData(4, "Ccc")]
    [InlineData(5, "CCc")]
    [InlineData(6, "CCC")]
    [InlineData(9, "CCC")]       // clamped to three crowns
    [InlineData(-2, "ggg")]      // clamped to no star
    public void DisplayStar_shows_stars_up_to_3_and_crowns_from_4(int value, string expected)
    {
        var d = NewDisplay();
        d.DisplayStar(value);
        var shown = string.Concat(d.imgStar.Select(i =>
            i!.sprite == d.spriteStar ? 's' : i.sprite == d.spriteStarGray ? 'g' : i.sprite == d.spriteCrown ? 'C' : i.sprite == d.spriteCrownGray ? 'c' : '?'));
        Assert.Equal(expected, shown);
        // Lit means a star or a full crown, so "Ccc" expects true, false, false.
        for (int i = 0; i < 3; i++) Assert.Equal(char.IsUpper(expected[i]) || expected[i] == 's', d.IsLit(i));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 0, 2)]
    [InlineData(3, 0, 3)]
    [InlineData(3, 1, 4)]
    [InlineData(3, 2, 5)]
    [InlineData(3, 3, 6)]
    [InlineData(3, 7, 6)]        // a stored crown count above 3 stays three crowns
    [InlineData(5, 0, 3)]
    [InlineData(-1, -4, 0)]
    public void The_star_value_is_crowns_plus_3_or_the_stars(int stars, int crowns, int expected)
        => Assert.Equal(expected, SongCellRules.StarValue(stars, crowns));

    /// <summary>
    /// Ownership wins over both switches. An unowned song needs the information switch and the
    /// advertisement price together to get LockedWithInformation; either one alone leaves it
    /// Locked.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, SongCellState.Owned)]
    [InlineData(true, true, true, SongCellState.Owned)]
    [InlineData(false, false, false, SongCellState.Locked)]
    [InlineData(false, true, false, SongCellState.Locked)]
    [InlineData(false, false, true, SongCellState.Locked)]
    [InlineData(false, true, true, SongCellState.LockedWithInformation)]
    public void The_lock_state_follows_ownership_and_the_information_switch(bool owned, bool info, bool adsSong, SongCellState expected)
        => Assert.Equal(expected, SongCellRules.StateOf(owned, info, adsSong));
}
