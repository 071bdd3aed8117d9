namespace Kestrova.Lumaret;

/// <summary>The tap effect an in-game theme asks for. The numbers are fixed.</summary>
public enum EffectHit
{
    None = 0,
    Broken = 1,
    MusicNote = 2,
    CircleHit = 3,
}

/// <summary>The kind of soft shapes a menu theme paints over its background gradient.</summary>
public enum MenuMotif
{
    NightSky = 0,
    Blossoms = 1,
    Sunshine = 2,
    Leaves = 3,
    Eggs = 4,
    Hills = 5,
    CatPaws = 6,
    DogBones = 7,
    Lake = 8,
    Pumpkins = 9,
    Snowfall = 10,
}

/// <summary>The particle shape an in-game theme's effects are made of.</summary>
public enum EffectShape
{
    Glow = 0,
    Star = 1,
    Ring = 2,
    MusicNote = 3,
    Heart = 4,
    Petal = 5,
    Snowflake = 6,
    Leaf = 7,
}

/// <summary>One menu theme's look: the background gradient, its two accents and the shapes painted over it.</summary>
public sealed record MenuThemePalette(
    string AssetName,
    string DisplayName,
    Color Top,
    Color Bottom,
    Color Accent1,
    Color Accent2,
    MenuMotif Motif,
    EffectShape HomeParticle,
    string SongButtonSound);

/// <summary>
/// One in-game theme's look: the play field's background gradient (five variations of it, one per
/// background step), its accents, every tile's colours, the tap effect, the effects' particle shape and the
/// width of a long tile's fill (a lane is 2.7 wide).
/// </summary>
public sealed record InGameThemePalette(
    string AssetName,
    string DisplayName,
    Color Top,
    Color Bottom,
    Color Accent1,
    Color Accent2,
    Color TileFace,
    Color TileEdge,
    Color Burst,
    Color FillBottom,
    Color FillTop,
    Color StartBottom,
    Color StartTop,
    Color StartLabel,
    Color BigEdge,
    EffectHit TapEffect,
    EffectShape Particle,
    EffectShape Ambient,
    float SizeTailX = 2.7f);

/// <summary>
/// Every theme palette in one place. Eleven menu themes, by index (the default, index 0, is the look's
/// "night"), and five in-game themes. Each is a palette over the same shapes, so the screens stay
/// consistent whatever theme is chosen; tiles stay near-black so they read on every background.
/// </summary>
public static class ThemePalettes
{
    public static readonly IReadOnlyList<MenuThemePalette> Menu = new MenuThemePalette[]
    {
        new("Themes_Christmas", "Night", Style.BackgroundTop, Style.BackgroundBottom, Style.Cyan, Style.Magenta,
            MenuMotif.NightSky, EffectShape.Star, "Jingle Bells"),
        new("Themes_Spring", "Spring", Color.Hex("#3B1D4F"), Color.Hex("#1F6F5C"), Color.Hex("#FF8FC7"), Color.Hex("#9BE564"),
            MenuMotif.Blossoms, EffectShape.Petal, "Spring Waltz"),
        new("Themes_Summer", "Summer", Color.Hex("#0B3D6B"), Color.Hex("#C8553D"), Style.Gold, Style.Cyan,
            MenuMotif.Sunshine, EffectShape.Glow, "Summer Breeze"),
        new("Themes_Autumn", "Autumn", Color.Hex("#3A1A12"), Color.Hex("#8A3B12"), Color.Hex("#FF9F43"), Style.Gold,
            MenuMotif.Leaves, EffectShape.Leaf, "Autumn Leaves"),
        new("Themes_Easter", "Easter", Color.Hex("#2E2460"), Color.Hex("#4E79C7"), Color.Hex("#FFB3D9"), Color.Hex("#B8F2A1"),
            MenuMotif.Eggs, EffectShape.Heart, "Spring Song"),
        new("Themes_Park", "Park", Color.Hex("#0F3B3A"), Color.Hex("#2E7D4F"), Color.Hex("#A7F070"), Color.Hex("#FFE08A"),
            MenuMotif.Hills, EffectShape.Leaf, "Morning Mood"),
        new("Themes_Cat", "Cat", Color.Hex("#2B1E3F"), Color.Hex("#6B3E75"), Color.Hex("#FFB86B"), Color.Hex("#FF7EB6"),
            MenuMotif.CatPaws, EffectShape.Heart, "Cat Duet"),
        new("Themes_Dog", "Dog", Color.Hex("#1E2A44"), Color.Hex("#3D6B8F"), Style.Gold, Color.Hex("#7FDBFF"),
            MenuMotif.DogBones, EffectShape.Star, "Happy Puppy"),
        new("Themes_Swan", "Swan", Color.Hex("#101F3D"), Color.Hex("#3C5A99"), Color.Hex("#E8F1FF"), Color.Hex("#9AD0FF"),
            MenuMotif.Lake, EffectShape.Glow, "Swan Lake"),
        new("Themes_Hallowen", "Halloween", Color.Hex("#120A1E"), Color.Hex("#3A1450"), Color.Hex("#FF8A1F"), Color.Hex("#9D4EDD"),
            MenuMotif.Pumpkins, EffectShape.Star, "Danse Macabre"),
        new("Themes_Winter", "Winter", Color.Hex("#0D2240"), Color.Hex("#4A86B8"), Color.Hex("#DFF6FF"), Color.Hex("#7FE0FF"),
            MenuMotif.Snowfall, EffectShape.Snowflake, "Winter Wind"),
    };

