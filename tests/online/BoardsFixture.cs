using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Kestrova.Lumaret;
using Kestrova.Online;
using Kestrova.Platform;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrova.Tests.Online;

/// <summary>Writes down every request the server gets ("GET /db/leaderboard_game.json").</summary>
internal sealed class RequestLog : IOnlineModule
{
    private readonly ConcurrentQueue<string> m_lines = new();
    public string Name => "request log";
    public void ConfigureServices(IServiceCollection services, OnlineServerContext context) { }
    public void MapEndpoints(IEndpointRouteBuilder endpoints, OnlineServerContext context) { }
    public void ConfigurePipeline(IApplicationBuilder app, OnlineServerContext context) => app.Use(async (http, next) =>
    {
        m_lines.Enqueue(http.Request.Method + " " + Uri.UnescapeDataString(http.Request.Path.ToString()));
        await next(http);
    });

    public IReadOnlyList<string> Lines => m_lines.ToList();
    public int Count(string method, string pathStart) => Lines.Count(l => l.StartsWith(method + " " + pathStart, StringComparison.Ordinal));
    public int Pictures => Lines.Count(l => l.StartsWith("GET /social/", StringComparison.Ordinal) && l.EndsWith("/picture", StringComparison.Ordinal) && !l.Contains("/me/"));
}

/// <summary>The boards' services with a chosen number of rows shown.</summary>
internal sealed class BoardsWithRows(int shown) : GameLeaderboards
{
    public override int MaxRowsShown() => shown;
}

/// <summary>
/// The seed the board tests run against: 150 players whose crowns, after the first, come in equal pairs
/// (2000, 1990, 1990, 1980, 1980, ... 1250), the player "Me" with three friends of whom "Friend C" has no row, "Loner" whose one
/// friend has no row, and a song whose board holds a negative score.
/// </summary>
internal static class BoardSeed
{
    public const string MeId = "100000000000777";
    public const string LonerId = "100000000000888";
    public const int SongWithRows = 200080;
    public const int SongWithoutRows = 200090;
    /// <summary>The player's crowns: between the 73rd and the 74th seeded row, so with "Friend A" above them they rank 75th.</summary>
    public const int MyCrowns = 1635;

    public static int CrownOf(int k) => 2000 - 10 * (k / 2);

    public static string IdOf(int k) => (200000000000000L + k).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Json(Action<JsonObject>? extra = null)
    {
        var accounts = new JsonArray();
        for (int k = 1; k <= 150; k++)
        {
            var a = new JsonObject
            {
                ["name"] = "P" + k.ToString("000", System.Globalization.CultureInfo.InvariantCulture),
                ["id"] = IdOf(k),
                ["row"] = new JsonObject { ["Crown"] = CrownOf(k), ["Star"] = k, ["Level"] = 1 + k % 9 },
            };
            if (k <= 3) a["songs"] = new JsonObject { [SongWithRows.ToString(System.Globalization.CultureInfo.InvariantCulture)] = k == 3 ? -40 : 5000 - k * 1000 };
            accounts.Add(a);
        }
        accounts.Add(new JsonObject { ["name"] = "Friend A", ["id"] = "300000000000001", ["row"] = new JsonObject { ["Crown"] = 3000, ["Star"] = 9 } });
        accounts.Add(new JsonObject { ["name"] = "Friend B", ["id"] = "300000000000002", ["row"] = new JsonObject { ["Crown"] = 100, ["Star"] = 4 } });
        accounts.Add(new JsonObject { ["name"] = "Friend C", ["id"] = "300000000000003" });
        accounts.Add(new JsonObject { ["name"] = "Me", ["id"] = MeId, ["friends"] = new JsonArray("Friend A", "Friend B", "Friend C") });
        accounts.Add(new JsonObject { ["name"] = "Loner", ["id"] = LonerId, ["friends"] = new JsonArray("Friend C") });
        var seed = new JsonObject { ["accounts"] = accounts };
        extra?.Invoke(seed);
        return seed.ToJsonString();
    }
}

/// <summary>
/// A device signed in to a seeded server, with a popup manager in a scene of its own and the avatar
/// loader started: what the board tests open the popups in.
/// </summary>
internal sealed class BoardsFixture : IAsyncDisposable
{
    public readonly RequestLog Requests = new();
    public TestServer Server { get; private set; } = null!;
    public Device Device { get; private set; } = null!;
    private int m_scenes;

    public static async Task<BoardsFixture> StartAsync(string seed, string playerName, int crowns = BoardSeed.MyCrowns)
    {
        var f = new BoardsFixture();
        f.Server = await TestServer.StartAsync(1024 * 1024, null, seed, f.Requests);
        f.Device = new Device(f.Server, playerName);
        // Crowns come three to a song at most.
        for (int song = 0; crowns > 0; song++, crowns -= 3)
            f.Device.Profile.ListHightScore.Add(new SongItemModel { SongID = 1000 + song, HighestCrown = Math.Min(3, crowns), HighestStar = 3, HighestScore = 100 });
        ProfileManager.Instance.SaveLocalUserData();
        f.Device.SignIn();
        Assert.True(f.Device.StepUntil(() => f.Device.Context.ReloadCount == 1), "the sign-in did not end");
        TextureLoaderController.Instance.Initialize();
        f.LoadScene();
        return f;
    }

    /// <summary>Loads a fresh scene holding only a popup manager (a scene load empties the picture caches).</summary>
    public void LoadScene()
    {
        int index = 40 + m_scenes++;
        SceneManager.RegisterScene(index, "BoardScene" + index, _ => UIPopUpManager.Create());
        SceneManager.LoadScene(index);
        Device.Cloud.Host.Step();
        Device.Cloud.Host.Step();
    }

    public bool StepUntil(Func<bool> condition, double seconds = 10) => Device.StepUntil(condition, seconds);

    public void Steps(int frames = 5)
    {
        for (int i = 0; i < frames; i++) Device.Cloud.Host.Step();
    }

    public UILeaderboardController OpenBoards()
    {
        LeaderboardPopups.RegisterTemplates();
        var go = UIPopUpManager.Instance.CreatePopUp(UILeaderboardController.TEMPLATE_PATH, PopUpAppearType.None, 0.4f, default, keepScale: true);
        return go!.GetComponent<UILeaderboardController>()!;
    }

    public UIPopupLeaderboardSong OpenSong(int songId)
    {
        LeaderboardPopups.RegisterTemplates();
        var go = UIPopUpManager.Instance.CreatePopUp(GameDataFilePath.POPUP_LEADERBOARD_SONG, PopUpAppearType.None, 0.4f);
        var popup = go!.GetComponent<UIPopupLeaderboardSong>()!;
        popup.Setup(new SongDataModel { ID = songId, Name = "Song " + songId });
        return popup;
    }

    /// <summary>A board's cache as it stands on disk, once the writes asked for are done.</summary>
    public static T? Cache<T>(string key) where T : class
    {
        LeaderboardRows.Flush();
        return SaveStore.Current.LoadText(key, out var text, GameManager.SaveStoreSettings) ? JsonUtil.FromJson<T>(text) : null;
    }

    public async ValueTask DisposeAsync()
    {
        // The boards' caches still being written go to this test's folder before it goes.
        LeaderboardRows.Flush();
        GameServices.UseGameServices();
        Device.Dispose();
        await Server.DisposeAsync();
    }
}
