using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Menus;

/// <summary>
/// The home scene in a headless host over a small catalogue, with the popups, the analytics events, the
/// plays and the sounds it asks for recorded.
/// </summary>
internal sealed class HomeSceneFixture : IDisposable
{
    public readonly MenusSandbox Env = new();
    public readonly List<(string path, PopUpAppearType appear, bool keepScale)> Popups = new();
    public readonly List<(string name, string? parameter, string? value)> Events = new();
    public readonly List<SongDataModel> Played = new();
    public readonly List<(string title, string description, Action? confirm)> Notices = new();
    public int Sounds;
    public StoreDataModel Store;
    /// <summary>Popup objects made for paths, as the popup manager keeps them.</summary>
    public readonly Dictionary<string, GameObject> PopupObjects = new();
    /// <summary>Paths whose templates exist.</summary>
    public readonly HashSet<string> Existing = new();
    /// <summary>Components to put on a popup object made for a path.</summary>
    public readonly Dictionary<string, Func<GameObject, Component>> PopupComponents = new();
    private bool _tab0;

    public HomeSceneFixture(StoreDataModel? store = null, bool withHomeBoard = true, bool realPopups = false)
    {
        Store = store ?? TestSongs.Store(8);
        Fakes.Hub.Store = () => Store;
        if (!realPopups) Fakes.Popups.OpenPopup = (path, appear, keep) =>
        {
            if (!Existing.Contains(path)) return null;
            Popups.Add((path, appear, keep));
            if (!PopupObjects.TryGetValue(path, out var go) || go.IsDestroyed)
            {
                go = new GameObject(path, new RectTransform());
                if (PopupComponents.TryGetValue(path, out var add)) add(go);
                PopupObjects[path] = go;
            }
            go.SetActive(true);
            return go;
        };
        if (!realPopups) Fakes.Popups.PopupExists = path => Existing.Contains(path);
        Fakes.Analytics.LogEvent = (n, p, v) => Events.Add((n, p, v));
        Fakes.Hub.PlaySong = s => Played.Add(s);
        Fakes.Sounds.PlayButtonSound = () => Sounds++;
        if (!realPopups) Fakes.Popups.Notify = (t, d, a) => Notices.Add((t, d, a));
        Fakes.Hub.GetListFavorite = () => Store.GetListSongByID(ProfileManager.Instance.UserData.ListSongFavoriteID);
        if (withHomeBoard)
        {
            // a plain view standing for the home board, so there are two tabs to slide between
            MenuHomeScene.RegisterTab(0, (view, _) => UIFactory.CreateImage(view, "Board", Color.white).rectTransform.Stretch());
            _tab0 = true;
        }
        SceneManager.RegisterScene(MenuHomeScene.SCENE_INDEX, MenuHomeScene.SCENE_NAME, s => Refs = MenuHomeScene.Build(s));
        SceneManager.RegisterScene(2, "Other", _ => new GameObject("Other"));
    }

    public HeadlessHost Host => Env.Host!;
    public RemoteConfigDataModel Remote => Env.Remote;
    public MenuHomeScene.Refs Refs { get; private set; } = null!;
    public UIMenuHomeController Controller => Refs.Controller;

    /// <summary>Loads (or reloads) the home scene and runs a couple of frames.</summary>
    public MenuHomeScene.Refs Open(int frames = 2)
    {
        SceneManager.LoadScene(MenuHomeScene.SCENE_INDEX);
        for (int i = 0; i < frames; i++) Host.Step();
        return Refs;
    }

    /// <summary>Leaves the home scene for another one (its objects are destroyed).</summary>
    public void Leave()
    {
        SceneManager.LoadScene(2);
        Host.Step();
        Host.Step();
    }

    /// <summary>The song cells in sight in a list, top first.</summary>
    public static List<UISongMusicItem> Cells(RecyclingScrollList list)
        => list.scrollRect.content!.GetComponentsInChildren<UISongMusicItem>()
            .Where(c => c.gameObject.activeInHierarchy)
            .OrderBy(c => c.cellIndex).ToList();

    /// <summary>A click at the middle of a control, and the frames it takes to land (press, then release).</summary>
    public void Tap(Component c)
    {
        Host.Click(Centre(c));
        Host.Step();
        Host.Step();
    }

    /// <summary>The window point at the middle of a rect.</summary>
    public static Vector2 Centre(Component c) => ((RectTransform)c.transform).GetScreenRect().center;

    public void Dispose()
    {
        if (_tab0) MenuHomeScene.RegisterTab(0, null);
        Env.Dispose();
    }
}
