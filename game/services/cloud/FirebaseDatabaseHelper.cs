using System.Globalization;
using System.Text.RegularExpressions;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Device;
using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>
/// The only code that reads and writes the cloud database: the profile under "user_database"/uid, the
/// link "user_id"/"facebook"/social id to the uid, the total board "leaderboard_game"/uid, the song
/// boards "leaderboard_song"/song id/uid and the feedback "feedback"/device id. Answers the rest of the
/// game needs come back on the event bus, on the main thread. An id from outside that is not a plain key
/// ([A-Za-z0-9_-]) skips its request.
/// </summary>
public sealed partial class FirebaseDatabaseHelper
{
    public const string USER_ID = "user_id";
    public const string USER_DATABASE = "user_database";
    public const string FACEBOOK = "facebook";
    public const string LEADER_BOARD = "leaderboard_game";
    public const string LEADER_BOARD_INDEX = "Crown";
    public const string LEADERBOARD_SONG = "leaderboard_song";
    public const string LEADERBOARD_SONG_INDEX = "Score";
    public const string FEEDBACK = "feedback";
    public const int MAX_LEADERBOARD = 100;
    public const int MAX_LEADERBOARD_SONG = 20;

    private DatabaseReference m_reference = null!;

    public FirebaseDatabaseHelper() => InitializeFirebase();

    public void InitializeFirebase() => m_reference = CloudDatabase.DefaultInstance.RootReference;

    public static string? UserID => FirebaseController.UserID;

    [GeneratedRegex("^[A-Za-z0-9_-]{1,128}$")]
    private static partial Regex PlainKeyPattern();

    /// <summary>Whether an id may stand as a key of a request: letters, digits, "_" and "-" only.</summary>
    public static bool IsPlainKey(string? id) => id is not null && PlainKeyPattern().IsMatch(id);

    private static void Post(EventID id, object? param = null) => EventDispatcher.Instance.PostEvent(id, param);

    // ----- the profile -----

    /// <summary>Reads the signed-in user's cloud profile; the answer goes to <see cref="HandleGetUserDatabase"/> on the main thread.</summary>
    public void GetUserDatabase()
    {
        var uid = UserID;
        if (!IsPlainKey(uid))
        {
            Post(EventID.GetUserDatabaseFailure);
            return;
        }
        m_reference.Child(USER_DATABASE).Child(uid!).GetValueAsync().ContinueWithOnMainThread(HandleGetUserDatabase);
    }

    public void HandleGetUserDatabase(Task<DataSnapshot> task)
    {
        var front = FirebaseController.Instance;
        if (!task.IsCompletedSuccessfully)
        {
            Log.Warning("cloud profile read failed: " + (task.Exception?.GetBaseException().Message ?? "cancelled"));
            if (!front.IsGetDataFailed) Post(EventID.GetUserDatabaseFailure);
            return;
        }
        if (front.IsGetDataFailed) return;
        var snapshot = task.Result;
        if (snapshot.Exists)
        {
            Post(EventID.GetUserDatabaseInFirebase, snapshot.GetRawJsonValue() ?? "");
            return;
        }
        if (LoadingScreen.HasInstance) LoadingScreen.Instance.OffLoadingScreen(false, false);
        CreateUserDatabase();
        CreateFacebookUserID(FacebookController.UserID);
    }

    private readonly Lock m_saveGate = new();
    private Task m_lastSave = Task.CompletedTask;

    /// <summary>
    /// Writes the profile's JSON as the cloud copy; answers whether it was written. Writes go one after
    /// the other in the order they were asked for, so an older profile never lands after a newer one.
    /// </summary>
    public Task<bool> SaveUserDatabase(string userData)
    {
        var uid = UserID;
        if (!IsPlainKey(uid) || string.IsNullOrEmpty(userData)) return Task.FromResult(false);
        var target = m_reference.Child(USER_DATABASE).Child(uid!);
        lock (m_saveGate)
        {
            var write = m_lastSave.ContinueWith(_ => target.SetRawJsonValueAsync(userData), TaskScheduler.Default).Unwrap()
                .ContinueWith(t =>
                {
                    if (t.IsCompletedSuccessfully) return true;
                    Log.Warning("cloud profile write failed: " + (t.Exception?.GetBaseException().Message ?? "cancelled"));
                    return false;
                }, TaskScheduler.Default);
            m_lastSave = write;
            return write;
        }
    }

    /// <summary>
    /// The first sign-in of an account without a cloud copy: the local profile takes the cloud display name
    /// and the uid, becomes the cloud copy and is saved; the home scene reloads.
    /// </summary>
    public void CreateUserDatabase()
    {
        if (!ProfileManager.HasInstance) return;
        var record = ProfileManager.Instance.UserData;
        record.Name = FirebaseController.CurrentUser?.DisplayName ?? record.Name;
        record.ID = UserID ?? "";
        FirebaseController.OnSyncSettled();
        // SyncData saves the record, and the save pushes it: that push is the cloud copy's creation.
        ProfileManager.Instance.SyncData(record);
    }

