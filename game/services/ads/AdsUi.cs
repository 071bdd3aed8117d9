namespace Kestrova;

/// <summary>
/// Where the advertisement service reaches screens that belong to other parts of the game: the global
/// loading overlay and the shared notification popup. Each hook does nothing until the game wires it
/// at start-up (after the engine host is made: a runtime reset puts every hook back to its no-op);
/// setting one to null puts the no-op back.
/// </summary>
public static class AdsUi
{
    static AdsUi() => Runtime.Resetting += Reset;

    private static Action<bool> s_showLoading = _ => { };
    private static Action s_hideLoading = () => { };
    private static Action<string, string> s_showNotification = (_, _) => { };

    /// <summary>Opens the loading overlay; the flag asks for its keep-loading form (longer limit, kept over scene loads).</summary>
    public static Action<bool> ShowLoading
    {
        get => s_showLoading;
        set => s_showLoading = value ?? (_ => { });
    }

    /// <summary>Closes the loading overlay without running its result actions.</summary>
    public static Action HideLoading
    {
        get => s_hideLoading;
        set => s_hideLoading = value ?? (() => { });
    }

    /// <summary>Shows the notification popup with a title and a message (localised texts) and no action.</summary>
    public static Action<string, string> ShowNotification
    {
        get => s_showNotification;
        set => s_showNotification = value ?? ((_, _) => { });
    }

    /// <summary>Puts every hook back to its no-op.</summary>
    public static void Reset()
    {
        ShowLoading = null!;
        HideLoading = null!;
        ShowNotification = null!;
    }
}

/// <summary>
/// Where the advertisement services reach game services built elsewhere: the cross-promotion opener and
/// the picture decoder. Each hook has a safe default until the game wires
/// it (after the engine host is made: a runtime reset puts the defaults back); setting one to null puts
/// the default back.
/// </summary>
public static class AdsHooks
{
    static AdsHooks() => Runtime.Resetting += Reset;

    private static Action<string, string, string> s_openCrossAd = (_, url, _) => Kestrova.Platform.Device.DeviceInfo.OpenURL(url);
    private static Func<byte[], Texture2D?> s_decodeImage = _ => null;

    /// <summary>Opens a promoted game: its id, its link and the place it was opened from. By default only the link is opened.</summary>
    public static Action<string, string, string> OpenCrossAd
    {
        get => s_openCrossAd;
        set => s_openCrossAd = value ?? ((_, url, _) => Kestrova.Platform.Device.DeviceInfo.OpenURL(url));
    }

    /// <summary>Turns the bytes of a picture file (PNG) into a texture; null when they cannot be read. By default no picture is read.</summary>
    public static Func<byte[], Texture2D?> DecodeImage
    {
        get => s_decodeImage;
        set => s_decodeImage = value ?? (_ => null);
    }

    public static void Reset()
    {
        OpenCrossAd = null!;
        DecodeImage = null!;
    }
}
