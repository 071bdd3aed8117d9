using Kestrova.Platform.Animation;
using Kestrova.Platform.Pooling;
using Kestrova.Platform.Storage;
using Kestrova.Platform.Tweening;

namespace Kestrova.Lumaret;

/// <summary>
/// The in-game themes of the play scene. When it wakes it applies the player's theme (the remote default the
/// first time, stored at once); a change of theme paints the five backgrounds, pushes the tile look to every
/// tile in the scene, registers the theme's effects in the object pool, replaces the theme's scene effect and
/// sets the width of a long tile's fill. The backgrounds step through their five pictures as the game goes on.
/// </summary>
public sealed class ThemesInGameController : Behaviour, IInGameThemes
{
    /// <summary>The object-pool category of the tiles and the themes' effects.</summary>
    public const string POOL_CATEGORY = LumaretGamePlay.TILE_POOL;
    public const float BACKGROUND_FADE_SECONDS = 2f;
    /// <summary>Draw order of the background pictures: behind the lanes and everything else.</summary>
    public const int ORDER_BACKGROUND = -130;

    /// <summary>The theme index of this process; -1 until a play scene set it.</summary>
    public static int m_currentIndex = -1;

    static ThemesInGameController()
    {
        Runtime.Resetting += () => m_currentIndex = -1;
    }

    // ----- scene data -----
    /// <summary>The in-game theme asset names, by index.</summary>
    public List<string> m_themeNames = ThemePalettes.InGame.Select(p => p.AssetName).ToList();
    /// <summary>The five background pictures.</summary>
    public ThemeBackgroundRenderer?[] m_imgBG = new ThemeBackgroundRenderer?[ThemesInGameDataModel.BACKGROUND_COUNT];
    /// <summary>One background effect per background.</summary>
    public GameObject?[] m_vfxBG = new GameObject?[ThemesInGameDataModel.BACKGROUND_COUNT];
    /// <summary>The burst that plays when the backgrounds change step.</summary>
    public ParticleEmitter? m_vfxChangeBG;
    /// <summary>The lanes under the tiles: their own gradient gives way to the theme's pictures.</summary>
    public PlayFieldBackground? m_fieldBackground;
    public Camera? m_camera;
    /// <summary>Where the theme's scene effect is placed (the scene root when unset).</summary>
    public Transform? m_effectParent;

    // ----- runtime -----
    public ThemesInGameDataModel?[] m_themeDatas = Array.Empty<ThemesInGameDataModel?>();
    public GameObject? m_currentEffectStartGame;
    public int m_oldThemeID = -1;

    /// <summary>The theme in use.</summary>
    public ThemesInGameDataModel? CurrentThemes { get; private set; }

    /// <summary>The tile look in use (the look's default before a theme is applied).</summary>
    public TileTheme CurrentTheme => CurrentThemes?.Tiles ?? TileTheme.Default;

    public int ThemeCount => m_themeNames.Count;

    /// <summary>
    /// Asks for the pictures of the in-game theme the scene will show (the stored one, else the remote
    /// default) and the picker's icons ahead of the scene (see <see cref="MainGameScene.PrepareArt"/>).
    /// Reads the preferences only: choosing and storing the theme stay with <see cref="Awake"/>.
    /// </summary>
    public static void PrepareArt()
    {
        var palettes = ThemePalettes.InGame;
        if (palettes.Count == 0) return;
        int stored = PlayerPrefs.GetInt(PlayerPrefDefine.CURENT_THEMES_INGAME, -1);
        int index = ThemePalettes.ValidIndex(stored == -1 ? RemoteConfigStore.Current.IngameDefaultThemes : stored, palettes.Count);
        for (int i = 0; i < ThemesInGameDataModel.BACKGROUND_COUNT; i++) ThemeArt.FieldBackground(palettes[index], i);
        foreach (var p in palettes) ThemeArt.FieldIcon(p);
        foreach (var shape in Enum.GetValues<EffectShape>()) ThemeArt.ParticleSprite(shape);
    }

