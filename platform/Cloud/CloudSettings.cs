namespace Kestrova.Platform.Cloud;

/// <summary>Answer of the cloud's dependency check.</summary>
public enum DependencyStatus
{
    Available = 0,
    Unavailable = 1,
}

/// <summary>How the local cloud's next remote-configuration fetches end, so the failure paths can be exercised.</summary>
public enum RemoteFetchOutcome
{
    /// <summary>The fetch reads the server file.</summary>
    Normal = 0,
    /// <summary>The fetch task ends faulted.</summary>
    Faulted = 1,
    /// <summary>The fetch task ends cancelled.</summary>
    Cancelled = 2,
}

/// <summary>
/// Settings of the local cloud that stands in for the hosted backend. Its files live in one folder:
/// <see cref="RemoteConfigFileName"/> plays the remote-configuration server (a JSON object of key to
/// value), and analytics events are appended to <see cref="AnalyticsFileName"/> as JSON lines.
/// These are settings, not run state: a runtime reset leaves them as they are.
/// </summary>
public static class CloudSettings
{
    /// <summary>Set to "1" or "true" to start with the dependency check answering unavailable.</summary>
    public const string UnavailableEnvironmentVariable = "LUMARET_CLOUD_UNAVAILABLE";
    public const string FolderName = "cloud";
    public const string RemoteConfigFileName = "remote_config.json";
    public const string AnalyticsFileName = "analytics.jsonl";

    private static volatile string? s_folderOverride;

    /// <summary>What the dependency check answers: available unless set otherwise.</summary>
    public static DependencyStatus DependencyStatus { get; set; } = DefaultDependencyStatus();

    /// <summary>How remote-configuration fetches end (normally: they read the server file).</summary>
    public static RemoteFetchOutcome RemoteFetchOutcome { get; set; } = RemoteFetchOutcome.Normal;

    /// <summary>Replaces <see cref="Folder"/>; null restores the default.</summary>
    public static string? FolderOverride
    {
        get => s_folderOverride;
        set => s_folderOverride = value == null ? null : Path.GetFullPath(value);
    }

    /// <summary>The local cloud's folder: "cloud" in the app's data folder unless overridden.</summary>
    public static string Folder => s_folderOverride ?? Path.Combine(DataFolder(), FolderName);

    public static string RemoteConfigFile => Path.Combine(Folder, RemoteConfigFileName);
    public static string AnalyticsFile => Path.Combine(Folder, AnalyticsFileName);

    /// <summary>Puts every setting back to its start value.</summary>
    public static void RestoreDefaults()
    {
        DependencyStatus = DefaultDependencyStatus();
        RemoteFetchOutcome = RemoteFetchOutcome.Normal;
        FolderOverride = null;
    }

    private static string DataFolder() => Storage.AppPaths.DataFolder;

    private static DependencyStatus DefaultDependencyStatus()
    {
        var v = Environment.GetEnvironmentVariable(UnavailableEnvironmentVariable)?.Trim();
        bool set = v == "1" || string.Equals(v, "true", StringComparison.OrdinalIgnoreCase);
        return set ? DependencyStatus.Unavailable : DependencyStatus.Available;
    }
}
