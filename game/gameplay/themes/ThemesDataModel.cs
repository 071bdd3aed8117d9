using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// A menu theme: its place in the list, the home background, the picker icon, the song whose notes the
/// buttons play and the home effect. The pictures are painted the first time they are asked for.
/// Two records of the same theme are the same theme: themes compare by <see cref="index"/>.
/// </summary>
public sealed class ThemesDataModel
{
    private Sprite? m_bg, m_icon;

    public int index;
    /// <summary>The asset name ("Themes_Winter").</summary>
    public string name = "";
    /// <summary>The name of a song, for the sound service's button notes.</summary>
    public string songButtonSound = "";
    /// <summary>The home effect template (a canvas layer of drifting shapes).</summary>
    public Prefab? effectMenuHome;
    /// <summary>The colours and shapes the pictures are painted from.</summary>
    public MenuThemePalette Palette { get; }

    public ThemesDataModel(int index, MenuThemePalette palette)
    {
        this.index = index;
        Palette = palette;
        name = palette.AssetName;
        songButtonSound = palette.SongButtonSound;
        effectMenuHome = new Prefab("HomeEffect_" + palette.AssetName, () => UIThemeParticles.Build(palette.HomeParticle, palette.Accent1, palette.Accent2));
    }

    /// <summary>The home background picture.</summary>
    public Sprite BG
    {
        get => m_bg ??= ThemeArt.MenuBackground(Palette);
        set => m_bg = value;
    }

    /// <summary>The picker icon.</summary>
    public Sprite IconBG
    {
        get => m_icon ??= ThemeArt.MenuIcon(Palette);
        set => m_icon = value;
    }

    /// <summary>Both are the same theme (or both missing).</summary>
    public static bool SameTheme(ThemesDataModel? a, ThemesDataModel? b) => a == null ? b == null : b != null && a.index == b.index;

    public override string ToString() => $"{index}:{name}";
}

/// <summary>
/// The themes' packaged assets: records registered by path ("Themes/Themes_Winter",
/// "ThemesInGame/ThemesInGame_Ocean") are used as they are; a name of the built-in palettes is made from
/// its palette the first time and registered, so later loads return the same record.
/// </summary>
public static class ThemeAssets
{
    public const string THEMES_PATH = "Themes";
    public const string THEMES_INGAME_PATH = "ThemesInGame";

    /// <summary>The menu theme asset at "Themes/" + name, or null when there is none.</summary>
    public static ThemesDataModel? LoadMenuTheme(string name)
    {
        var path = THEMES_PATH + "/" + name;
        var asset = Resources.LoadAsset<ThemesDataModel>(path);
        if (asset != null) return asset;
        for (int i = 0; i < ThemePalettes.Menu.Count; i++)
        {
            if (ThemePalettes.Menu[i].AssetName != name) continue;
            asset = new ThemesDataModel(i, ThemePalettes.Menu[i]);
            Resources.RegisterAsset(path, asset);
            return asset;
        }
        return null;
    }

    /// <summary>Every menu theme asset under "Themes", in no particular order.</summary>
    public static List<ThemesDataModel> LoadAllMenuThemes()
    {
        var list = new List<ThemesDataModel>();
        foreach (var p in ThemePalettes.Menu)
        {
            var t = LoadMenuTheme(p.AssetName);
            if (t != null) list.Add(t);
        }
        return list;
    }

    /// <summary>The in-game theme asset at "ThemesInGame/" + name, or null when there is none.</summary>
    public static ThemesInGameDataModel? LoadInGameTheme(string name)
    {
        var path = THEMES_INGAME_PATH + "/" + name;
        var asset = Resources.LoadAsset<ThemesInGameDataModel>(path);
        if (asset != null) return asset;
        for (int i = 0; i < ThemePalettes.InGame.Count; i++)
        {
            if (ThemePalettes.InGame[i].AssetName != name) continue;
            asset = new ThemesInGameDataModel(i, ThemePalettes.InGame[i]);
            Resources.RegisterAsset(path, asset);
            return asset;
        }
        return null;
    }
}
