using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Net;

namespace Kestrova.Platform.Social;

/// <summary>The logged-in member's access token: its text, the member's id and the permissions granted.</summary>
public sealed record AccessToken(string TokenString, string UserId, string UserName, IReadOnlyList<string> Permissions);

/// <summary>The answer of a login: the token, or cancelled, or an error.</summary>
public sealed record LoginResult(AccessToken? AccessToken, bool Cancelled, string? Error);

/// <summary>The answer of a graph request: an error (or null), the raw JSON text, and a picture when one was delivered.</summary>
public sealed record GraphResult(string? Error, string RawResult, Texture2D? Texture);

/// <summary>The answer of a share: the post id, or cancelled, or an error.</summary>
public sealed record ShareResult(string? PostId, bool Cancelled, string? Error);

/// <summary>
/// The login dialog the game draws: asked for the name to log in with, it answers the typed name
/// or null when the player cancels. The answer may come at a later frame.
/// </summary>
public interface ISocialLoginPrompt
{
    void Ask(IReadOnlyList<string> permissions, Action<string?> answer);
}

/// <summary>
/// The social network's SDK, against the online server's sandbox network
/// (<see cref="CloudSettings.SocialUrl"/>). The access token is kept enciphered in the save store and
/// restored by <see cref="Init"/>, so a login outlives a restart. Every answer (init, login, graph,
/// share) reaches its callback on the main thread, through the main-thread queue, at a later frame.
/// </summary>
public static class SocialSdk
{
    public const string SessionEntry = "social_session";
    private static readonly Lock s_gate = new();
    private static bool s_initialized;
    private static AccessToken? s_token;
    private static int s_logOuts;

    static SocialSdk()
    {
        Runtime.Resetting += () =>
        {
            lock (s_gate)
            {
                s_initialized = false;
                s_token = null;
            }
        };
    }

    /// <summary>The login dialog; without one a login answers cancelled.</summary>
    public static ISocialLoginPrompt? LoginPrompt { get; set; }

    public static bool IsInitialized
    {
        get { lock (s_gate) return s_initialized; }
    }

    public static bool IsLoggedIn => CurrentAccessToken is not null;

    public static AccessToken? CurrentAccessToken
    {
        get { lock (s_gate) return s_token; }
    }

    /// <summary>
    /// Starts the SDK: it ends initialised when an online server is known, restoring a saved login;
    /// <paramref name="onInitComplete"/> runs at a later frame either way.
    /// </summary>
    public static void Init(Action? onInitComplete = null, Action<bool>? onHideUnity = null)
    {
        _ = onHideUnity;
        bool ready = CloudSettings.SocialUrl is not null;
        AccessToken? restored = null;
        int logOuts;
        lock (s_gate) logOuts = s_logOuts;
        if (ready && SessionVault.TryLoad(SessionEntry, out var text)) restored = ParseToken(text);
        OnMain(() =>
        {
            lock (s_gate)
            {
                s_initialized = ready;
                // A log-out made meanwhile wins over the login being restored.
                if (ready && s_token is null && s_logOuts == logOuts) s_token = restored;
            }
            onInitComplete?.Invoke();
        });
    }

    /// <summary>Marks the app as active (the sandbox keeps no statistics).</summary>
    public static void ActivateApp() { }

