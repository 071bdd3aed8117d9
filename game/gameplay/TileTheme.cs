namespace Kestrova.Lumaret;

/// <summary>Colours of a normal tile. A theme hands each tile its own set; the defaults are the look's.</summary>
public sealed class NoteColors
{
    public Color Face = Style.TileFace;
    /// <summary>The lighter band along the top edge.</summary>
    public Color TopEdge = Style.Lighten(Style.TileFace, Style.TileTopEdgeLighten);
    /// <summary>Alpha a tapped tile fades to, and how long the fade takes.</summary>
    public float TappedAlpha = Style.TileTappedAlpha;
    public float FadeSeconds = Style.TileFadeSeconds;
    /// <summary>The short burst of a tap.</summary>
    public Color Burst = Style.Cyan;
    /// <summary>A tile missed with the last heart blinks in this colour.</summary>
    public Color Missed = Style.Red;

    public static NoteColors Default => new();
}

/// <summary>Colours of a long tile.</summary>
public sealed class LongNoteColors
{
    public Color Face = Style.TileFace;
    public Color TopEdge = Style.Lighten(Style.TileFace, Style.TileTopEdgeLighten);
    /// <summary>The face while the tile is held (a touch lighter than the plain face).</summary>
    public Color HeldFace = Style.Lighten(Style.TileFace, 0.03f);
    /// <summary>The fill rises from <see cref="FillBottom"/> at the tile's bottom to <see cref="FillTop"/> at its top.</summary>
    public Color FillBottom = Style.Cyan;
    public Color FillTop = Style.Magenta;
    public Color Dot = Color.white;
    public Color Line = new(1f, 1f, 1f, 0.28f);
    /// <summary>The glow riding the top of the fill.</summary>
    public Color Head = Color.white;
    /// <summary>The ring at the bottom that shows where to press.</summary>
    public Color StartCircle = new(1f, 1f, 1f, 0.85f);
    public float TappedAlpha = Style.TileTappedAlpha;
    public float FadeSeconds = Style.TileFadeSeconds;
    public Color Burst = Style.Cyan;
    public Color Missed = Style.Red;

    public static LongNoteColors Default => new();
}

/// <summary>Colours of a big (multi-tap) tile.</summary>
public sealed class BigNoteColors
{
    public Color Face = Style.TileFace;
    public Color TopEdge = Style.Lighten(Style.TileFace, Style.TileTopEdgeLighten);
    public Color Edge = Style.Gold;
    public Color Counter = Style.Gold;
    public Color Burst = Style.Gold;
    /// <summary>A finished big tile is tinted with this (black at half opacity).</summary>
    public Color Done = new(0f, 0f, 0f, 0.5f);
    public Color Missed = Style.Red;

    public static BigNoteColors Default => new();
}

/// <summary>Colours of the start tile.</summary>
public sealed class StartNoteColors
{
    public Color FaceBottom = Style.Cyan;
    public Color FaceTop = Color.Hex("#7FEFFF");
    public Color Label = Color.Hex("#0B1030");

    public static StartNoteColors Default => new();
}

/// <summary>
/// The look the in-game theme pushes to every tile: the colours of each tile class, the tap effect and
/// the object-pool names of the theme's effects (none by default). The in-game theme controller makes
/// these from its theme records and calls each tile's <c>ChangeThemes</c>.
/// </summary>
public sealed class TileTheme
{
    public string Name = "default";
    public EffectHit EffectNoteNormal = EffectHit.None;
    /// <summary>Width of a long tile's fill (the tile width by default).</summary>
    public float SizeTailX = LumaretGamePlay.DEFAULT_SIZE_TILE_X;
    public NoteColors Normal = NoteColors.Default;
    public LongNoteColors Long = LongNoteColors.Default;
    public BigNoteColors Big = BigNoteColors.Default;
    public StartNoteColors Start = StartNoteColors.Default;
    /// <summary>Background of the play field, top and bottom.</summary>
    public Color BackgroundTop = Color.Hex("#2B2370");
    public Color BackgroundBottom = Color.Hex("#1766A6");

    // Effects of the theme, by object-pool item name in the effects pool; null for none.
    public string? EffectTouchNoteNormal;
    public string? EffectCompletedTouch;
    public string? EffectTouchNoteLong;
    public string? EffectKeepNoteLong;
    public string? EffectCompletedNoteLong;

    private static TileTheme? s_default;

    /// <summary>The look's default theme (shared; treat it as read-only).</summary>
    public static TileTheme Default => s_default ??= new TileTheme();
}