    protected override void Awake()
    {
        m_themeDatas = new ThemesInGameDataModel?[m_themeNames.Count];
        int count = m_themeNames.Count;
        int stored = PlayerPrefs.GetInt(PlayerPrefDefine.CURENT_THEMES_INGAME, -1);
        if (stored == -1)
        {
            // first time: the remote default, when it names a theme
            stored = ThemePalettes.ValidIndex(RemoteConfigStore.Current.IngameDefaultThemes, count);
            PlayerPrefs.SetInt(PlayerPrefDefine.CURENT_THEMES_INGAME, stored);
            GameServices.Analytics.LogEventWithId(TrackingEventName.DEFAULT_THEMES_INGAME, stored);
        }
        else stored = ThemePalettes.ValidIndex(stored, count);
        if (m_currentIndex == -1) m_currentIndex = stored;
        ChangeThemes(stored);
        m_oldThemeID = CurrentThemes?.ID ?? -1;
    }

    /// <summary>Applies the theme of an index (an index that names no theme gives the first).</summary>
    public void ChangeThemes(int index)
    {
        if (m_themeNames.Count == 0) return;
        index = ThemePalettes.ValidIndex(index, m_themeNames.Count);
        if (m_themeDatas.Length != m_themeNames.Count) Array.Resize(ref m_themeDatas, m_themeNames.Count);
        var theme = m_themeDatas[index] ??= ThemeAssets.LoadInGameTheme(m_themeNames[index]);
        if (theme == null)
        {
            Log.Warning($"in-game theme '{m_themeNames[index]}' not found; keeping the current one");
            return;
        }

        CurrentThemes = theme;
        if (GameServices.Profile.IsOwnTheme(theme.ID)) PlayerPrefs.SetInt(PlayerPrefDefine.CURENT_THEMES_INGAME, index);

        var pictures = theme.BGInGame;
        for (int i = 0; i < m_imgBG.Length; i++)
            if (m_imgBG[i] is { } img && !img.IsDestroyed) img.sprite = i < pictures.Length ? pictures[i] : null;
        if (m_fieldBackground != null && !m_fieldBackground.IsDestroyed)
        {
            // the pictures are the field's background; the lanes stay on top of them
            m_fieldBackground.top = theme.Palette.Top.WithAlpha(0f);
            m_fieldBackground.bottom = theme.Palette.Bottom.WithAlpha(0f);
        }
        var cam = m_camera != null && !m_camera.IsDestroyed ? m_camera : Camera.main;
        if (cam != null) cam.backgroundColor = theme.Palette.Bottom;

        m_currentIndex = index;

        var tiles = GameObject.FindObjectsOfType<NoteSimple>(includeInactive: true);
        for (int i = 0; i < tiles.Count; i++)
        {
            try { tiles[i].ChangeThemes(theme.Tiles); }
            catch (Exception e) { Log.Exception(e, "tile theme"); }
        }

        RegisterEffects(theme);

        if (m_currentEffectStartGame != null) Destroy(m_currentEffectStartGame);
        m_currentEffectStartGame = theme.EffectStartGame != null ? Instantiate(theme.EffectStartGame, m_effectParent) : null;

        LumaretGamePlay.SIZE_TAIL_X = theme.SizeTailX;
    }

    /// <summary>The theme's effects in the object pool, each once (a theme applied again adds nothing).</summary>
    private static void RegisterEffects(ThemesInGameDataModel theme)
    {
        var pool = PoolManager.GetPool(POOL_CATEGORY);
        foreach (var (item, prefab, preload, limit) in theme.PoolItems())
        {
            if (pool.Contains(item)) continue;
            pool.Register(item, prefab, preload, limit);
        }
    }

    /// <summary>
    /// A background step: picture <paramref name="targetIndex"/> shows and the one before it fades away over
    /// 2 s; 0 (and anything out of range) does nothing.
    /// </summary>
    public void ChangeBackground(int targetIndex)
    {
        if (targetIndex <= 0 || targetIndex >= m_imgBG.Length) return;
        var target = m_imgBG[targetIndex];
        var previous = m_imgBG[targetIndex - 1];
        if (target != null && !target.IsDestroyed)
        {
            target.KillTweens();
            target.alpha = 1f;
            target.sortingOrder = ORDER_BACKGROUND;
            target.gameObject.SetActive(true);
        }
        if (previous != null && !previous.IsDestroyed && previous.gameObject.activeSelf)
        {
            // the old picture lies over the new one while it fades
            previous.sortingOrder = ORDER_BACKGROUND + 1;
            previous.KillTweens();
            var p = previous;
            Tweens.To(() => p.alpha, a => p.alpha = a, 0f, BACKGROUND_FADE_SECONDS).SetTarget(p).SetEase(Ease.Linear)
                .OnComplete(() =>
                {
                    p.gameObject.SetActive(false);
                    p.alpha = 1f;
                    p.sortingOrder = ORDER_BACKGROUND;
                });
        }
    }