    /// <summary>Shows the login dialog, logs in by the typed name and answers with the token.</summary>
    public static void LogInWithReadPermissions(IEnumerable<string> permissions, Action<LoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var granted = (permissions ?? []).ToList();
        var social = CloudSettings.SocialUrl;
        if (!IsInitialized || social is null)
        {
            OnMain(() => callback(new LoginResult(null, false, "the social network is not initialised")));
            return;
        }
        var prompt = LoginPrompt;
        if (prompt is null)
        {
            OnMain(() => callback(new LoginResult(null, true, null)));
            return;
        }
        prompt.Ask(granted, name =>
        {
            if (string.IsNullOrWhiteSpace(name))
            {
                OnMain(() => callback(new LoginResult(null, true, null)));
                return;
            }
            _ = Task.Run(async () =>
            {
                LoginResult result;
                var body = Encoding.UTF8.GetBytes(new JsonObject { ["name"] = name.Trim() }.ToJsonString());
                var r = await HttpFetcher.Shared.SendAsync(HttpMethod.Post, new Uri(social, "login").AbsoluteUri, body, timeout: CloudSettings.RequestTimeout).ConfigureAwait(false);
                if (!r.IsSuccess) result = new LoginResult(null, false, CloudException.From(r).Message);
                else
                {
                    try
                    {
                        var o = JsonNode.Parse(r.Text)!.AsObject();
                        var token = new AccessToken(o["access_token"]!.GetValue<string>(), o["user_id"]!.GetValue<string>(), o["name"]?.GetValue<string>() ?? "", granted);
                        SessionVault.Save(SessionEntry, TokenJson(token));
                        lock (s_gate) s_token = token;
                        result = new LoginResult(token, false, null);
                    }
                    catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException)
                    {
                        result = new LoginResult(null, false, "the social network's answer could not be read");
                    }
                }
                OnMain(() => callback(result));
            });
        });
    }

    /// <summary>Logs out at once: the token is forgotten here and revoked on the server when it can be.</summary>
    public static void LogOut()
    {
        AccessToken? old;
        lock (s_gate)
        {
            old = s_token;
            s_token = null;
            s_logOuts++;
        }
        SessionVault.Delete(SessionEntry);
        if (old is null || CloudSettings.SocialUrl is not { } social) return;
        _ = HttpFetcher.Shared.SendAsync(HttpMethod.Post, new Uri(social, "logout?access_token=" + Uri.EscapeDataString(old.TokenString)).AbsoluteUri, [],
            timeout: TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// A graph request by path ("/me", "/me/friends?fields=id", "/me/picture?type=square&amp;width=128&amp;height=128").
    /// A picture answer carries its texture at the size delivered.
    /// </summary>
    public static void API(string query, HttpMethod method, Action<GraphResult> callback)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(callback);
        var social = CloudSettings.SocialUrl;
        var token = CurrentAccessToken;
        if (social is null || token is null)
        {
            OnMain(() => callback(new GraphResult("not logged in", "", null)));
            return;
        }
        var path = query.TrimStart('/');
        var url = new Uri(social, path).AbsoluteUri;
        url += (url.Contains('?') ? "&" : "?") + "access_token=" + Uri.EscapeDataString(token.TokenString);
        _ = Task.Run(async () =>
        {
            var r = await HttpFetcher.Shared.SendAsync(method, url, method == HttpMethod.Get ? null : [], kind: HttpBodyKind.Bytes, timeout: CloudSettings.RequestTimeout).ConfigureAwait(false);
            GraphResult result;
            if (!r.IsSuccess) result = new GraphResult(CloudException.From(r).Message, r.Text, null);
            else if (Storage.PngFile.HasSignature(r.Data)) result = new GraphResult(null, "", DecodePicture(r.Data));
            else result = new GraphResult(null, r.Text, null);
            OnMain(() => callback(result));
        });
    }

    /// <summary>Shares a link with a title and a description; the share is recorded by the network.</summary>
    public static void ShareLink(Uri contentUrl, string contentTitle, string contentDescription, Action<ShareResult>? callback)
    {
        ArgumentNullException.ThrowIfNull(contentUrl);
        var social = CloudSettings.SocialUrl;
        var token = CurrentAccessToken;
        if (social is null || token is null)
        {
            OnMain(() => callback?.Invoke(new ShareResult(null, false, "not logged in")));
            return;
        }
        var body = Encoding.UTF8.GetBytes(new JsonObject { ["link"] = contentUrl.AbsoluteUri, ["title"] = contentTitle ?? "", ["description"] = contentDescription ?? "" }.ToJsonString());
        var url = new Uri(social, "me/feed?access_token=" + Uri.EscapeDataString(token.TokenString)).AbsoluteUri;
        _ = Task.Run(async () =>
        {
            var r = await HttpFetcher.Shared.SendAsync(HttpMethod.Post, url, body, timeout: CloudSettings.RequestTimeout).ConfigureAwait(false);
            ShareResult result = r.IsSuccess
                ? new ShareResult(JsonNode.Parse(r.Text)?["id"]?.GetValue<string>(), false, null)
                : new ShareResult(null, false, CloudException.From(r).Message);
            OnMain(() => callback?.Invoke(result));
        });
    }

    /// <summary>Decodes PNG bytes into a texture of the delivered size; null when they do not decode.</summary>
    public static Texture2D? DecodePicture(byte[] png)
    {
        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            var pixels = new Color32[image.Width * image.Height];
            for (int i = 0; i < pixels.Length; i++)
                pixels[i] = new Color32(image.Data[i * 4], image.Data[i * 4 + 1], image.Data[i * 4 + 2], image.Data[i * 4 + 3]);
            return new Texture2D(image.Width, image.Height, pixels);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>
    /// A texture of the size the PNG bytes' header gives, decoded on a painter thread: the caller goes on at
    /// once and the first draw or read of its pixels waits for them. Null when the bytes have no readable
    /// header. Bytes that turn out not to decode give a clear picture of that size, and
    /// <paramref name="undecodable"/> is told so (on the painter thread).
    /// </summary>
    public static Texture2D? DecodePictureLater(byte[] png, Action? undecodable = null)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (!Storage.PngFile.TryReadSize(png, out int width, out int height)) return null;
        return SpriteFactory.MakeLater("picture", width, height, () =>
        {
            var decoded = DecodePicture(png);
            if (decoded != null && decoded.width == width && decoded.height == height) return decoded.pixels;
            undecodable?.Invoke();
            return new Color32[width * height];
        });
    }

    private static void OnMain(Action action)
    {
        int generation = Runtime.Generation;
        MainThreadQueue.Current.Post(() =>
        {
            if (Runtime.Generation == generation) action();
        });
    }

    private static string TokenJson(AccessToken t) => new JsonObject
    {
        ["token"] = t.TokenString,
        ["id"] = t.UserId,
        ["name"] = t.UserName,
        ["permissions"] = new JsonArray(t.Permissions.Select(p => (JsonNode?)p).ToArray()),
    }.ToJsonString();

    private static AccessToken? ParseToken(string text)
    {
        try
        {
            var o = JsonNode.Parse(text)!.AsObject();
            return new AccessToken(o["token"]!.GetValue<string>(), o["id"]!.GetValue<string>(), o["name"]?.GetValue<string>() ?? "",
                o["permissions"]?.AsArray().Select(p => p!.GetValue<string>()).ToList() ?? []);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException)
        {
            return null;
        }
    }
}
