using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>
/// The catalogue host a test answers single questions of: each answer left null asks the host that was
/// registered before the fake went in (the standalone catalogue or the hub).
/// </summary>
public sealed class FakeCatalogueHost : ICatalogueHost
{
    private readonly ICatalogueHost m_inner;

    public FakeCatalogueHost(ICatalogueHost inner) => m_inner = inner;

    public Func<bool>? IsSongUploadMode;
    public Func<bool>? IsForceSongAds;
    public Func<float>? TimeLatencyMusic;
    public Func<float>? MusicTimeLatencyBluetooth;
    public Func<bool>? IsBluetoothConnected;
    public Func<SongDataModel, bool>? IsOwnSong;
    public Func<bool>? IsLoadingSceneOpen;
    public Func<bool>? IsResultSceneShown;
    public Action? LoadLastScene;
    public Func<OldListSongID?>? LoadOldList;
    public Action? EnterSongUploadMode;
    public Action<Action>? LoadGameScene;

    bool ICatalogueHost.IsSongUploadMode() => IsSongUploadMode?.Invoke() ?? m_inner.IsSongUploadMode();
    bool ICatalogueHost.IsForceSongAds() => IsForceSongAds?.Invoke() ?? m_inner.IsForceSongAds();
    float ICatalogueHost.TimeLatencyMusic() => TimeLatencyMusic?.Invoke() ?? m_inner.TimeLatencyMusic();
    float ICatalogueHost.MusicTimeLatencyBluetooth() => MusicTimeLatencyBluetooth?.Invoke() ?? m_inner.MusicTimeLatencyBluetooth();
    bool ICatalogueHost.IsBluetoothConnected() => IsBluetoothConnected?.Invoke() ?? m_inner.IsBluetoothConnected();
    bool ICatalogueHost.IsOwnSong(SongDataModel song) => IsOwnSong?.Invoke(song) ?? m_inner.IsOwnSong(song);
    bool ICatalogueHost.IsLoadingSceneOpen() => IsLoadingSceneOpen?.Invoke() ?? m_inner.IsLoadingSceneOpen();
    bool ICatalogueHost.IsResultSceneShown() => IsResultSceneShown?.Invoke() ?? m_inner.IsResultSceneShown();

    void ICatalogueHost.LoadLastScene()
    {
        if (LoadLastScene != null) LoadLastScene();
        else m_inner.LoadLastScene();
    }

    void ICatalogueHost.EnterSongUploadMode()
    {
        if (EnterSongUploadMode != null) EnterSongUploadMode();
        else m_inner.EnterSongUploadMode();
    }

    void ICatalogueHost.LoadGameScene(Action loadingAction)
    {
        if (LoadGameScene != null) LoadGameScene(loadingAction);
        else m_inner.LoadGameScene(loadingAction);
    }

    SaveStoreSettings ICatalogueHost.SaveSettings => m_inner.SaveSettings;
    OldListSongID? ICatalogueHost.LoadOldList() => LoadOldList != null ? LoadOldList() : m_inner.LoadOldList();
}

/// <summary>Puts a <see cref="FakeCatalogueHost"/> in as the catalogue's host, and takes it out again.</summary>
public static class CatalogueStub
{
    /// <summary>The fake in use; the first call puts one in over the host registered now.</summary>
    public static FakeCatalogueHost Fake
    {
        get
        {
            if (KitServices.Catalogue is FakeCatalogueHost fake) return fake;
            fake = new FakeCatalogueHost(KitServices.Catalogue);
            KitServices.Catalogue = fake;
            return fake;
        }
    }

    /// <summary>Nothing playing and the standalone catalogue host again (a fresh start).</summary>
    public static void Reset()
    {
        NowPlaying.Reset();
        KitServices.Catalogue = new StandaloneCatalogueHost();
    }
}
