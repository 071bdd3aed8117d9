using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Menus;

/// <summary>
/// The home scene with the search tab, the home board, the settings and the small popups, over a small tagged
/// catalogue, in a headless host (or a window host the test makes). Popups go through the scene's real popup
/// manager; pages opened, feedback and cloud uploads, quits, sign-ins, sounds and analytics events are recorded.
/// </summary>
internal sealed class MenusFixture : IDisposable
{
    public readonly MenusSandbox Env;
    public readonly List<(string name, string? parameter, string? value)> Events = new();
    public readonly List<string> Opened = new();
    public readonly List<string> Feedback = new();
    public readonly List<string> Uploads = new();
    public readonly List<SongDataModel> Played = new();
    public List<SongDataModel> Recent = new();
    public int Sounds, Quits, SignIns, Invites, Saves;
    public bool SocialLoggedIn { get; set; }
    public StoreDataModel Store;

    public MenusFixture(StoreDataModel? store = null, bool headless = true)
    {
        Env = new MenusSandbox(headless);
        Store = store ?? SearchSongs.Store();
        Wire();
    }

    /// <summary>Points the service fakes at this fixture (again after a window host reset the engine).</summary>
    public void Wire()
    {
        Fakes.Hub.Store = () => Store;
        Fakes.Analytics.LogEvent = (n, p, v) => Events.Add((n, p, v));
        Fakes.Sounds.PlayButtonSound = () => Sounds++;
        Fakes.Hub.PlaySong = s => Played.Add(s);
        Fakes.Hub.RecentlyPlayed = () => Recent;
        Fakes.Hub.GetListFavorite = () => new List<SongDataModel>();
        Fakes.Social.SignInSocial = () => SignIns++;
        MenuPopups.RegisterTemplates();
        Fakes.Navigation.OpenURL = url => { Opened.Add(url); return true; };
        Fakes.Social.SendFeedback = json => Feedback.Add(json);
        Fakes.Social.SaveUserDataToCloud = json => Uploads.Add(json);
        Fakes.Navigation.Quit = () => Quits++;
        Fakes.Profile.SaveProfile = () => { Saves++; ProfileManager.Instance.SaveLocalUserData(); };
        Fakes.Social.InviteFriends = () => Invites++;
        Fakes.Social.IsSocialLoggedIn = () => SocialLoggedIn;
        Fakes.Social.IsSocialDisabled = () => false;
        Fakes.Hub.SetVibrate = on => GameManager.Instance.Vibrate = on;
        SceneManager.RegisterScene(MenuHomeScene.SCENE_INDEX, MenuHomeScene.SCENE_NAME, s => Refs = MenuHomeScene.Build(s));
        SceneManager.RegisterScene(2, "Other", _ => new GameObject("Other"));
    }

    public HeadlessHost Host => Env.Host!;
    public MenuHomeScene.Refs Refs { get; private set; } = null!;
    public UIMenuHomeController Controller => Refs.Controller;
    public SearchTabView.Refs Search => SearchTabView.Last!;
    public HomeBoardView.Refs Board => HomeBoardView.Last!;
    public UIPopUpManager Popups => UIPopUpManager.Instance;

    /// <summary>Loads (or reloads) the home scene at a tab and runs a few frames.</summary>
    public MenuHomeScene.Refs Open(int tab = UIMenuHomeController.TAB_HOME, int frames = 3)
    {
        UIMenuHomeController.CurrentTabViewIndex = tab;
        SceneManager.LoadScene(MenuHomeScene.SCENE_INDEX);
        for (int i = 0; i < frames; i++) Host.Step();
        return Refs;
    }

    /// <summary>Leaves the home scene for another one.</summary>
    public void Leave()
    {
        SceneManager.LoadScene(2);
        Host.Step();
        Host.Step();
    }

    /// <summary>A click at the middle of a control and the frames it takes to land.</summary>
    public void Tap(Component c)
    {
        Host.Step();
        Host.Click(Centre(c));
        Host.Step();
        Host.Step();
    }