    /// <summary>Writes the link from the social id to the uid.</summary>
    public void CreateFacebookUserID(string? facebookID)
    {
        var uid = UserID;
        if (!IsPlainKey(facebookID) || !IsPlainKey(uid)) return;
        m_reference.Child(USER_ID).Child(FACEBOOK).Child(facebookID!).SetValueAsync(uid).ContinueWithOnMainThread(t =>
        {
            if (!t.IsCompletedSuccessfully) Log.Warning("cloud link write failed: " + t.Exception?.GetBaseException().Message);
        });
    }

    // ----- leaderboards -----

    /// <summary>Writes the player's total-board row; the task ends when the write did (its outcome is not looked at).</summary>
    public Task AddUserScore(string json)
    {
        var uid = UserID;
        if (!IsPlainKey(uid)) return Task.CompletedTask;
        return m_reference.Child(LEADER_BOARD).Child(uid!).SetRawJsonValueAsync(json).ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
    }

    /// <summary>
    /// The total board: the player's own row first (while signed in), then the 100 rows of most crowns. The
    /// query waits for the own row's write, so a board of one player shows that player.
    /// </summary>
    public void GetLeaderboard()
    {
        var own = FirebaseController.CurrentUser is not null && ProfileManager.HasInstance
            ? AddUserScore(JsonUtil.ToJson(ProfileManager.Instance.GetUserScore()))
            : Task.CompletedTask;
        var query = m_reference.Child(LEADER_BOARD).OrderByChild(LEADER_BOARD_INDEX).LimitToLast(MAX_LEADERBOARD);
        own.ContinueWith(_ => query.GetValueAsync(), TaskScheduler.Default).Unwrap().ContinueWithOnMainThread(task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                Post(EventID.GetLeaderboardTotal);
                return;
            }
            if (task.Result.HasChildren) Post(EventID.GetLeaderboardTotal, task.Result);
        });
    }

    /// <summary>
    /// The friends board: each friend's social id is looked up in the link to find the uid their row is
    /// kept under, then the row is read. Posts once, after every friend answered.
    /// </summary>
    public void GetLeaderboardFriends(IReadOnlyList<string> listFriends)
    {
        var friends = listFriends.ToList();
        if (friends.Count == 0) return;
        int answered = 0;
        var rows = new List<DataSnapshot>();
        void Count(DataSnapshot? row)
        {
            if (row is { Exists: true, HasChildren: true }) rows.Add(row);
            if (++answered == friends.Count) Post(EventID.GetLeaderboardFriends, rows);
        }
        foreach (var friend in friends)
        {
            if (!IsPlainKey(friend))
            {
                Count(null);
                continue;
            }
            ReadFriendRow(friend).ContinueWithOnMainThread(t => Count(t.IsCompletedSuccessfully ? t.Result : null));
        }
    }

    private async Task<DataSnapshot?> ReadFriendRow(string socialId)
    {
        var link = await m_reference.Child(USER_ID).Child(FACEBOOK).Child(socialId).GetValueAsync().ConfigureAwait(false);
        var uid = link.Value as string;
        if (!IsPlainKey(uid)) return null;
        return await m_reference.Child(LEADER_BOARD).Child(uid!).GetValueAsync().ConfigureAwait(false);
    }

    /// <summary>One song's board: the 20 best scores.</summary>
    public void GetLeaderboardSong(int songID)
    {
        m_reference.Child(LEADERBOARD_SONG).Child(songID.ToString(CultureInfo.InvariantCulture)).OrderByChild(LEADERBOARD_SONG_INDEX)
            .LimitToLast(MAX_LEADERBOARD_SONG).GetValueAsync().ContinueWithOnMainThread(task =>
            {
                if (task.IsCompletedSuccessfully) Post(EventID.GetLeaderboardSong, task.Result);
            });
    }

    public void UpdateSongScore(LeaderboardSongData songData)
    {
        var uid = UserID;
        if (!IsPlainKey(uid)) return;
        m_reference.Child(LEADERBOARD_SONG).Child(songData.SongID.ToString(CultureInfo.InvariantCulture)).Child(uid!)
            .SetRawJsonValueAsync(JsonUtil.ToJson(songData)).ContinueWithOnMainThread(t =>
            {
                if (!t.IsCompletedSuccessfully) Log.Warning("song score write failed: " + t.Exception?.GetBaseException().Message);
            });
    }

    // ----- feedback -----

    /// <summary>Writes the feedback record under the device id, signed in or not.</summary>
    public void SendFeedback(string content)
    {
        var device = DeviceInfo.DeviceUniqueIdentifier;
        if (!IsPlainKey(device)) return;
        _ = m_reference.Child(FEEDBACK).Child(device).SetRawJsonValueAsync(content).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) Log.Warning("feedback write failed: " + t.Exception?.GetBaseException().Message);
        }, TaskScheduler.Default);
    }
}