    public static readonly IReadOnlyList<InGameThemePalette> InGame = new InGameThemePalette[]
    {
        // The look's own play field: indigo to blue, near-black tiles, a cyan burst.
        new("ThemesInGame_Night", "Night",
            Color.Hex("#2B2370"), Color.Hex("#1766A6"), Style.Cyan, Style.Magenta,
            Style.TileFace, Style.Lighten(Style.TileFace, Style.TileTopEdgeLighten), Style.Cyan,
            Style.Cyan, Style.Magenta, Style.Cyan, Color.Hex("#7FEFFF"), Color.Hex("#0B1030"), Style.Gold,
            EffectHit.None, EffectShape.Glow, EffectShape.Glow),
        // Dusk: plum to ember orange, tiles with a warm edge, gold star sparks.
        new("ThemesInGame_Sunset", "Sunset",
            Color.Hex("#4A1E5C"), Color.Hex("#D65A3A"), Style.Gold, Color.Hex("#FF7A59"),
            Color.Hex("#1C0E22"), Color.Hex("#4A2440"), Style.Gold,
            Style.Gold, Color.Hex("#FF4F7B"), Color.Hex("#FFB347"), Color.Hex("#FFE3A3"), Color.Hex("#3A1230"), Color.Hex("#FFE3A3"),
            EffectHit.Broken, EffectShape.Star, EffectShape.Glow),
        // Deep water: navy to teal, ripples where a tile is tapped, bubbles rising.
        new("ThemesInGame_Ocean", "Ocean",
            Color.Hex("#062B4A"), Color.Hex("#0B8A9C"), Color.Hex("#7FF3FF"), Style.Green,
            Color.Hex("#061523"), Color.Hex("#153A52"), Color.Hex("#7FF3FF"),
            Style.Cyan, Style.Green, Color.Hex("#2FD4E8"), Color.Hex("#B4FAFF"), Color.Hex("#04263A"), Color.Hex("#7FF3FF"),
            EffectHit.CircleHit, EffectShape.Ring, EffectShape.Ring),
        // Polar night: dark teal under green and violet lights, music notes flying from each tap.
        new("ThemesInGame_Aurora", "Aurora",
            Color.Hex("#0A1626"), Color.Hex("#1C5E56"), Style.Green, Color.Hex("#9D7BFF"),
            Color.Hex("#0A1117"), Color.Hex("#1D3A36"), Style.Green,
            Style.Green, Color.Hex("#9D7BFF"), Color.Hex("#3DDC97"), Color.Hex("#B9F7D9"), Color.Hex("#08281E"), Color.Hex("#B9F7D9"),
            EffectHit.MusicNote, EffectShape.MusicNote, EffectShape.Snowflake, SizeTailX: 2.1f),
        // Blossom: violet to pink, hearts from each tap, petals drifting down.
        new("ThemesInGame_Sakura", "Sakura",
            Color.Hex("#3E1A47"), Color.Hex("#C8628F"), Color.Hex("#FF8FC7"), Style.Gold,
            Color.Hex("#200D25"), Color.Hex("#4A2246"), Color.Hex("#FF8FC7"),
            Color.Hex("#FF8FC7"), Style.Gold, Color.Hex("#FF7EB6"), Color.Hex("#FFD1E6"), Color.Hex("#3A0F2A"), Style.Gold,
            EffectHit.None, EffectShape.Heart, EffectShape.Petal),
    };

    /// <summary>A valid index into a list of <paramref name="count"/> themes: anything outside 0..count-1 gives 0.</summary>
    public static int ValidIndex(int index, int count) => count > 0 && index >= 0 && index < count ? index : 0;

    /// <summary>A data index of a looping list wrapped into 0..count-1 (negative indexes count from the end).</summary>
    public static int Wrap(int index, int count)
    {
        if (count <= 0) return 0;
        int d = index % count;
        return d < 0 ? d + count : d;
    }
}