    /// <summary>Types text into the focused field, a character a frame as a keyboard does.</summary>
    public void TypeText(string text)
    {
        foreach (var ch in text)
        {
            Host.Type(ch.ToString());
            Host.Step();
        }
        Host.Step();
    }

    public void Back()
    {
        Host.PressKey(KeyCode.Escape);
        Host.Step();
    }

    public static Vector2 Centre(Component c) => ((RectTransform)c.transform).GetScreenRect().center;

    /// <summary>The popup component of a type that shows, or null.</summary>
    public T? Shown<T>() where T : UIPopUp
        => Popups.listPopUp.Select(p => p.GetComponent<T>()).FirstOrDefault(p => p != null && p.IsShown);

    /// <summary>The song cells in sight in a list, top first.</summary>
    public static List<UISongMusicItem> Cells(RecyclingScrollList list)
        => list.scrollRect.content!.GetComponentsInChildren<UISongMusicItem>()
            .Where(c => c.gameObject.activeInHierarchy)
            .OrderBy(c => c.cellIndex).ToList();

    public void Dispose()
    {
        Fakes.Reset();
        UIBoardSearch.ResetStatics();
        UIBoardVIPController.m_currentSongTag = SongTag.None;
        Env.Dispose();
    }
}

/// <summary>A small tagged catalogue for the searches: home, album and level-ladder songs, one of them in two lists.</summary>
internal static class SearchSongs
{
    public static SongDataModel Song(int id, string name, string author, PriceType price, params SongTag[] tags)
    {
        var s = TestSongs.Song(id, price, price == PriceType.Level ? 5 : 0, name);
        s.Author = author;
        s.Tags = tags.ToList();
        return s;
    }

    /// <summary>
    /// Home: "Lovely Day" (Vocals, Pop), "Neon Rush" (Instrumentals, EDM), "Glass Heart" by "Love Machine" (Vocals, EDM, Pop),
    /// "Moonlight Sonata" (Instrumentals, Classical). Albums: "Summer Lover" (Vocals, Pop, EDM), "Piano Rain" (Instrumentals, Classical),
    /// and "Neon Rush" again. Level ladder: "Love Ladder" (Vocals, EDM, Pop), "Quiet Steps" (Instrumentals).
    /// </summary>
    public static StoreDataModel Store()
    {
        var store = new StoreDataModel();
        var neon = Song(102, "Neon Rush", "Volt", PriceType.None, SongTag.Instrumentals, SongTag.EDM);
        store.ListSongServers.Add(Song(101, "Lovely Day", "Sunny", PriceType.None, SongTag.Vocals, SongTag.Pop));
        store.ListSongServers.Add(neon);
        store.ListSongServers.Add(Song(103, "Glass Heart", "Love Machine", PriceType.None, SongTag.Vocals, SongTag.EDM, SongTag.Pop));
        store.ListSongServers.Add(Song(104, "Moonlight Sonata", "Classic Keys", PriceType.None, SongTag.Instrumentals, SongTag.Classical));
        store.ListSongAlbum.Add(Song(201, "Summer Lover", "Beach Band", PriceType.Ads, SongTag.Vocals, SongTag.Pop, SongTag.EDM));
        store.ListSongAlbum.Add(Song(202, "Piano Rain", "Ivory", PriceType.None, SongTag.Instrumentals, SongTag.Classical));
        store.ListSongAlbum.Add(neon);
        store.ListSongLevel.Add(Song(301, "Love Ladder", "Climbers", PriceType.Level, SongTag.Vocals, SongTag.EDM, SongTag.Pop));
        store.ListSongLevel.Add(Song(302, "Quiet Steps", "Feather", PriceType.Level, SongTag.Instrumentals));
        return store;
    }

    public static int[] Ids(IEnumerable<SongDataModel> songs) => songs.Select(s => s.ID).ToArray();
}
