namespace Kestrova;

/// <summary>
/// App settings fixed when the app is built: whether and how long the start-up waits for remote
/// configuration. Setting it up also fixes the frame rate, keeps the screen awake and switches the
/// engine's log off. A copy placed in the start-up scene may carry other values for the two fields.
/// </summary>
public sealed class KVGameConfig : SingletonMono<KVGameConfig>
{
    /// <summary>Screen sleep time-out that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>Whether the start-up waits for remote configuration.</summary>
    public bool IsWaitRemoteConfigLoaded = true;

    /// <summary>The limit of that wait, in seconds.</summary>
    public float TimeWaitLoadRemoteConfig = 5f;

    protected override void InitSingleton()
    {
        Application.vSync = false;
        Application.targetFrameRate = TargetFrameRate(Screen.refreshRate);
        Screen.sleepTimeout = NeverSleep;
        Log.enabled = false;
    }

    /// <summary>The screen's refresh rate when above 60, else 60.</summary>
    public static int TargetFrameRate(int refreshRate) => Math.Max(60, refreshRate);
}
