using System.Globalization;

namespace Kestrova.Platform.Ads;

/// <summary>The kinds of advertisement the ad layer serves.</summary>
public enum AdKind
{
    Interstitial = 0,
    Rewarded = 1,
    Banner = 2,
    MRec = 3,
    AppOpen = 4,
}

/// <summary>Why a load or a display did not happen.</summary>
public enum AdErrorCode
{
    Unspecified = 0,
    /// <summary>The network had no advertisement to give.</summary>
    NoFill = 1,
    /// <summary>The request could not reach the network.</summary>
    NetworkError = 2,
    /// <summary>The network did not answer in time.</summary>
    NetworkTimeout = 3,
    /// <summary>Something went wrong inside the network.</summary>
    InternalError = 4,
    /// <summary>A display was asked for an advertisement that is not loaded.</summary>
    NotReady = 5,
    /// <summary>A display was asked while another full-window advertisement is on screen.</summary>
    AlreadyShowing = 6,
    /// <summary>The layer has not been started, or its start failed.</summary>
    NotInitialized = 7,
}

/// <summary>A failed load or display: its code and a message for logs and analytics.</summary>
public sealed class AdError
{
    public AdError(AdErrorCode code, string? message)
    {
        Code = code;
        Message = string.IsNullOrEmpty(message) ? code.ToString() : message;
    }

    public AdErrorCode Code { get; }
    public string Message { get; }

    /// <summary>The code's name, as analytics reports load failures.</summary>
    public string CodeName => Code.ToString();

    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>What the layer knows about one loaded advertisement.</summary>
public sealed class AdInfo
{
    public AdInfo(AdKind kind, string adUnitIdentifier, string networkName, double revenue)
    {
        Kind = kind;
        AdUnitIdentifier = adUnitIdentifier ?? "";
        NetworkName = networkName ?? "";
        Revenue = double.IsFinite(revenue) && revenue > 0 ? revenue : 0;
    }

    public AdKind Kind { get; }
    public string AdUnitIdentifier { get; }
    /// <summary>The network that filled the request.</summary>
    public string NetworkName { get; }
    /// <summary>What one impression of it earns, in currency units (US dollars).</summary>
    public double Revenue { get; }
    /// <summary>The format's name as revenue reports give it ("REWARDED", "INTER", "BANNER", "MREC", "APPOPEN").</summary>
    public string AdFormat => FormatName(Kind);
    /// <summary>The placement text given with the display, if any.</summary>
    public string? Placement { get; internal set; }

    public static string FormatName(AdKind kind) => kind switch
    {
        AdKind.Interstitial => "INTER",
        AdKind.Rewarded => "REWARDED",
        AdKind.Banner => "BANNER",
        AdKind.MRec => "MREC",
        AdKind.AppOpen => "APPOPEN",
        _ => kind.ToString().ToUpperInvariant(),
    };

    public override string ToString() =>
        $"{AdFormat} {AdUnitIdentifier} from {NetworkName} ({Revenue.ToString(CultureInfo.InvariantCulture)} USD)";
}

/// <summary>Revenue as the app-open service reports it: micro-units of a currency.</summary>
public readonly record struct AdValue(long ValueMicros, string CurrencyCode)
{
    public const double MicrosPerUnit = 1_000_000d;

    /// <summary>A value from currency units.</summary>
    public static AdValue FromUnits(double units, string currencyCode) =>
        new((long)Math.Round((double.IsFinite(units) ? Math.Max(0, units) : 0) * MicrosPerUnit), currencyCode);
}

/// <summary>Where a banner or medium rectangle sits.</summary>
public enum AdViewPosition
{
    TopCenter = 0,
    BottomCenter = 1,
}

/// <summary>Extra values sent with an app-open load.</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);

    public AdRequest AddExtra(string key, string value)
    {
        Extras[key] = value;
        return this;
    }
}
