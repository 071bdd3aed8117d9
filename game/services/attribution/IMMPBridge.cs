namespace Kestrova;

/// <summary>What the game sends to the mobile attribution service; <see cref="MMPAdjust"/> is the bridge in use.</summary>
public interface IMMPBridge
{
    void Initialize();
    /// <summary>Advertisement revenue in currency units.</summary>
    void LogAdRevenue(string? monetizationNetwork, double eventRevenue, string revenueCurrency);
    void LogEvent(string eventName);
    /// <summary>An event with partner parameters from pairs: element 0 is a key, element 1 its value, and so on.</summary>
    void LogEvent(string eventName, string?[] parametersString);
    void LogRevenue(string eventToken, double eventRevenue, string revenueCurrency);
    void LogEventTutorialComplete(string tutorialID);
    void LogEventLevelAchieved(string level, string score);
}
