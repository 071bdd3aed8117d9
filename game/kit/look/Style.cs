namespace Kestrova.Lumaret;

/// <summary>
/// The game's look in one place: colours, type sizes, shapes and motion. Sizes are in the 1080 x 1920
/// reference canvas. Screens read these values; a theme or a tweak here changes every screen at once.
/// </summary>
public static class Style
{
    // ----- colour -----
    public static readonly Color BackgroundTop = Color.Hex("#1B1440");
    public static readonly Color BackgroundBottom = Color.Hex("#0E3C78");
    public static readonly Color Cyan = Color.Hex("#34E0FF");
    public static readonly Color Magenta = Color.Hex("#FF4FA3");
    public static readonly Color Gold = Color.Hex("#FFD166");
    public static readonly Color Red = Color.Hex("#FF5A5F");
    public static readonly Color Green = Color.Hex("#3DDC97");
    public static readonly Color TextPrimary = Color.white;
    public static readonly Color TextSecondary = new(1, 1, 1, 0.70f);
    public static readonly Color TextHint = new(1, 1, 1, 0.45f);
    /// <summary>Alpha of the slow blurred accent circles behind content.</summary>
    public const float BlobAlphaMin = 0.10f, BlobAlphaMax = 0.15f;

    public static readonly Color PopupPanel = Color.Hex("#1E1A3A").WithAlpha(0.96f);
    public static readonly Color PopupBorder = new(1, 1, 1, 0.10f);
    public const float PopupBorderWidth = 4f;
    public static readonly Color Dim = new(0, 0, 0, 0.60f);
    public static readonly Color SecondaryButton = new(1, 1, 1, 0.14f);
    public const float DisabledAlpha = 0.40f;
    public const float HoverBrighten = 0.08f;
    /// <summary>Black laid over a pressed button whose face is a picture (a gradient), on top of its press scale.</summary>
    public const float PressShade = 0.14f;

    // ----- play field -----
    public static readonly Color LaneSeparator = new(1, 1, 1, 0.08f);
    public static readonly Color TileFace = Color.Hex("#12121C");
    public const float TileTopEdgeLighten = 0.06f;
    public const float TileTappedAlpha = 0.20f;
    public const float TileFadeSeconds = 0.15f;
    public const float HudClearTop = 220f;

    // ----- type -----
    public const float FontScore = 120, FontTitle = 64, FontHeading = 48, FontBody = 40, FontSmall = 32, FontTiny = 26;
    public const float PopupTitle = 56;
    public static Font TitleFont => Font.Bold;
    public static Font BodyFont => Font.Regular;

    // ----- shapes -----
    public const float RadiusPanel = 48, RadiusSongCell = 32;
    public const float ButtonHeight = 120, ButtonHeightSmall = 88;
    /// <summary>Tile corners as a share of the tile width.</summary>
    public const float TileRadiusShare = 0.12f;

    // ----- motion -----
    public const float PopupSeconds = 0.4f;
    /// <summary>The lobby's create-room and join-by-number popups grow in over this long.</summary>
    public const float RoomPopupSeconds = 0.5f;
    public const float SlideSeconds = 0.35f;
    public const float ButtonFeedbackSeconds = 0.1f;
    public const float ButtonPressScale = 0.95f;

    /// <summary>A colour made lighter by a share of the way to white.</summary>
    public static Color Lighten(Color c, float share) => new(c.r + (1 - c.r) * share, c.g + (1 - c.g) * share, c.b + (1 - c.b) * share, c.a);
}
