using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>The menus' rules for web addresses and stored switches.</summary>
public static class MenuRules
{
    /// <summary>
    /// Opens an address taken from configuration when it is an absolute http or https address; anything else
    /// (empty, relative, another scheme) is refused here and logged, and false is returned.
    /// </summary>
    public static bool OpenWebPage(string? url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"Not opened: '{url}' is not an http or https address");
            return false;
        }
        return GameServices.Navigation.OpenURL(url!.Trim());
    }

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        return (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);
    }

    /// <summary>A stored switch ("sound", "vibrate") read as 0 or 1: any other stored value is clamped into that range.</summary>
    public static int ReadSwitch(string key, int fallback) => Math.Clamp(PlayerPrefs.GetInt(key, fallback), 0, 1);
}
