/*
 * Checks what setting up KVGameConfig does to frame rate, vertical sync, screen sleep and log,
 * both when Instance creates it and when a copy is placed in the scene. Each test begins with a
 * new HeadlessHost, so no earlier instance is found. The log switch and refresh rate are static,
 * so they are saved on construction and restored on dispose.
 */
using Kestrova.Platform;

namespace Kestrova.Tests.Services;

public class KVGameConfigTests : IDisposable
{
    private readonly bool m_logWas = Log.enabled;
    private readonly int m_refreshWas = Screen.refreshRate;

    public void Dispose()
    {
        Log.enabled = m_logWas;
        Screen.refreshRate = m_refreshWas;
    }

    [Theory]
    [InlineData(120, 120)]
    [InlineData(90, 90)]
    [InlineData(60, 60)]
    [InlineData(30, 60)]
    public void Set_up_fixes_frame_rate_screen_sleep_and_log(int refreshRate, int expectedFrameRate)
    {
        new HeadlessHost();
        Screen.refreshRate = refreshRate;
        // These start values are the opposite of what set-up must leave, so leftover state cannot
        // satisfy the checks.
        Application.vSync = true;
        Screen.sleepTimeout = 30;
        Log.enabled = true;

        var config = KVGameConfig.Instance;

        Assert.True(config.IsWaitRemoteConfigLoaded);
        Assert.Equal(5f, config.TimeWaitLoadRemoteConfig);
        Assert.Equal(expectedFrameRate, Application.targetFrameRate);
        Assert.False(Application.vSync);
        Assert.Equal(KVGameConfig.NeverSleep, Screen.sleepTimeout);
        Assert.False(Log.enabled);
    }

    [Fact]
    public void A_copy_placed_in_the_scene_keeps_its_own_wait_settings_and_sets_up_once()
    {
        new HeadlessHost();
        var go = new GameObject("Settings");
        // Kept inactive while the fields are filled, because set-up runs on activation.
        go.SetActive(false);
        var placed = go.AddComponent<KVGameConfig>();
        placed.IsWaitRemoteConfigLoaded = false;
        placed.TimeWaitLoadRemoteConfig = 2f;
        go.SetActive(true);
        Application.targetFrameRate = 144;   // changed after set-up: a second look must not redo it

        Assert.Same(placed, KVGameConfig.Instance);
        Assert.False(KVGameConfig.Instance.IsWaitRemoteConfigLoaded);
        Assert.Equal(2f, KVGameConfig.Instance.TimeWaitLoadRemoteConfig);
        Assert.Equal(144, Application.targetFrameRate);
    }
}
