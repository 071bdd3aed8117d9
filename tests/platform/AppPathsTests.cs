/*
 * Checks that the data folder comes from the XDG data home, or from .local/share under the home
 * folder when that value is null, empty or relative, and that an override replaces both.
 */
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Platform;

public sealed class AppPathsTests
{
    [Theory]
    [InlineData("/data/home", "/home/me", "/data/home/Lumaret")]
    [InlineData(null, "/home/me", "/home/me/.local/share/Lumaret")]
    [InlineData("", "/home/me", "/home/me/.local/share/Lumaret")]
    [InlineData("relative/dir", "/home/me", "/home/me/.local/share/Lumaret")]
    public void DefaultDataFolderFollowsTheXdgRules(string? xdgDataHome, string home, string expected)
    {
        Assert.Equal(expected, AppPaths.DefaultDataFolder(xdgDataHome, home));
    }

    [Fact]
    public void OverrideReplacesTheDataFolder()
    {
        // The override is static, so the earlier value is restored even when a check fails.
        var previous = AppPaths.DataFolderOverride;
        try
        {
            // The ".." shows that the override is normalised before use.
            AppPaths.DataFolderOverride = "/tmp/somewhere/../elsewhere";
            Assert.Equal("/tmp/elsewhere", AppPaths.DataFolder);
            AppPaths.DataFolderOverride = null;
            Assert.Equal(AppPaths.DefaultDataFolder(), AppPaths.DataFolder);
        }
        finally
        {
            AppPaths.DataFolderOverride = previous;
        }
    }
}
