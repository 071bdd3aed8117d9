using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrova.Platform.Net;

namespace Kestrova.Platform.Cloud;

/// <summary>A failed cloud request: the server's error text and, when it answered, its HTTP status.</summary>
public sealed class CloudException(string message, int statusCode = 0, HttpFetchState state = HttpFetchState.HttpError) : Exception(message)
{
    /// <summary>The HTTP status of the answer; 0 when none came.</summary>
    public int StatusCode { get; } = statusCode;

    /// <summary>How the request ended.</summary>
    public HttpFetchState State { get; } = state;

    internal static CloudException From(HttpFetchResult r)
    {
        string message = r.Error;
        if (r.State == HttpFetchState.HttpError)
        {
            try
            {
                if (JsonNode.Parse(r.Text) is JsonObject o && o["error"] is JsonValue v && v.TryGetValue<string>(out var e)) message = e;
            }
            catch (JsonException) { }
        }
        return new CloudException(message, r.StatusCode, r.State);
    }
}

/// <summary>A sign-in credential: a social-network access token.</summary>
public sealed class Credential
{
    internal Credential(string accessToken) => AccessToken = accessToken;
    internal string AccessToken { get; }
}

/// <summary>Makes credentials from the social network's access tokens.</summary>
public static class SocialAuthProvider
{
    public static Credential GetCredential(string accessToken)
    {
        ArgumentException.ThrowIfNullOrEmpty(accessToken);
        return new Credential(accessToken);
    }
}

/// <summary>
/// The cloud's authentication service, against the online server's identity service
/// (<see cref="CloudSettings.AuthUrl"/>). The session (refresh token and the latest ID token) is
/// kept enciphered in the save store and restored when the service is first used in a run, so a
/// player stays signed in across restarts. Tasks end on worker threads.
/// </summary>
public sealed class CloudAuth
{
    public const string SessionEntry = "cloud_session";
    private static readonly TimeSpan s_renewBefore = TimeSpan.FromMinutes(5);
    private static readonly Lock s_defaultGate = new();
    private static CloudAuth? s_default;

    private readonly Lock m_gate = new();
    private Session? m_session;
    private Task<string>? m_renewing;

    static CloudAuth()
    {
        Runtime.Resetting += () =>
        {
            lock (s_defaultGate) s_default = null;
        };
    }

    private CloudAuth()
    {
        if (SessionVault.TryLoad(SessionEntry, out var text)) m_session = Session.Parse(text);
    }

    /// <summary>The service of the default app (restores the saved session when first made in a run).</summary>
    public static CloudAuth DefaultInstance
    {
        get
        {
            lock (s_defaultGate) return s_default ??= new CloudAuth();
        }
    }

    /// <summary>The signed-in user, or null.</summary>
    public CloudUser? CurrentUser
    {
        get
        {
            lock (m_gate) return m_session?.User;
        }
    }

    /// <summary>Raised (on the thread that changed it) when a user signs in or out.</summary>
    public event Action? StateChanged;

    /// <summary>Signs in with a social credential; the account is made on first use. Faults with <see cref="CloudException"/>.</summary>
    public Task<CloudUser> SignInWithCredentialAsync(Credential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        return Task.Run(async () =>
        {
            var answer = await Post("signInWithSocial", new JsonObject { ["accessToken"] = credential.AccessToken }).ConfigureAwait(false);
            var session = Session.FromAnswer(answer);
            lock (m_gate) m_session = session;
            SessionVault.Save(SessionEntry, session.ToJson());
            StateChanged?.Invoke();
            return session.User;
        });
    }

    /// <summary>Signs the user out at once: the session is forgotten here and revoked on the server when it can be.</summary>
    public void SignOut()
    {
        Session? old;
        lock (m_gate)
        {
            old = m_session;
            m_session = null;
            m_renewing = null;
        }
        SessionVault.Delete(SessionEntry);
        if (old is null) return;
        _ = Post("signOut", new JsonObject { ["refreshToken"] = old.RefreshToken }).ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
        StateChanged?.Invoke();
    }

