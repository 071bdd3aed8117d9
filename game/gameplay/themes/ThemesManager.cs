using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>
/// The menu themes of the home scene: loads the player's theme when the scene starts, remembers a new choice
/// in the preference "CurrentThemes" and announces it with <see cref="EventID.ChangeThemes"/> (the theme
/// record as parameter), to which the home background, its effect and the sound service listen.
/// It belongs to the home scene and is rebuilt with it.
/// </summary>
public sealed class ThemesManager : Behaviour
{
    public const string THEMES_DATA_PATH = ThemeAssets.THEMES_PATH;
    public const int THEMES_COUNT = 11;

    /// <summary>The menu theme asset names, by index.</summary>
    public static readonly IReadOnlyList<string> THEMES_NAME = new[]
    {
        "Themes_Christmas", "Themes_Spring", "Themes_Summer", "Themes_Autumn", "Themes_Easter", "Themes_Park",
        "Themes_Cat", "Themes_Dog", "Themes_Swan", "Themes_Hallowen", "Themes_Winter",
    };

    /// <summary>The loaded themes by index (places not loaded yet are null).</summary>
    public List<ThemesDataModel?> themesDataModels = new();
    public bool isInit;
    public bool isLoadAllThemes;
    /// <summary>Run <see cref="Initialize"/> when the scene starts (scene data).</summary>
    public bool initializeOnStart = true;

    /// <summary>The theme in use.</summary>
    public ThemesDataModel? CurrentThemes { get; private set; }

    /// <summary>Makes the scene's theme manager (initialised when the scene starts).</summary>
    public static ThemesManager Create(string name = "ThemesManager") => new GameObject(name).AddComponent<ThemesManager>();

    protected override void Start()
    {
        if (initializeOnStart) Initialize();
    }

    /// <summary>
    /// Once: eleven empty places, the saved theme loaded into its place and announced. A saved index that is not
    /// one of the eleven (a damaged or edited preference) gives the first theme.
    /// </summary>
    public void Initialize()
    {
        if (isInit) return;
        isInit = true;
        themesDataModels = new List<ThemesDataModel?>(new ThemesDataModel?[THEMES_COUNT]);
        int index = SavedIndex();
        var theme = ThemeAssets.LoadMenuTheme(THEMES_NAME[index]);
        themesDataModels[index] = theme;
        CurrentThemes = theme;
        this.PostEvent(EventID.ChangeThemes, theme);
    }

    /// <summary>The index of the saved theme; one that is not one of the eleven gives the first.</summary>
    private static int SavedIndex() => ThemePalettes.ValidIndex(PlayerPrefs.GetInt(PlayerPrefDefine.CURRENT_THEMES, 0), THEMES_COUNT);

    /// <summary>The saved theme's asset, the one <see cref="Initialize"/> will announce (its pictures can be asked for ahead).</summary>
    public static ThemesDataModel? SavedTheme() => ThemeAssets.LoadMenuTheme(THEMES_NAME[SavedIndex()]);

    /// <summary>Once: every menu theme asset, ordered by index; it replaces the list.</summary>
    public void LoadAllThemes()
    {
        if (isLoadAllThemes) return;
        isLoadAllThemes = true;
        var all = ThemeAssets.LoadAllMenuThemes();
        all.Sort((a, b) => a.index.CompareTo(b.index));
        themesDataModels = all.Cast<ThemesDataModel?>().ToList();
    }

    /// <summary>The themes loaded so far, in order, without the empty places.</summary>
    public List<ThemesDataModel> LoadedThemes => themesDataModels.Where(t => t != null).Cast<ThemesDataModel>().ToList();

    /// <summary>Makes a theme the current one: stored and announced, unless it is the current one already.</summary>
    public void ChangeThemes(ThemesDataModel? theme)
    {
        if (theme == null || ThemesDataModel.SameTheme(theme, CurrentThemes)) return;
        CurrentThemes = theme;
        PlayerPrefs.SetInt(PlayerPrefDefine.CURRENT_THEMES, theme.index);
        this.PostEvent(EventID.ChangeThemes, theme);
    }
}