    /// <summary>A background step within a pass: the change burst plays and only picture and effect <paramref name="index"/> stay shown.</summary>
    public void ChangeBGEffect(int index)
    {
        if (index < 0 || index >= m_imgBG.Length) return;
        if (m_vfxChangeBG != null && !m_vfxChangeBG.IsDestroyed) m_vfxChangeBG.Play();
        var shown = m_imgBG[index];
        if (shown != null && !shown.IsDestroyed)
        {
            shown.KillTweens();
            shown.alpha = 1f;
            shown.transform.SetAsFirstSibling();
            shown.sortingOrder = ORDER_BACKGROUND - 1;
        }
        for (int i = 0; i < m_imgBG.Length; i++)
        {
            if (m_imgBG[i] is { } img && !img.IsDestroyed)
            {
                img.gameObject.SetActive(i == index);
                if (i != index) img.sortingOrder = ORDER_BACKGROUND;
            }
            if (i < m_vfxBG.Length && m_vfxBG[i] is { } fx && !fx.IsDestroyed) fx.SetActive(i == index);
        }
    }

    /// <summary>When the start tile is pressed: the theme played, and a change from the theme the scene started with.</summary>
    public void TrackingTheme()
    {
        if (CurrentThemes == null) return;
        GameServices.Analytics.LogEventWithId(TrackingEventName.INGAME_PLAY_THEME, CurrentThemes.ID);
        if (CurrentThemes.ID != m_oldThemeID) GameServices.Analytics.LogEventWithId(TrackingEventName.INGAME_CHANGE_THEME, CurrentThemes.ID);
    }

    void IInGameThemes.LogThemeInUse() => TrackingTheme();

    /// <summary>The picture shown now (the first active one), or -1.</summary>
    public int ShownBackground
    {
        get
        {
            for (int i = 0; i < m_imgBG.Length; i++)
                if (m_imgBG[i] is { } img && !img.IsDestroyed && img.gameObject.activeSelf && img.alpha > 0f) return i;
            return -1;
        }
    }

    // ----- building -----

    /// <summary>
    /// Makes the theme controller of a play scene with its five background pictures (the first shown), their
    /// effects and the change burst, over the given lanes and camera. The controller applies the player's theme
    /// as soon as it is made.
    /// </summary>
    public static ThemesInGameController Create(PlayFieldBackground? lanes, Camera? camera)
    {
        ThemesInGameController? made = null;
        var prefab = new Prefab("ThemesInGame", () =>
        {
            var go = new GameObject("ThemesInGame");
            var c = go.AddComponent<ThemesInGameController>();
            c.m_fieldBackground = lanes;
            c.m_camera = camera;
            var bgRoot = new GameObject("Backgrounds").transform;
            bgRoot.SetParent(go.transform, false);
            for (int i = 0; i < ThemesInGameDataModel.BACKGROUND_COUNT; i++)
            {
                var b = new GameObject("BG" + i);
                b.transform.SetParent(bgRoot, false);
                var r = b.AddComponent<ThemeBackgroundRenderer>();
                r.sortingOrder = ORDER_BACKGROUND;
                c.m_imgBG[i] = r;
                b.SetActive(i == 0);
                var fx = ThemeEffects.BackgroundTwinkles(go.transform, i);
                fx.SetActive(i == 0);
                c.m_vfxBG[i] = fx;
            }
            c.m_vfxChangeBG = ThemeEffects.ChangeBurst(go.transform);
            var fxRoot = new GameObject("ThemeEffect").transform;
            fxRoot.SetParent(go.transform, false);
            c.m_effectParent = fxRoot;
            made = c;
            return go;
        });
        Instantiate(prefab);
        return made!;
    }
}
