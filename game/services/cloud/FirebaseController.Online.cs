using Kestrova.Platform.Cloud;
using Kestrova.Platform.Net;
using Kestrova.Platform.Storage;

namespace Kestrova;

/// <summary>
/// The cloud front's account and database part: the cloud user, the sign-in chain that turns a social
/// login into a cloud account and hands the cloud copy of the profile to the account sync, the
/// sign-out chain, and the forwarding of profile pushes, score rows, leaderboard queries and feedback.
/// </summary>
/// <remarks>
/// From the social sign-in until the sync is settled (the player chose a copy, the first cloud copy
/// was written, or the sign-in failed) profile pushes are held, so neither a failed read, a record
/// that arrives during a game nor saves made meanwhile overwrite the cloud copy; every failure path
/// signs the cloud user out again. The hold is kept in the preferences, so a sync cut short by an
/// exit is undone at the next start instead of being taken as settled.
/// </remarks>
public sealed partial class FirebaseController
{
    /// <summary>Preference set while a sign-in's sync is not settled.</summary>
    public const string SYNC_PENDING_KEY = "cloud_sync_pending";

    private static FirebaseAuthHelper? m_firebaseAuth;
    private static FirebaseDatabaseHelper? m_firebaseDB;
    private bool m_listening;

    /// <summary>The wait for the cloud profile was given up (the overlay's cancel button).</summary>
    public bool IsGetDataFailed { get; set; }

    /// <summary>The signed-in cloud user, or null when the cloud is off or nobody is signed in.</summary>
    public static CloudUser? CurrentUser => m_firebaseAuth?.Auth.CurrentUser;

    /// <summary>The signed-in cloud user's id, or null.</summary>
    public static string? UserID => CurrentUser?.UserId;

    /// <summary>The database helper, once the cloud is up.</summary>
    public static FirebaseDatabaseHelper? Database => m_firebaseDB;

    /// <summary>True from a social sign-in until its sync is settled: pushes of the profile wait.</summary>
    public static bool IsSyncPending => PlayerPrefs.GetInt(SYNC_PENDING_KEY, 0) == 1;

    internal static void SetSyncPending(bool pending)
    {
        if (pending) PlayerPrefs.SetInt(SYNC_PENDING_KEY, 1);
        else PlayerPrefs.DeleteKey(SYNC_PENDING_KEY);
    }

    partial void OnCloudServicesStarted()
    {
        m_firebaseAuth = new FirebaseAuthHelper();
        m_firebaseDB = new FirebaseDatabaseHelper();
        // A sign-in whose sync never settled (the game ended during it) does not count as signed in.
        if (IsSyncPending)
        {
            Log.Warning("cloud: the last sign-in ended before its sync settled; it is undone");
            m_firebaseAuth.Auth.SignOut();
            Kestrova.Platform.Social.SocialSdk.LogOut();
            SetSyncPending(false);
        }
        Listen(true);
    }

