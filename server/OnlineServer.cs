using System.Net;
using Kestrova.Online.Database;
using Kestrova.Online.Identity;
using Kestrova.Online.Social;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kestrova.Online;

/// <summary>Settings of an <see cref="OnlineServer"/>.</summary>
public sealed class OnlineServerOptions
{
    public const int DefaultPort = 47810;

    /// <summary>The port to listen on; 0 takes a free one (what the game's embedded server does).</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>The address to listen on: the loopback address unless told to listen wider.</summary>
    public IPAddress ListenAddress { get; set; } = IPAddress.Loopback;

    /// <summary>
    /// A TCP socket already bound and listening (see <see cref="OnlineServer.BindLoopback"/>), used in place of
    /// <see cref="ListenAddress"/> and <see cref="Port"/>: its address is known before the server starts, and
    /// connections made meanwhile wait in its queue. The server takes it over and closes it when it stops.
    /// </summary>
    public System.Net.Sockets.Socket? ListenSocket { get; set; }

    /// <summary>Where the server keeps its database file and its signing key.</summary>
    public required string DataFolder { get; set; }

    /// <summary>The rules file; null takes the one shipped beside the server.</summary>
    public string? RulesFile { get; set; }

    /// <summary>The largest request body accepted; a larger one is refused with 413.</summary>
    public long MaxBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>How long an ID token stays valid.</summary>
    public TimeSpan IdTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Settings of the room service at /rooms (where rooms live, caps on sizes and rates).</summary>
    public Rooms.RoomServiceOptions Rooms { get; set; } = new();

    /// <summary>Modules added to the built-in ones (database, identity, social network).</summary>
    public IList<IOnlineModule> Modules { get; } = new List<IOnlineModule>();

    /// <summary>A seed (JSON text, see <see cref="Seeding.Seed"/>) written before the server listens; null for none.</summary>
    public string? Seed { get; set; }

    /// <summary>Where warnings and errors are written; null writes nothing. Tokens are never written.</summary>
    public TextWriter? Log { get; set; }
}

/// <summary>What a module gets from the server it is part of.</summary>
public sealed class OnlineServerContext
{
    internal OnlineServerContext(OnlineServerOptions options, DbStore store, TokenService tokens, DbRules rules)
    {
        Options = options;
        Store = store;
        Tokens = tokens;
        Rules = rules;
    }

    public OnlineServerOptions Options { get; }

    /// <summary>The server's SQLite file (the database's tree and the tables of the other modules).</summary>
    public DbStore Store { get; }

    /// <summary>Makes and checks the ID tokens of the identity service.</summary>
    public TokenService Tokens { get; }

    public DbRules Rules { get; }
}

/// <summary>
/// A part of the online server: it may register services and maps its endpoints under its own
/// path prefix. The database, identity and social network are modules; a room service joins the same way.
/// </summary>
public interface IOnlineModule
{
    /// <summary>A short name for messages.</summary>
    string Name { get; }

    void ConfigureServices(IServiceCollection services, OnlineServerContext context);

    void MapEndpoints(IEndpointRouteBuilder endpoints, OnlineServerContext context);

    /// <summary>Adds middleware in front of every module's endpoints (web sockets, a hub's transport); none by default.</summary>
    void ConfigurePipeline(IApplicationBuilder app, OnlineServerContext context) { }
}

/// <summary>
/// The game's online server: the realtime database at /db, the identity service at /auth and the
/// sandbox social network at /social and the room service at /rooms, in one ASP.NET Core host. Start it with <see cref="StartAsync"/>;
/// the command line (<c>dotnet run --project server</c>) and the game's embedded copy use the same entry.
/// </summary>
public sealed class OnlineServer : IAsyncDisposable
{
    public const string DatabaseFileName = "online.db";

    private readonly WebApplication m_app;
    private System.Net.Sockets.Socket? m_listenSocket;
    private int m_stopped;

    private OnlineServer(WebApplication app, Uri url, IReadOnlyList<string> urls)
    {
        m_app = app;
        Url = url;
        Urls = urls;
    }

    /// <summary>The first bound address, ending in "/".</summary>
    public Uri Url { get; }

    /// <summary>Every bound address.</summary>
    public IReadOnlyList<string> Urls { get; }

