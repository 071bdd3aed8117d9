using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Menus;

/// <summary>
/// A fresh engine and a temporary data folder for one menus test: the save store and the preferences point
/// into it, the remote configuration is a fresh record, the clock is the system's unless set, and the menus'
/// links to the services are the game's own. Everything is put back on dispose.
/// </summary>
internal sealed class MenusSandbox : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string? _previousOverride;

    /// <param name="headless">False when the test opens its own window host (it resets the engine itself).</param>
    public MenusSandbox(bool headless = true)
    {
        _previousOverride = AppPaths.DataFolderOverride;
        AppPaths.DataFolderOverride = _folder.Path;
        SaveStore.Current = new SaveStore(_folder.Path);
        PlayerPrefs.Current = new PreferenceStore(_folder.Path);
        if (headless) Host = new HeadlessHost();
        LocalizationManager.Reset();
        Fakes.Reset();
        if (SongUploader.HasInstance) SongUploader.Instance.ResetImport();
        Fakes.Hub.Store = static () => new StoreDataModel();
        GameClock.Set(null);
        Remote = new RemoteConfigDataModel();
        RemoteConfigStore.Current = Remote;
    }

    public HeadlessHost? Host { get; }
    public RemoteConfigDataModel Remote { get; private set; }
    public string Folder => _folder.Path;

    /// <summary>Adopts the remote record again (a window host's reset drops it).</summary>
    public void AdoptRemote() => RemoteConfigStore.Current = Remote;

    public void Dispose()
    {
        Fakes.Reset();
        if (SongUploader.HasInstance) SongUploader.Instance.ResetImport();
        GameClock.Set(null);
        LocalizationManager.Reset();
        SaveStore.Current = null;
        PlayerPrefs.Current = null;
        AppPaths.DataFolderOverride = _previousOverride;
        _folder.Dispose();
    }
}

/// <summary>Small catalogues for the lists: numbered songs with chosen prices.</summary>
internal static class TestSongs
{
    public static SongDataModel Song(int id, PriceType price = PriceType.None, int value = 0, string? name = null) => new()
    {
        ID = id,
        Name = name ?? $"Song {id}",
        SongNameDownload = $"song_{id}",
        Author = $"Artist {id}",
        Price = new ItemPrice(price, value),
        BackgroundID = id % 10,
        BackgroundID_2 = id % 10,
        IsMP3 = true,
    };

    /// <summary>A catalogue whose home list holds <paramref name="count"/> owned songs.</summary>
    public static StoreDataModel Store(int count)
    {
        var store = new StoreDataModel();
        for (int i = 0; i < count; i++) store.ListSongServers.Add(Song(1000 + i));
        return store;
    }

    /// <summary>The packaged song list as the game starts with it.</summary>
    public static StoreDataModel Packaged()
    {
        var store = new StoreDataModel();
        var list = ListSongServersConfig.Parse(Resources.LoadText(GameDataFilePath.LIST_SONG_SERVERS_PATH));
        if (list != null) store.ApplyListSongServers(list);
        return store;
    }
}