    private void Listen(bool on)
    {
        if (on == m_listening) return;
        m_listening = on;
        if (on)
        {
            this.RegisterListener(EventID.FacebookSingIn, OnFacebookSignIn);
            this.RegisterListener(EventID.FacebookSignOut, OnFacebookSignOut);
            this.RegisterListener(EventID.FirebaseSignIn, OnSignIn);
            this.RegisterListener(EventID.GetFriendsList, GetFriendsList);
            this.RegisterListener(EventID.GetUserDatabaseFailure, OnGetDataFailure);
        }
        else
        {
            this.RemoveListener(EventID.FacebookSingIn, OnFacebookSignIn);
            this.RemoveListener(EventID.FacebookSignOut, OnFacebookSignOut);
            this.RemoveListener(EventID.FirebaseSignIn, OnSignIn);
            this.RemoveListener(EventID.GetFriendsList, GetFriendsList);
            this.RemoveListener(EventID.GetUserDatabaseFailure, OnGetDataFailure);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (IsInitSuccess) Listen(true);
    }

    protected override void OnDisable()
    {
        Listen(false);
        base.OnDisable();
    }

    // ----- forwarding -----

    /// <summary>Writes the profile's JSON as the signed-in user's cloud copy (held while a sign-in's sync is not settled).</summary>
    public void SaveUserData(string data) => _ = SaveUserDataAsync(data);

    /// <summary>As <see cref="SaveUserData"/>, answering whether the cloud copy was written (false when held, off or nobody is signed in).</summary>
    public Task<bool> SaveUserDataAsync(string data)
    {
        if (m_firebaseDB is null || IsSyncPending) return Task.FromResult(false);
        return m_firebaseDB.SaveUserDatabase(data);
    }

    /// <summary>Sends a per-song leaderboard row.</summary>
    public void UpdateSongScore(LeaderboardSongData songData)
    {
        if (IsInitSuccess) m_firebaseDB?.UpdateSongScore(songData);
    }

    /// <summary>Sends the rate-us popup's feedback record.</summary>
    public void SendFeedback(string content)
    {
        if (IsInitSuccess) m_firebaseDB?.SendFeedback(content);
    }

    /// <summary>Asks for the friend list, then the total board.</summary>
    public void GetLeaderboard()
    {
        if (FacebookController.HasInstance) FacebookController.Instance.GetFriendsPlayingThisGame();
        if (m_firebaseDB is not null)
        {
            m_firebaseDB.GetLeaderboard();
            return;
        }
        MainThreadQueue.Current.Post(() =>
        {
            if (LoadingScreen.HasInstance) LoadingScreen.Instance.OffLoadingScreen(false, false);
            this.PostEvent(EventID.GetLeaderboardTotal);
        });
    }

    /// <summary>Asks for one song's board.</summary>
    public void GetLeaderboardSong(int songID)
    {
        if (m_firebaseDB is not null)
        {
            m_firebaseDB.GetLeaderboardSong(songID);
            return;
        }
        if (LoadingScreen.HasInstance) LoadingScreen.Instance.OffLoadingScreen(false, false);
        this.PostEvent(EventID.GetLeaderboardSong);
    }

    private void GetFriendsList(object? sender)
    {
        if (sender is IReadOnlyList<string> friends && m_firebaseDB is not null) m_firebaseDB.GetLeaderboardFriends(friends);
    }

    // ----- sign-in chain -----

    /// <summary>The social login is done: sign in to the cloud with its access token.</summary>
    private void OnFacebookSignIn(object? sender)
    {
        if (m_firebaseAuth is null) return;
        SetSyncPending(true);
        m_firebaseAuth.OnFacebookSignIn(this);
    }

    /// <summary>The cloud sign-in answered (main thread).</summary>
    internal void OnCloudSignInEnded(Task<CloudUser> task)
    {
        if (IsDestroyed) return;
        if (!task.IsCompletedSuccessfully)
        {
            Log.Warning("cloud sign-in failed: " + (task.Exception?.GetBaseException().Message ?? "cancelled"));
            this.PostEvent(EventID.GetUserDatabaseFailure);
            return;
        }
        if (ProfileManager.HasInstance) ProfileManager.Instance.Name = task.Result.DisplayName;
        this.PostEvent(EventID.FirebaseSignIn);
        GameServices.Achievements.LogAchievement("loginFacebook", 1, false);
    }

    /// <summary>Signed in to the cloud: read the cloud profile behind the overlay (its cancel button shown).</summary>
    private void OnSignIn(object? sender)
    {
        if (m_firebaseDB is null) return;
        IsGetDataFailed = false;
        if (LoadingScreen.HasInstance) LoadingScreen.Instance.OnLoadingScreen(GetUserDataSuccess, GetUserDataFailed, true);
        m_firebaseDB.GetUserDatabase();
    }

    /// <summary>The overlay's success action.</summary>
    public void GetUserDataSuccess() => IsGetDataFailed = false;

    /// <summary>The overlay's cancel: sign the cloud user out at once and report the failure; a late answer is dropped.</summary>
    public void GetUserDataFailed()
    {
        m_firebaseAuth?.Auth.SignOut();
        MainThreadQueue.Current.Post(() => this.PostEvent(EventID.GetUserDatabaseFailure));
        IsGetDataFailed = true;
    }

    /// <summary>
    /// Every failure of the sign-in (cloud sign-in, profile read, cancel, a record arriving during a game,
    /// a record that is no profile) ends here: the cloud user is signed out and the hold is lifted. The
    /// local profile is not touched; the social front undoes the social login.
    /// </summary>
    private void OnGetDataFailure(object? sender)
    {
        if (CurrentUser is not null) m_firebaseAuth?.Auth.SignOut();
        SetSyncPending(false);
    }

    /// <summary>The sync is settled (a copy was chosen or the first cloud copy made): pushes may go again.</summary>
    public static void OnSyncSettled() => SetSyncPending(false);

    // ----- sign-out chain -----

    private void OnFacebookSignOut(object? sender)
    {
        if (m_firebaseAuth is null) return;
        MainThreadQueue.Current.Post(() =>
        {
            m_firebaseAuth?.Auth.SignOut();
            SetSyncPending(false);
            this.PostEvent(EventID.FirebaseSignOut);
        });
    }

    /// <summary>Queues the cloud sign-out.</summary>
    public void OnSignOut() => MainThreadQueue.Current.Post(() => this.PostEvent(EventID.FirebaseSignOut));

    internal static void ResetOnlineState()
    {
        m_firebaseAuth = null;
        m_firebaseDB = null;
    }
}

/// <summary>The cloud account: the authentication service and the sign-in with a social access token.</summary>
public sealed class FirebaseAuthHelper
{
    public CloudAuth Auth { get; private set; } = null!;

    public FirebaseAuthHelper() => InitializeFirebase();

    public void InitializeFirebase() => Auth = CloudAuth.DefaultInstance;

    /// <summary>Signs in with the social network's current access token.</summary>
    public void OnFacebookSignIn(FirebaseController front)
    {
        var token = Kestrova.Platform.Social.SocialSdk.CurrentAccessToken;
        if (token is null)
        {
            front.PostEvent(EventID.GetUserDatabaseFailure);
            return;
        }
        HandleFacebookAccessToken(token.TokenString, front);
    }

    public void HandleFacebookAccessToken(string accessToken, FirebaseController front)
    {
        var credential = SocialAuthProvider.GetCredential(accessToken);
        Auth.SignInWithCredentialAsync(credential).ContinueWithOnMainThread(front.OnCloudSignInEnded);
    }
}
