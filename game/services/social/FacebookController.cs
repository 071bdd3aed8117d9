using System.Collections;
using System.Text.Json;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Social;

namespace Kestrova.Lumaret;

/// <summary>
/// The social network's front: starts the SDK, logs the player in with read permissions and out again,
/// keeps the player's picture (in memory and as "avatar.png" in the data folder), asks for the friends
/// who play, and shares a link to the game. The sign-in it starts is continued by the cloud front
/// (FacebookSingIn); the sign-out first writes the profile to the cloud and waits for the write.
/// </summary>
public sealed class FacebookController : SingletonMono<FacebookController>
{
    public const string AVATAR_FILE = "avatar.png";
    public const float SDK_WAIT_SECONDS = 3.0f;
    public const float SIGN_IN_DELAY = 0.5f;
    public const float SIGN_OUT_DELAY = 1f;
    public const string STORE_LINK = "https://lumaret.invalid/store";
    public const string SHARE_TITLE = "Come and Play!";
    public const string SHARE_DESCRIPTION = "#Brightbeat";
    public static readonly string[] READ_PERMISSIONS = ["public_profile", "email", "user_friends"];

    public Sprite? UserAvatar;
    public Texture2D? UserAvatarTexture;

    private bool m_listening;

    /// <summary>The SDK reports a logged-in member.</summary>
    public static bool IsLogged => SocialSdk.IsLoggedIn;

    /// <summary>The logged-in member's id, else null.</summary>
    public static string? UserID => SocialSdk.CurrentAccessToken?.UserId;

    /// <summary>The picture file: the data folder, then "avatar.png".</summary>
    public static string AvatarPath => Path.Combine(Application.persistentDataPath, AVATAR_FILE);

    /// <summary>Starts the SDK (once, at start-up) and listens for the cloud sign-in's failures.</summary>
    public void Initialize()
    {
        if (SocialSdk.IsInitialized) OnSdkReady();
        else SocialSdk.Init(InitCallback, _ => { });
        if (!m_listening)
        {
            m_listening = true;
            this.RegisterListener(EventID.GetUserDatabaseFailure, OnGetDataFailure);
        }
    }

    public void InitCallback()
    {
        if (IsDestroyed) return;
        if (SocialSdk.IsInitialized) OnSdkReady();
    }

    private void OnSdkReady()
    {
        SocialSdk.ActivateApp();
        this.PostEvent(EventID.FacebookIsLoggedIn);
        if (IsLogged) StartCoroutine(LoadImage(AvatarPath));
        else UserAvatar = null;
    }

    // ----- sign-in -----

    /// <summary>The sign-in button: the overlay, then the login (or, already logged in, straight on to the cloud).</summary>
    public void SignIn()
    {
        if (LoadingScreen.HasInstance) LoadingScreen.Instance.OnLoadingScreen(null, null, false);
        StartCoroutine(IESignIn());
    }

    private IEnumerator IESignIn()
    {
        float start = Time.realtimeSinceStartup;
        if (!SocialSdk.IsInitialized) SocialSdk.Init(InitCallback, _ => { });
        while (!SocialSdk.IsInitialized && Time.realtimeSinceStartup - start < SDK_WAIT_SECONDS) yield return null;
        if (!SocialSdk.IsInitialized)
        {
            // Only now, with the SDK still not ready after its wait, is the login given up.
            HideOverlay();
            ShowLoginFailed();
            yield break;
        }
        if (IsLogged)
        {
            RequestPicture();
            StartCoroutine(SignInDelay());
            yield break;
        }
        SocialSdk.LogInWithReadPermissions(READ_PERMISSIONS, AuthCallback);
    }

    /// <summary>The login answer (on the main thread).</summary>
    public void AuthCallback(LoginResult result)
    {
        if (IsDestroyed) return;
        if (!IsLogged)
        {
            HideOverlay();
            return;
        }
        if (ProfileManager.HasInstance) ProfileManager.Instance.FacebookID = UserID ?? "";
        RequestPicture();
        StartCoroutine(SignInDelay());
    }

    private IEnumerator SignInDelay()
    {
        yield return new WaitForSecondsRealtime(SIGN_IN_DELAY);
        this.PostEvent(EventID.FacebookSingIn);
    }

    // ----- the picture -----

    private void RequestPicture() => SocialSdk.API("/me/picture?type=square&height=128&width=128", HttpMethod.Get, DisplayProfilePic);

    /// <summary>The picture answer: a texture becomes the picture (at the size delivered) and is saved.</summary>
    public void DisplayProfilePic(GraphResult result)
    {
        if (IsDestroyed || result.Texture is not { } tex) return;
        UserAvatarTexture = tex;
        UserAvatar = new Sprite(tex, new Rect(0, 0, tex.width, tex.height), Vector2.Zero);
        SaveAvatar(tex);
    }

    /// <summary>Writes the picture file.</summary>
    public void SaveAvatar(Texture2D tex)
    {
        try
        {
            var copy = new Texture2D(tex.width, tex.height, (Color32[])tex.pixels.Clone());
            File.WriteAllBytes(AvatarPath, PngEncoder.Encode(copy));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the social picture could not be saved: " + e.Message);
        }
    }