    /// <summary>
    /// The current ID token, renewed with the refresh token when it is about to run out; null when
    /// nobody is signed in. A refresh token the server no longer knows signs the user out.
    /// </summary>
    public Task<string?> GetIdTokenAsync()
    {
        Session? s;
        lock (m_gate) s = m_session;
        if (s is null) return Task.FromResult<string?>(null);
        if (s.IdTokenExpires - DateTimeOffset.UtcNow > s_renewBefore) return Task.FromResult<string?>(s.IdToken);
        Task<string> renewing;
        lock (m_gate)
        {
            renewing = m_renewing ??= Renew(s);
        }
        return renewing.ContinueWith(t => (string?)t.GetAwaiter().GetResult(), TaskScheduler.Default);
    }

    private async Task<string> Renew(Session s)
    {
        try
        {
            JsonObject answer;
            try { answer = await Post("token", new JsonObject { ["refreshToken"] = s.RefreshToken }).ConfigureAwait(false); }
            catch (CloudException e) when (e.StatusCode == 401)
            {
                lock (m_gate) if (ReferenceEquals(m_session, s)) m_session = null;
                SessionVault.Delete(SessionEntry);
                StateChanged?.Invoke();
                throw;
            }
            var next = Session.FromAnswer(answer);
            lock (m_gate)
            {
                if (!ReferenceEquals(m_session, s)) throw new CloudException("signed out meanwhile", 0, HttpFetchState.Aborted);
                m_session = next;
            }
            SessionVault.Save(SessionEntry, next.ToJson());
            return next.IdToken;
        }
        finally
        {
            lock (m_gate) m_renewing = null;
        }
    }

    private static async Task<JsonObject> Post(string action, JsonObject body)
    {
        var url = CloudSettings.AuthUrl ?? throw new CloudException("no online server is configured", 0, HttpFetchState.RequestError);
        var r = await HttpFetcher.Shared.SendAsync(HttpMethod.Post, new Uri(url, action).AbsoluteUri, Encoding.UTF8.GetBytes(body.ToJsonString()),
            timeout: CloudSettings.RequestTimeout).ConfigureAwait(false);
        if (!r.IsSuccess) throw CloudException.From(r);
        try
        {
            if (JsonNode.Parse(r.Text) is JsonObject o) return o;
        }
        catch (JsonException) { }
        throw new CloudException("the identity service answered something that is not a JSON object", r.StatusCode, HttpFetchState.DataError);
    }

    private sealed record Session(CloudUser User, string IdToken, DateTimeOffset IdTokenExpires, string RefreshToken)
    {
        public static Session FromAnswer(JsonObject a)
        {
            string Text(string name) => a[name] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0
                ? s : throw new CloudException("the identity service's answer has no " + name, 200, HttpFetchState.DataError);
            var seconds = int.TryParse(a["expiresIn"]?.ToString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 3600;
            return new Session(new CloudUser(Text("uid"), a["displayName"]?.GetValue<string>() ?? ""), Text("idToken"),
                DateTimeOffset.UtcNow.AddSeconds(seconds), Text("refreshToken"));
        }

        public string ToJson() => new JsonObject
        {
            ["uid"] = User.UserId,
            ["displayName"] = User.DisplayName,
            ["idToken"] = IdToken,
            ["idTokenExpires"] = IdTokenExpires.ToUnixTimeSeconds(),
            ["refreshToken"] = RefreshToken,
        }.ToJsonString();

        public static Session? Parse(string text)
        {
            try
            {
                if (JsonNode.Parse(text) is not JsonObject o) return null;
                var uid = o["uid"]?.GetValue<string>();
                var refresh = o["refreshToken"]?.GetValue<string>();
                if (string.IsNullOrEmpty(uid) || string.IsNullOrEmpty(refresh)) return null;
                return new Session(new CloudUser(uid, o["displayName"]?.GetValue<string>() ?? ""), o["idToken"]?.GetValue<string>() ?? "",
                    DateTimeOffset.FromUnixTimeSeconds(o["idTokenExpires"]?.GetValue<long>() ?? 0), refresh);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                return null;
            }
        }
    }
}
