/*
 * Checks that a failed outside action tells the player something. The tests swap the static
 * launcher or leave the social side bare, call the navigation or social code, and read the notices
 * the hooked popup collects. Dispose clears the launcher and resets the fakes, since both are
 * static and would outlive a test.
 */
using Kestrova.Lumaret;
using Kestrova.Platform.Device;

namespace Kestrova.Tests.Core;

/// <summary>Rows that open an outside page or an invitation tell the player when nothing on the computer can.</summary>
public sealed class OutsideLinkTests : IDisposable
{
    private readonly List<(string title, string message)> m_notices = new();

    public OutsideLinkTests()
    {
        Fakes.Popups.Notify = (t, m, _) => m_notices.Add((t, m));
    }

    public void Dispose()
    {
        DeviceInfo.Launcher = null;
        Fakes.Reset();
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_page_that_nothing_can_open_is_reported_in_a_notification(bool opens, bool told)
    {
        DeviceInfo.Launcher = _ => opens;
        Assert.Equal(opens, new GameNavigation().OpenURL("https://example.org/policy"));
        Assert.Equal(told, m_notices.Count == 1);
        if (told) Assert.Contains("https://example.org/policy", m_notices[0].message);
    }

    [Fact]
    public void A_missing_opener_is_reported_as_well()
    {
        // A launcher that throws must count as a failure like one that returns false: OpenURL
        // returns false and does not let the exception out.
        DeviceInfo.Launcher = _ => throw new System.ComponentModel.Win32Exception("no xdg-open here");
        Assert.False(new GameNavigation().OpenURL("https://example.org/"));
        Assert.Single(m_notices);
    }

    [Fact]
    public void Inviting_without_a_social_network_is_reported()
    {
        new GameSocial().InviteFriends();
        Assert.Single(m_notices);
    }
}
