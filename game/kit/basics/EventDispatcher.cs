/// <summary>The app-wide notifications. The numbers are fixed: stored and logged values rely on them.</summary>
public enum EventID
{
    None = 0,
    FirebaseInitSuccess = 1,
    FirebaseLoadRemoteCompleted = 2,
    InitializeGameCompleted = 3,
    ChangeThemes = 4,
    ChangeThemesInGame = 5,
    FacebookSingIn = 6,
    FacebookSignOut = 7,
    FacebookIsLoggedIn = 8,
    FirebaseSignIn = 9,
    FirebaseSignOut = 10,
    GetUserDatabaseInFirebase = 11,
    GetUserDatabaseFailure = 12,
    GetUserScore = 13,
    GetLeaderboardTotal = 14,
    GetLeaderboardFriends = 15,
    GetFriendsList = 16,
    ExpChanged = 17,
    LevelChanged = 18,
    LifeChanged = 19,
    CoinChanged = 20,
    DiamondChanged = 21,
    OnLoadLevelCompleted = 22,
    OnLoadSongCompleted = 23,
    OnIncreaseScore = 24,
    IngameHeartChange = 25,
    OnGameOver = 26,
    LoadSongSucess = 27,
    LoadSongFailed = 28,
    GetLeaderboardMinigame = 29,
    DownloadSongSuccess = 30,
    DownloadSongFailed = 31,
    OnJoinedRoom = 32,
    OnRoomChanged = 33,
    PlayerInRoomChanged = 34,
    AdsStatusChange = 35,
    AdsSDKInitSuccess = 36,
    AdsInterstitialClosed = 37,
    RewardedAdCallShow = 38,
    RewardedAdShow = 39,
    RewardedAdClosed = 40,
    ListSongRefresh = 41,
    PlaySong = 42,
    UpdateSongPreview = 43,
    GetLeaderboardSong = 44,
    DailyRewardDisplayStatus = 45,
    AchievementDisplayStatus = 46,
}

/// <summary>
/// The event bus: one ordered listener list per id. A post calls the listeners at once, in registration
/// order, on the calling thread (always the main thread), over the list as it stood when the post began.
/// Listeners are equal when they share owner and handler, so a component removes what it registered.
/// </summary>
public sealed class EventDispatcher : SingletonMono<EventDispatcher>
{
    private readonly Dictionary<EventID, List<Action<object?>>> _listeners = new();

    public void RegisterListener(EventID eventID, Action<object?> callback)
    {
        if (!_listeners.TryGetValue(eventID, out var list))
        {
            list = new List<Action<object?>>();
            _listeners[eventID] = list;
        }
        list.Add(callback);
    }

    /// <summary>Removes the last-added listener equal to <paramref name="callback"/>; unknown listeners are ignored.</summary>
    public void RemoveListener(EventID eventID, Action<object?> callback)
    {
        if (!_listeners.TryGetValue(eventID, out var list) || list.Count == 0) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] == callback)
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    public void PostEvent(EventID eventID, object? param = null)
    {
        if (!_listeners.TryGetValue(eventID, out var list)) return;
        if (list.Count == 0)
        {
            _listeners.Remove(eventID);
            return;
        }
        // Work on a copy so registrations and removals during the post apply from the next post on.
        // The copy is a pooled array: posting every frame (scores, hearts) allocates nothing.
        int count = list.Count;
        var snapshot = System.Buffers.ArrayPool<Action<object?>>.Shared.Rent(count);
        list.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                try { snapshot[i](param); }
                catch (Exception e) { Log.Exception(e, $"listener of {eventID}"); }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<Action<object?>>.Shared.Return(snapshot);
        }
    }

    /// <summary>Listener count of an id (for diagnostics and tests).</summary>
    public int ListenerCount(EventID eventID) => _listeners.TryGetValue(eventID, out var l) ? l.Count : 0;
    public bool HasEntry(EventID eventID) => _listeners.ContainsKey(eventID);
}

/// <summary>The forms components call the bus with; the first argument is the calling component.</summary>
public static class EventDispatcherExtension
{
    public static void RegisterListener(this object listener, EventID eventID, Action<object?> callback)
        => EventDispatcher.Instance.RegisterListener(eventID, callback);

    public static void RemoveListener(this object listener, EventID eventID, Action<object?> callback)
    {
        // Components remove their listeners while being torn down; the bus may be gone already.
        if (!EventDispatcher.HasInstance) return;
        EventDispatcher.Instance.RemoveListener(eventID, callback);
    }

    public static void PostEvent(this object sender, EventID eventID) => EventDispatcher.Instance.PostEvent(eventID, null);

    public static void PostEvent(this object listener, EventID eventID, object? param) => EventDispatcher.Instance.PostEvent(eventID, param);
}
