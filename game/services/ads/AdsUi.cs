namespace Kestrova;

/// <summary>
/// The screens the advertisement service shows through parts of the game built elsewhere: the global loading
/// overlay and the promoted games (the hub's), the shared notification popup and the picture decoder (the
/// start-up's). Each does nothing until the game registers its own (after the engine host is made: a runtime
/// reset puts the no-op screens back); registering null puts the no-op back.
/// </summary>
public static class AdsScreens
{
    static AdsScreens() => Runtime.Resetting += Reset;

    private static IAdsOverlay s_overlay = NoAdsScreens.Instance;
    private static IAdsNotices s_notices = NoAdsScreens.Instance;

    /// <summary>The loading overlay and the promoted games' opener.</summary>
    public static IAdsOverlay Overlay
    {
        get => s_overlay;
        set => s_overlay = value ?? NoAdsScreens.Instance;
    }

    /// <summary>The notification popup and the picture decoder.</summary>
    public static IAdsNotices Notices
    {
        get => s_notices;
        set => s_notices = value ?? NoAdsScreens.Instance;
    }

    /// <summary>Puts the no-op screens back.</summary>
    public static void Reset()
    {
        Overlay = null!;
        Notices = null!;
    }
}

/// <summary>The loading overlay as the advertisement service uses it, and the opener of promoted games.</summary>
public interface IAdsOverlay
{
    /// <summary>Opens the loading overlay; the flag asks for its keep-loading form (longer limit, kept over scene loads).</summary>
    void ShowLoading(bool keepLoading);
    /// <summary>Closes the loading overlay without running its result actions.</summary>
    void HideLoading();
    /// <summary>Opens a promoted game: its id, its link and the place it was opened from.</summary>
    void OpenCrossAd(string gameId, string url, string place);
}

/// <summary>The notification popup and the picture decoder as the advertisement service uses them.</summary>
public interface IAdsNotices
{
    /// <summary>Shows the notification popup with a title and a message (localised texts) and no action.</summary>
    void ShowNotification(string title, string message);
    /// <summary>Turns the bytes of a picture file (PNG) into a texture; null when they cannot be read.</summary>
    Texture2D? DecodeImage(byte[] bytes);
}

/// <summary>What the advertisement service shows before the game registers its screens: nothing, and only a promoted game's link opens.</summary>
public sealed class NoAdsScreens : IAdsOverlay, IAdsNotices
{
    public static readonly NoAdsScreens Instance = new();

    public void ShowLoading(bool keepLoading) { }
    public void HideLoading() { }
    public void OpenCrossAd(string gameId, string url, string place) => Kestrova.Platform.Device.DeviceInfo.OpenURL(url);
    public void ShowNotification(string title, string message) { }
    public Texture2D? DecodeImage(byte[] bytes) => null;
}