    /// <summary>Starts the server and answers once it listens.</summary>
    public static async Task<OnlineServer> StartAsync(OnlineServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.DataFolder)) throw new ArgumentException("a data folder is needed", nameof(options));
        var data = Path.GetFullPath(options.DataFolder);
        Directory.CreateDirectory(data);
        options.DataFolder = data;

        var rules = DbRules.LoadShipped(options.RulesFile);
        var store = new DbStore(Path.Combine(data, DatabaseFileName));
        var tokens = new TokenService(data, options.IdTokenLifetime);
        var context = new OnlineServerContext(options, store, tokens, rules);

        var modules = new List<IOnlineModule> { new SocialModule(), new IdentityModule(), new DatabaseModule(), new Rooms.RoomModule(options.Rooms) };
        modules.AddRange(options.Modules);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = data,
            EnvironmentName = Environments.Production,
            Args = [],
        });
        builder.Logging.ClearProviders();
        // Request lines carry tokens in their query strings: the hosting and routing logs stay off.
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.None);
        if (options.Log is not null) builder.Logging.AddProvider(new WriterLoggerProvider(options.Log));
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            if (options.ListenSocket is { } socket) k.ListenHandle((ulong)socket.SafeHandle.DangerousGetHandle());
            else k.Listen(options.ListenAddress, options.Port);
        });
        builder.Services.AddSingleton(context);
        foreach (var m in modules) m.ConfigureServices(builder.Services, context);
        if (options.Seed is { } seed) Seeding.Seed.Apply(store, seed);

        var app = builder.Build();
        app.Use(async (http, next) =>
        {
            try { await next(http); }
            catch (BadHttpRequestException e) when (!http.Response.HasStarted)
            {
                await Reply.Error(http, e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge
                    ? "Request body is larger than " + options.MaxBodyBytes + " bytes." : "Bad request.");
            }
        });
        foreach (var m in modules) m.ConfigurePipeline(app, context);
        foreach (var m in modules) m.MapEndpoints(app, context);
        app.MapFallback(http => Reply.Error(http, StatusCodes.Status404NotFound, "Not found."));

        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        if (options.ListenSocket is { } taken)
        {
            // Kestrel serves the descriptor without owning it: the socket is closed after the server stops.
            var url = UrlOf(taken);
            return new OnlineServer(app, url, [url.AbsoluteUri]) { m_listenSocket = taken };
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
        var urls = addresses.Select(a => a.EndsWith('/') ? a : a + "/").ToList();
        return new OnlineServer(app, new Uri(urls[0]), urls);
    }

    /// <summary>
    /// A listening socket on a free loopback port, for <see cref="OnlineServerOptions.ListenSocket"/>: the
    /// server's address is known at once (<see cref="UrlOf"/>) while the server itself starts elsewhere.
    /// </summary>
    public static System.Net.Sockets.Socket BindLoopback()
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>The http address of a bound socket, ending in "/".</summary>
    public static Uri UrlOf(System.Net.Sockets.Socket socket) =>
        socket.LocalEndPoint is IPEndPoint ep ? new Uri($"http://{new IPEndPoint(ep.Address, ep.Port)}/") : throw new ArgumentException("the socket is not bound to an IP address", nameof(socket));

    /// <summary>Stops listening, lets running requests end and closes the database.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref m_stopped, 1) != 0) return;
        await m_app.StopAsync().ConfigureAwait(false);
        await m_app.DisposeAsync().ConfigureAwait(false);
        m_listenSocket?.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>The host's lifetime without console hooks: whoever starts the server stops it.</summary>
    private sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    private sealed class WriterLoggerProvider(TextWriter writer) : ILoggerProvider
    {
        private readonly TextWriter m_writer = TextWriter.Synchronized(writer);
        public ILogger CreateLogger(string categoryName) => new WriterLogger(m_writer, categoryName);
        public void Dispose() { }
    }

    private sealed class WriterLogger(TextWriter writer, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            writer.WriteLine($"{logLevel}: {category}: {formatter(state, exception)}{(exception is null ? "" : " (" + exception.GetType().Name + ": " + exception.Message + ")")}");
        }
    }
}

/// <summary>Writes the server's JSON answers.</summary>
internal static class Reply
{
    public static Task Json(HttpContext http, int status, string json)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-cache";
        return http.Response.WriteAsync(json);
    }

    public static Task Error(HttpContext http, int status, string message)
    {
        var body = new System.Text.Json.Nodes.JsonObject { ["error"] = message };
        return Json(http, status, body.ToJsonString(DbJson.Output));
    }

    /// <summary>Reads a request body as strict UTF-8 within the server's limit; null with an answer written when it cannot.</summary>
    public static async Task<string?> ReadBody(HttpContext http, long limit)
    {
        if (http.Request.ContentLength is long n && n > limit)
        {
            await Error(http, StatusCodes.Status413PayloadTooLarge, "Request body is larger than " + limit + " bytes.");
            return null;
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        while (true)
        {
            int read = await http.Request.Body.ReadAsync(chunk, http.RequestAborted);
            if (read == 0) break;
            if (buffer.Length + read > limit)
            {
                await Error(http, StatusCodes.Status413PayloadTooLarge, "Request body is larger than " + limit + " bytes.");
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
        try
        {
            return new System.Text.UTF8Encoding(false, true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (System.Text.DecoderFallbackException)
        {
            await Error(http, StatusCodes.Status400BadRequest, "Request body is not UTF-8 text.");
            return null;
        }
    }
}
