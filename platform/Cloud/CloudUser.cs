namespace Kestrova.Platform.Cloud;

/// <summary>A signed-in cloud account: its id and the display name the account carries.</summary>
public sealed class CloudUser
{
    public CloudUser(string userId, string displayName)
    {
        UserId = userId ?? throw new ArgumentNullException(nameof(userId));
        DisplayName = displayName ?? "";
    }

    public string UserId { get; }
    public string DisplayName { get; }
}
