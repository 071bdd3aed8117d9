using Kestrova.Platform.Ads;

namespace Kestrova;

/// <summary>The bridge to the platform's attribution service: each call becomes one event or revenue record.</summary>
public sealed class MMPAdjust : IMMPBridge
{
    /// <summary>The attribution service's name for the ad mediation platform as the source of advertisement revenue.</summary>
    public const string AD_SOURCE = "applovin_max_sdk";

    public void Initialize() { }

    /// <summary>An ad-revenue record from <see cref="AD_SOURCE"/> with the revenue and currency; the network is not sent.</summary>
    public void LogAdRevenue(string? monetizationNetwork, double eventRevenue, string revenueCurrency)
    {
        var revenue = new AttributionAdRevenue(AD_SOURCE);
        revenue.SetRevenue(eventRevenue, revenueCurrency);
        Attribution.TrackAdRevenue(revenue);
    }

    public void LogEvent(string eventName) => Attribution.TrackEvent(new AttributionEvent(eventName));

    /// <summary>The event with one partner parameter per pair of elements; a last unpaired element is ignored.</summary>
    public void LogEvent(string eventName, string?[] parametersString)
    {
        var e = new AttributionEvent(eventName);
        if (parametersString != null)
            for (int i = 0; i + 1 < parametersString.Length; i += 2)
                e.AddPartnerParameter(parametersString[i] ?? "", parametersString[i + 1] ?? "");
        Attribution.TrackEvent(e);
    }

    public void LogRevenue(string eventToken, double eventRevenue, string revenueCurrency)
    {
        var e = new AttributionEvent(eventToken);
        e.SetRevenue(eventRevenue, revenueCurrency);
        Attribution.TrackEvent(e);
    }

    public void LogEventTutorialComplete(string tutorialID) { }

    public void LogEventLevelAchieved(string level, string score) { }
}
