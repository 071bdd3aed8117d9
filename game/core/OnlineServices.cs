using System.Text.Json;
using Kestrova.Online;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Net;
using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>
/// Where the game's online services are. <c>LUMARET_ONLINE_URL</c>, else "online.json" in the data
/// folder ({"url": "http://host:47810/", "database": "https://...": an optional database of the same
/// REST form elsewhere}), points at a shared online server; with neither the game starts the same
/// server inside its own process on a free loopback port, with its data in the data folder's
/// "online" folder. Offline (<c>LUMARET_OFFLINE=1</c>) nothing starts and the cloud and social
/// network stay unavailable.
/// </summary>
public static class OnlineServices
{
    public const string UrlEnvironmentVariable = "LUMARET_ONLINE_URL";
    public const string ConfigFileName = "online.json";
    public const string EmbeddedFolderName = "online";

    /// <summary>The server started inside the game, when there is one.</summary>
    public static OnlineServer? Embedded { get; private set; }

    /// <summary>
    /// Points the cloud and the social network at their server; dispose to stop it. The embedded server's
    /// address is settled at once (its socket listens from here on), while the server itself starts on a
    /// worker: a request made before it is up waits in the socket's queue instead of failing.
    /// </summary>
    public static IDisposable Start()
    {
        if (!Reachability.IsReachable)
        {
            Log.Info("online services: offline, none started");
            return new Stopper(null);
        }
        var (url, database) = Configured(AppPaths.DataFolder);
        if (url is not null)
        {
            CloudSettings.ServerUrl = url;
            CloudSettings.DatabaseUrlOverride = database;
            Log.Info("online services: using " + url);
            return new Stopper(null);
        }
        System.Net.Sockets.Socket socket;
        try
        {
            socket = OnlineServer.BindLoopback();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Log.Error("online services: the embedded server could not start: " + e.Message);
            return new Stopper(null);
        }
        var address = OnlineServer.UrlOf(socket);
        CloudSettings.ServerUrl = address;
        CloudSettings.DatabaseUrlOverride = database;
        var options = new OnlineServerOptions
        {
            Port = 0,
            ListenSocket = socket,
            DataFolder = Path.Combine(AppPaths.DataFolder, EmbeddedFolderName),
        };
        var starting = Task.Run(async () =>
        {
            try
            {
                var server = await OnlineServer.StartAsync(options).ConfigureAwait(false);
                Embedded = server;
                Log.Info("online services: started inside the game at " + server.Url);
                return server;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.Net.Sockets.SocketException or Microsoft.Data.Sqlite.SqliteException)
            {
                // Nothing will answer at the address: requests queued on the socket are refused when it closes.
                if (CloudSettings.ServerUrl == address) CloudSettings.ServerUrl = null;
                socket.Dispose();
                Log.Error("online services: the embedded server could not start: " + e.Message);
                return null;
            }
        });
        return new Stopper(starting);
    }

    /// <summary>The configured server and database addresses (environment first, then the file); nulls when none.</summary>
    public static (Uri? Server, Uri? Database) Configured(string dataFolder)
    {
        var env = Environment.GetEnvironmentVariable(UrlEnvironmentVariable)?.Trim();
        Uri? server = null, database = null;
        if (!string.IsNullOrEmpty(env))
        {
            if (HttpFetcher.TryParseHttpUrl(env, out var u)) server = u;
            else Log.Error($"online services: {UrlEnvironmentVariable} is not an http or https address; it is ignored");
        }
        var file = Path.Combine(dataFolder, ConfigFileName);
        if (File.Exists(file))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                string? Text(string name) => doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                if (server is null && HttpFetcher.TryParseHttpUrl(Text("url"), out var u)) server = u;
                if (HttpFetcher.TryParseHttpUrl(Text("database"), out var d)) database = d;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"online services: {file} cannot be read ({e.Message}); it is ignored");
            }
        }
        return (server, database);
    }

    private sealed class Stopper : IDisposable
    {
        private readonly Task<OnlineServer?>? m_starting;

        public Stopper(Task<OnlineServer?>? starting) => m_starting = starting;

        public void Dispose()
        {
            OnlineServer? server = null;
            try
            {
                if (m_starting is not null && m_starting.Wait(TimeSpan.FromSeconds(10))) server = m_starting.Result;
            }
            catch (AggregateException e)
            {
                Log.Warning("online services: the embedded server's start: " + e.GetBaseException().Message);
            }
            Embedded = null;
            if (server is null) return;
            try { server.StopAsync().Wait(TimeSpan.FromSeconds(5)); }
            catch (AggregateException e) { Log.Warning("online services: stopping the embedded server: " + e.GetBaseException().Message); }
        }
    }
}
