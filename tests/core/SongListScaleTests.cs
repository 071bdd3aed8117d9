using System.Diagnostics;
using Kestrova.Lumaret;
using Kestrova.Platform;

namespace Kestrova.Tests.Core;

/// <summary>A very long stored song list costs start-up little: it is read and applied in linear time.</summary>
public sealed class SongListScaleTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int LongList = 100_000;

    /// <summary>Wall time from the hub's start to the home scene's first frame, with a stored song list of that many extra rows (none: the packaged list).</summary>
    private static (double Seconds, int HomeSongs) StartToHome(int extraRows)
    {
        using var hub = new HubFixture();
        if (extraRows > 0)
        {
            hub.Packaged("GameConfigVersion.json", ConfigTexts.Version(5, 1, 1));
            hub.Stored("GameConfigVersion.json", ConfigTexts.Version(6, 1, 1));
            hub.Stored("GameConfig.json", hub.PackagedText("GameConfig.json"));
            hub.Stored("ListSongServes.json", ConfigTexts.SongList(hub, 6, moreRows: extraRows));
        }
        var clock = Stopwatch.StartNew();
        SoundManager.Instance.Initialize();
        GameManager.Instance.Initialize();
        ProfileManager.Instance.Initialize();
        SceneHelper.Instance.LoadScene(SceneIDs.MENU_HOME, null, true);
        Assert.True(hub.Host.StepUntil(() => SceneManager.activeScene?.buildIndex == SceneIDs.MENU_HOME && SceneManager.sceneBeingLoaded < 0, maxSeconds: 10f));
        hub.Host.Step();
        return (clock.Elapsed.TotalSeconds, GameManager.Instance.StoreData.ListSongServers.Count);
    }

    [Fact]
    public void A_stored_list_of_100000_songs_shows_home_about_as_soon_as_the_packaged_list()
    {
        StartToHome(0);     // warms up the code paths both starts share
        var normal = StartToHome(0);
        var big = StartToHome(LongList);

        output.WriteLine($"normal start {normal.Seconds:0.000} s, with {LongList} stored songs {big.Seconds:0.000} s");
        Assert.True(big.HomeSongs > LongList);
        // About a second on an idle machine (see bench song-list); the bound leaves room for a busy one.
        Assert.True(big.Seconds < normal.Seconds * 2 + 4, $"normal start {normal.Seconds:0.00} s, with {LongList} songs {big.Seconds:0.00} s");
    }
}
