using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Gameplay;

/// <summary>Rewarded-video requests that wait for the test to answer them (always after the request returned).</summary>
internal sealed class ScriptedRewarded
{
    public sealed record Request(Action? Success, Action? Failure, bool Notice, Action? NoAds, string? Placement);

    public readonly List<Request> Requests = new();

    public void View(Action? success, Action? failure, bool notice, Action? noAds, string? placement) =>
        Requests.Add(new Request(success, failure, notice, noAds, placement));

    public Request Last => Requests[^1];

    public void Succeed() => Last.Success?.Invoke();
    public void Fail() => Last.Failure?.Invoke();
    public void NoAds() => Last.NoAds?.Invoke();
}

/// <summary>
/// A fresh engine with a popup manager in its scene, over a temporary save store and preference store; the
/// real profile and sound services (sounds go to the silent device, whose history is read back), a clock the
/// test sets, and the reward popups' links pointed at recorders: the rewarded videos, analytics events,
/// notifications and button sounds.
/// </summary>
internal sealed class RewardsFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly TempFolder m_temp = new();
    private readonly int m_soundsBefore;

    public RewardsFixture(int maxDailyWheel = 3, string? dailyRewardCoin = null, int width = 1080, int height = 1920)
    {
        SaveStore.Current = new SaveStore(m_temp.Path);
        PlayerPrefs.Current = new PreferenceStore(m_temp.Path);
        LocalizationManager.Reset();
        Host = new HeadlessHost(width, height) { Draw = true, DefaultDelta = Frame };
        GameClock.Set(() => Now);
        RandomExtension.Seed(1234);
        SoundManager.Instance.Initialize();
        SoundManager.Volume = SoundManager.SOUND_ON_VOLUME;
        m_soundsBefore = AudioEngine.NullDevice?.History.Count ?? 0;

        MaxDailyWheel = maxDailyWheel;
        Remote.DailyRewardCoin = dailyRewardCoin;
        Fakes.Hub.MaxDailyWheelFortune = () => MaxDailyWheel;
        Fakes.Hub.RemoteConfig = () => Remote;
        Fakes.Ads.ViewRewardedVideo = Ads.View;
        Fakes.Analytics.LogEventWithId = (name, value) => Events.Add((name, value));
        Fakes.Popups.Notify = (title, message, _) => Notices.Add((title, message));
        Fakes.Sounds.PlayButtonSound = () => ButtonSounds++;

        SceneManager.RegisterScene(0, "RewardsScene", _ => UIPopUpManager.Create());
        SceneManager.LoadScene(0);
        Host.Step();
        Manager = UIPopUpManager.Instance;
        Game = GameManager.Instance;
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public UIPopUpManager Manager { get; }
    public GameManager Game { get; }
    public DateTime Now { get; set; } = new(2026, 3, 10, 9, 0, 0);
    public int MaxDailyWheel { get; set; }
    public RemoteConfigDataModel Remote { get; } = new();
    public ScriptedRewarded Ads { get; } = new();
    public List<(string Name, int? Value)> Events { get; } = new();
    public List<(string Title, string Message)> Notices { get; } = new();
    public int ButtonSounds;

    public ProfileManager Profile => ProfileManager.Instance;

    /// <summary>The sound events played since the fixture started, in order.</summary>
    public List<string> Sounds => AudioEngine.NullDevice?.History.Skip(m_soundsBefore).Select(h => h.Name).ToList() ?? new List<string>();

    public List<string> EventNames => Events.Select(e => e.Name).ToList();

    public string WheelPreference
    {
        get => PlayerPrefs.GetString(PlayerPrefDefine.DAILY_FREE_WHEEL_FORTUNE, "");
        set => PlayerPrefs.SetString(PlayerPrefDefine.DAILY_FREE_WHEEL_FORTUNE, value);
    }

    public string DailyPreference
    {
        get => PlayerPrefs.GetString(PlayerPrefDefine.DAILY_REWARD_DAY, "");
        set => PlayerPrefs.SetString(PlayerPrefDefine.DAILY_REWARD_DAY, value);
    }

    /// <summary>A "date_count" text as the game stores it.</summary>
    public static string Gate(DateTime at, int count) => DateGate.JoinCount(at, count);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Clicks the centre of a button on screen, as a player would.</summary>
    public void Click(Button button)
    {
        Host.Step();
        var r = ((RectTransform)button.transform).GetScreenRect();
        Host.Click(r.center);
        Host.Step();   // the press
        Host.Step();   // the release, and with it the click
    }

    public void Dispose()
    {
        Fakes.Reset();
        GameClock.Set(null);
        LocalizationManager.Reset();
        new HeadlessHost();   // drop the run's objects and statics before the folders go
        SaveStore.Current = null;
        PlayerPrefs.Current = null;
        m_temp.Dispose();
    }
}
