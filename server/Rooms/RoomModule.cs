using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using StackExchange.Redis;

namespace Kestrova.Online.Rooms;

/// <summary>Settings of the room service.</summary>
public sealed class RoomServiceOptions
{
    /// <summary>"HOST:PORT" of a Redis server holding the rooms and carrying the hub's messages between server processes; null keeps rooms in memory.</summary>
    public string? Redis { get; set; }

    public int MaxPlayersPerRoom { get; set; } = 16;
    public int MaxRoomsPerVersion { get; set; } = 2000;
    public int MaxProperties { get; set; } = 16;
    public int MaxKeyLength { get; set; } = 32;
    public int MaxTextLength { get; set; } = 256;
    public int MaxNameLength { get; set; } = 32;
    public int MaxVersionLength { get; set; } = 16;

    /// <summary>Messages a connection may send per second on average, and in one burst.</summary>
    public double MessagesPerSecond { get; set; } = 30;
    public int MessageBurst { get; set; } = 60;

    /// <summary>The largest hub message accepted; a larger one closes the connection.</summary>
    public long MaxMessageBytes { get; set; } = 16 * 1024;
}

/// <summary>
/// The room service at /rooms: a SignalR hub where clients of one version text meet in a lobby, list, create
/// and join rooms, set their own properties and send each other calls. Rooms live in an <see cref="IRoomStore"/>.
/// </summary>
public sealed class RoomModule(RoomServiceOptions options) : IOnlineModule
{
    public const string Path = "/rooms";

    public string Name => "rooms";

    public RoomServiceOptions Options { get; } = options;

    public void ConfigureServices(IServiceCollection services, OnlineServerContext context)
    {
        services.AddSingleton(Options);
        var signalR = services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = Options.MaxMessageBytes;
            o.EnableDetailedErrors = false;
            o.MaximumParallelInvocationsPerClient = 1;
        });
        if (Options.Redis is { } redis)
        {
            var configuration = ConfigurationOptions.Parse(redis);
            configuration.AbortOnConnectFail = false;
            var multiplexer = ConnectionMultiplexer.Connect(configuration);
            services.AddSingleton<IRoomStore>(new RedisRoomStore(multiplexer));
            signalR.AddStackExchangeRedis(o =>
            {
                o.Configuration = configuration.Clone();
                o.Configuration.ChannelPrefix = RedisChannel.Literal("lumaret");
            });
        }
        else
        {
            services.AddSingleton<IRoomStore, MemoryRoomStore>();
        }
        services.AddSingleton<RoomSessions>();
    }

    public void ConfigurePipeline(IApplicationBuilder app, OnlineServerContext context) => app.UseWebSockets();

    public const int PortraitCount = 95;

    public void MapEndpoints(IEndpointRouteBuilder endpoints, OnlineServerContext context)
    {
        endpoints.MapHub<RoomHub>(Path);
        // Portraits of generated opponents: GET /rooms/portraits/men/7.png (or women), numbers 1 to 95, drawn here.
        endpoints.MapGet(Path + "/portraits/{set}/{file}", async (HttpContext http, string set, string file) =>
        {
            int n = 0;
            var ok = set is "men" or "women" && file.EndsWith(".png", StringComparison.Ordinal)
                && int.TryParse(file.AsSpan(0, file.Length - 4), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out n)
                && n is >= 1 and <= PortraitCount;
            if (!ok)
            {
                await Reply.Error(http, StatusCodes.Status404NotFound, "Not found.");
                return;
            }
            http.Response.ContentType = "image/png";
            http.Response.Headers.CacheControl = "public, max-age=86400";
            await http.Response.Body.WriteAsync(Social.Picture.Draw("portrait-" + set + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), Social.Picture.DefaultSize));
        });
    }
}
