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

    private static volatile Uri? s_serverUrl;
    private static volatile Uri? s_databaseUrl;

    /// <summary>
    /// The online server's base address (its identity service at "auth/", its social network at
    /// "social/" and, unless <see cref="DatabaseUrlOverride"/> says otherwise, its database at "db/");
    /// null while none is known, and then the cloud cannot start.
    /// </summary>
    public static Uri? ServerUrl
    {
        get => s_serverUrl;
        set => s_serverUrl = WithSlash(value);
    }

    /// <summary>A database of the same REST form elsewhere; null uses the server's own.</summary>
    public static Uri? DatabaseUrlOverride
    {
        get => s_databaseUrl;
        set => s_databaseUrl = WithSlash(value);
    }

    /// <summary>Where the database's locations are: a location's address is this, its path and ".json".</summary>
    public static Uri? DatabaseUrl => s_databaseUrl ?? (s_serverUrl is { } s ? new Uri(s, "db/") : null);

    public static Uri? AuthUrl => s_serverUrl is { } s ? new Uri(s, "auth/") : null;

    public static Uri? SocialUrl => s_serverUrl is { } s ? new Uri(s, "social/") : null;

    /// <summary>How long a cloud or social request may take before it fails (none by default).</summary>
    public static TimeSpan? RequestTimeout { get; set; }

    /// <summary>Puts every setting back to its start value.</summary>
    public static void RestoreDefaults()
    {
        DependencyStatus = DefaultDependencyStatus();
        RemoteFetchOutcome = RemoteFetchOutcome.Normal;
        FolderOverride = null;
        ServerUrl = null;
        DatabaseUrlOverride = null;
        RequestTimeout = null;
    }

    private static Uri? WithSlash(Uri? u) =>
        u is null ? null : u.AbsoluteUri.EndsWith('/') ? u : new Uri(u.AbsoluteUri + "/");

    private static string DataFolder() => Storage.AppPaths.DataFolder;

    private static DependencyStatus DefaultDependencyStatus()
    {
        var v = Environment.GetEnvironmentVariable(UnavailableEnvironmentVariable)?.Trim();
        bool set = v == "1" || string.Equals(v, "true", StringComparison.OrdinalIgnoreCase);
        return set ? DependencyStatus.Unavailable : DependencyStatus.Available;
    }
}
