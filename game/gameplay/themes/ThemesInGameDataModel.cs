namespace Kestrova.Lumaret;

/// <summary>
/// An in-game theme: its id (also its button in the in-game picker), price, the width of a long tile's fill,
/// the five play-field backgrounds, every tile's look (pushed to the tiles as a <see cref="TileTheme"/>),
/// the effect templates spawned from the object pool, the effect placed in the scene while the theme is
/// active and the tap effect of a normal tile. Pictures are painted the first time they are asked for.
/// </summary>
public sealed class ThemesInGameDataModel
{
    public const int BACKGROUND_COUNT = 5;
    public const float DEFAULT_SIZE_TAIL_X = 2.7f;

    private Sprite[]? m_bg;
    private Sprite? m_icon;

    public int ID;
    public ItemPrice Price = new();
    public float SizeTailX = DEFAULT_SIZE_TAIL_X;
    /// <summary>The asset name ("ThemesInGame_Ocean").</summary>
    public string Name = "";

    /// <summary>The tile look: colours of every tile class, the tap effect and the pool names of the effects.</summary>
    public TileTheme Tiles;

    // effect templates; each one's name is its object-pool item name (null: the theme has none)
    public Prefab? EffectTouchNoteNormal;
    public Prefab? EffectTouchNoteLong;
    public Prefab? EffectKeepNoteLong;
    public Prefab? EffectCompletedNoteLong;
    public Prefab? EffectCompletedTouch;
    /// <summary>The music notes of a <see cref="EffectHit.MusicNote"/> theme (pool item "Effect_Musicnotes").</summary>
    public Prefab? EffectMusicNotes;
    /// <summary>Placed in the scene while the theme is active (drifting petals, bubbles...).</summary>
    public Prefab? EffectStartGame;
    /// <summary>The tap effect of a normal tile.</summary>
    public EffectHit EffectNoteNormal;

    public InGameThemePalette Palette { get; }

    public ThemesInGameDataModel(int id, InGameThemePalette palette)
    {
        ID = id;
        Palette = palette;
        Name = palette.AssetName;
        SizeTailX = palette.SizeTailX > 0f ? palette.SizeTailX : DEFAULT_SIZE_TAIL_X;
        EffectNoteNormal = palette.TapEffect;
        EffectCompletedTouch = ThemeEffects.Sparkle(palette);
        EffectKeepNoteLong = ThemeEffects.HoldSparks(palette);
        if (palette.TapEffect == EffectHit.CircleHit)
        {
            EffectTouchNoteNormal = ThemeEffects.Ripple(palette, "TouchNoteNormal", 3.0f);
            EffectTouchNoteLong = ThemeEffects.Ripple(palette, "TouchNoteLong", 2.6f);
            EffectCompletedNoteLong = ThemeEffects.Splash(palette);
        }
        if (palette.TapEffect == EffectHit.MusicNote) EffectMusicNotes = ThemeEffects.MusicNotes(palette);
        EffectStartGame = ThemeEffects.Ambient(palette);
        Tiles = MakeTileTheme();
    }

    /// <summary>The five play-field backgrounds, one per background step.</summary>
    public Sprite[] BGInGame
    {
        get
        {
            if (m_bg != null) return m_bg;
            m_bg = new Sprite[BACKGROUND_COUNT];
            for (int i = 0; i < BACKGROUND_COUNT; i++) m_bg[i] = ThemeArt.FieldBackground(Palette, i);
            return m_bg;
        }
        set => m_bg = value;
    }

    /// <summary>The picture of the theme's button in the in-game picker.</summary>
    public Sprite Icon => m_icon ??= ThemeArt.FieldIcon(Palette);

    /// <summary>Every effect template with its preload count and limit, as the object pool holds them.</summary>
    public IEnumerable<(string item, Prefab prefab, int preload, int limit)> PoolItems()
    {
        if (EffectCompletedTouch != null) yield return (EffectCompletedTouch.Name, EffectCompletedTouch, 1, 50);
        foreach (var p in new[] { EffectTouchNoteNormal, EffectTouchNoteLong, EffectKeepNoteLong, EffectCompletedNoteLong })
            if (p != null) yield return (p.Name, p, 10, 100);
        if (EffectMusicNotes != null) yield return (NoteSimple.EFFECT_MUSICNOTES, EffectMusicNotes, 10, 100);
    }

    private TileTheme MakeTileTheme()
    {
        var p = Palette;
        var edge = p.TileEdge;
        return new TileTheme
        {
            Name = p.AssetName,
            EffectNoteNormal = p.TapEffect,
            SizeTailX = SizeTailX,
            BackgroundTop = p.Top,
            BackgroundBottom = p.Bottom,
            Normal = new NoteColors { Face = p.TileFace, TopEdge = edge, Burst = p.Burst },
            Long = new LongNoteColors
            {
                Face = p.TileFace,
                TopEdge = edge,
                HeldFace = Style.Lighten(p.TileFace, 0.04f),
                FillBottom = p.FillBottom,
                FillTop = p.FillTop,
                Dot = Color.white,
                Line = Color.white.WithAlpha(0.28f),
                Head = Style.Lighten(p.FillTop, 0.6f),
                StartCircle = Style.Lighten(p.Burst, 0.5f).WithAlpha(0.9f),
                Burst = p.Burst,
            },
            Big = new BigNoteColors { Face = p.TileFace, TopEdge = edge, Edge = p.BigEdge, Counter = p.BigEdge, Burst = p.BigEdge },
            Start = new StartNoteColors { FaceBottom = p.StartBottom, FaceTop = p.StartTop, Label = p.StartLabel },
            EffectTouchNoteNormal = EffectTouchNoteNormal?.Name,
            EffectCompletedTouch = EffectCompletedTouch?.Name,
            EffectTouchNoteLong = EffectTouchNoteLong?.Name,
            EffectKeepNoteLong = EffectKeepNoteLong?.Name,
            EffectCompletedNoteLong = EffectCompletedNoteLong?.Name,
        };
    }
}