    /// <summary>Loads the picture file, or asks for the picture again when the file is gone.</summary>
    public IEnumerator LoadImage(string path)
    {
        if (!File.Exists(path) && IsLogged)
        {
            RequestPicture();
            yield break;
        }
        UserAvatarTexture = null;
        try
        {
            if (File.Exists(path)) UserAvatarTexture = SocialSdk.DecodePicture(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the social picture could not be read: " + e.Message);
        }
        UserAvatar = UserAvatarTexture is { } t ? Sprite.Create(t, 100f) : null;
        yield break;
    }

    private void ForgetPicture()
    {
        UserAvatar = null;
        UserAvatarTexture = null;
        try { if (File.Exists(AvatarPath)) File.Delete(AvatarPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("the social picture could not be deleted: " + e.Message); }
    }

    // ----- sign-out -----

    /// <summary>The sign-out button.</summary>
    public void SignOut() => StartCoroutine(IESignOut());

    /// <summary>
    /// Writes the profile to the cloud and waits for the write (up to the overlay's limit). Only a written
    /// profile lets the sign-out go on: 1 s later the SDK logs out, the picture goes and FacebookSignOut
    /// follows, and the cloud front replaces the local profile. A failed write keeps the profile and the
    /// signed-in state, and says so.
    /// </summary>
    private IEnumerator IESignOut()
    {
        if (LoadingScreen.HasInstance) LoadingScreen.Instance.OnLoadingScreen(null, null, false);
        Task<bool>? push = null;
        if (FirebaseController.CurrentUser is not null && FirebaseController.HasInstance && ProfileManager.HasInstance)
            push = FirebaseController.Instance.SaveUserDataAsync(Platform.Storage.JsonUtil.ToJson(ProfileManager.Instance.UserData));
        if (push is not null)
        {
            float start = Time.realtimeSinceStartup;
            while (!push.IsCompleted && Time.realtimeSinceStartup - start < LoadingScreen.MAX_TIME_LOADING) yield return null;
            if (!push.IsCompletedSuccessfully || !push.Result)
            {
                HideOverlay();
                if (UIPopUpManager.HasInstance)
                    UIPopUpManager.Instance.CreateNotificationPopUp(ScriptLocalization.SIGN_OUT_FAILED, ScriptLocalization.NOTICE_SIGN_OUT_FAILED);
                yield break;
            }
        }
        yield return new WaitForSeconds(SIGN_OUT_DELAY);
        SocialSdk.LogOut();
        ForgetPicture();
        this.PostEvent(EventID.FacebookSignOut);
        if (FirebaseController.CurrentUser is null && !FirebaseController.IsInitSuccess)
        {
            // Without the cloud there is no reload to end the overlay.
            HideOverlay();
            this.PostEvent(EventID.FacebookIsLoggedIn);
        }
    }

    /// <summary>The cloud sign-in or the profile read failed: undo the social login and say so.</summary>
    public void OnGetDataFailure(object? sender)
    {
        SocialSdk.LogOut();
        ForgetPicture();
        HideOverlay();
        ShowLoginFailed();
        this.PostEvent(EventID.FacebookIsLoggedIn);
    }

    // ----- friends and sharing -----

    /// <summary>The friends who play: GetFriendsList with their ids (none when not logged in or nobody).</summary>
    public void GetFriendsPlayingThisGame()
    {
        if (!IsLogged)
        {
            this.PostEvent(EventID.GetFriendsList);
            return;
        }
        SocialSdk.API("/me/friends?fields=id", HttpMethod.Get, result =>
        {
            if (IsDestroyed || result.Error is not null) return;
            var ids = new List<string>();
            try
            {
                using var doc = JsonDocument.Parse(result.RawResult);
                if (doc.RootElement.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Array)
                    foreach (var e in data.EnumerateArray())
                        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("id", out var id))
                            ids.Add(id.ValueKind == JsonValueKind.String ? id.GetString()! : id.GetRawText());
            }
            catch (JsonException)
            {
                return;
            }
            if (ids.Count > 0) this.PostEvent(EventID.GetFriendsList, ids);
            else this.PostEvent(EventID.GetFriendsList);
        });
    }

    /// <summary>Shares the game's store link; the answer is not looked at.</summary>
    public void ShareLink()
    {
        if (!SocialSdk.IsInitialized) return;
        SocialSdk.ShareLink(new Uri(STORE_LINK), SHARE_TITLE, SHARE_DESCRIPTION, ShareLinkCallback);
    }

    public void ShareLinkCallback(ShareResult result) { }

    /// <summary>The settings screen's invite: shares the game's link with the player's network when logged in.</summary>
    public void InviteFriends()
    {
        if (!SocialSdk.IsInitialized) return;
        if (IsLogged) ShareLink();
        else Log.Info("invite friends: sign in to the social network first");
    }

    // ----- helpers -----

    private static void HideOverlay()
    {
        if (LoadingScreen.HasInstance) LoadingScreen.Instance.OffLoadingScreen(false, false);
    }

    private static void ShowLoginFailed()
    {
        if (UIPopUpManager.HasInstance)
            UIPopUpManager.Instance.CreateNotificationPopUp(ScriptLocalization.LOGIN_FAILED, ScriptLocalization.NOTICE_LOGIN_FAILED);
    }
}

/// <summary>
/// The profile manager's view of the cloud and social fronts: the cloud user, the social id and
/// picture, the social set-up, and the profile and score-row writes.
/// </summary>
public sealed class CloudProfileOnline : IProfileOnline
{
    public string? CloudUserId => FirebaseController.UserID;
    public string? CloudUserName => FirebaseController.CurrentUser?.DisplayName;
    public string SocialUserId => FacebookController.UserID ?? "";
    public Sprite? SocialAvatar => FacebookController.HasInstance ? FacebookController.Instance.UserAvatar : null;
    public void InitializeSocial() => FacebookController.Instance.Initialize();
    public void SaveUserData(string userDataJson)
    {
        if (FirebaseController.HasInstance) FirebaseController.Instance.SaveUserData(userDataJson);
    }
    public void UpdateSongScore(LeaderboardSongData row)
    {
        if (FirebaseController.HasInstance) FirebaseController.Instance.UpdateSongScore(row);
    }
}
