/*
 * Brings a headless game to its home screen, makes the store refuse writes or hands it unreadable
 * text, and compares what the player sees with what is on disk. StartToHome starts the managers
 * and loads home, Stored reads the profile back out of the store, and Notices finds the
 * notification popups now shown. Faults come in through the store's BeforeReplace hook, which
 * stays set until a test or Dispose clears it.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Core;

/// <summary>Saves that cannot be written and profiles that cannot be read, told to the player on the home screen.</summary>
public sealed class SaveFaultTests : IDisposable
{
    private readonly HubFixture m_hub = new();

    public void Dispose()
    {
        m_hub.Store.BeforeReplace = null;
        m_hub.Dispose();
    }

    private void StartToHome()
    {
        SoundManager.Instance.Initialize();
        GameManager.Instance.Initialize();
        ProfileManager.Instance.Initialize();
        SceneHelper.Instance.LoadScene(SceneIDs.MENU_HOME, null, true);
        // The active scene alone is not enough: sceneBeingLoaded must be negative too, so no load
        // is still pending when the test goes on.
        Assert.True(m_hub.Host.StepUntil(() => SceneManager.activeScene?.buildIndex == SceneIDs.MENU_HOME && SceneManager.sceneBeingLoaded < 0, maxSeconds: 10f));
        m_hub.Host.Step();
    }

    /// <summary>
    /// Parses the stored text instead of asking ProfileManager, whose values in memory run ahead of
    /// the disk while saves fail.
    /// </summary>
    private UserDataModel Stored()
    {
        Assert.True(m_hub.Store.LoadText(GameDataFilePath.USER_DATA, out var text, GameManager.SaveStoreSettings));
        return JsonUtil.FromJson<UserDataModel>(text)!;
    }

    private static UIPopUpNotification[] Notices() =>
        GameObject.FindObjectsOfType<UIPopUpNotification>().Where(n => n.IsShown).ToArray();

    [Fact]
    public void A_disk_that_refuses_writes_is_told_once_keeps_the_last_good_profile_and_is_retried()
    {
        StartToHome();
        ProfileManager.Instance.Coin = 120;
        ProfileManager.Instance.Level = 4;
        // No frame runs between the setters and this check, so the profile has to be in the store
        // as soon as they return.
        Assert.Equal((120, 4), (Stored().Coin, Stored().Level));

        // Every write now fails as on a full disk.
        m_hub.Store.BeforeReplace = _ => throw new IOException("No space left on device");
        ProfileManager.Instance.Coin = 500;
        ProfileManager.Instance.Level = 5;
        m_hub.Host.StepSeconds(6f, 1f / 30f);

        Assert.True(ProfileManager.IsSaveFailing);
        var notice = Assert.Single(Notices());
        Assert.Equal(ScriptLocalization.SAVE_FAILED, notice.Description);
        Assert.Equal((120, 4), (Stored().Coin, Stored().Level));

        // Still failing: no second notice. Then the disk has room again and the retry writes the profile.
        notice.ClosePopUp();
        m_hub.Host.StepSeconds(1f, 1f / 30f);
        ProfileManager.Instance.Coin = 600;
        m_hub.Host.StepSeconds(6f, 1f / 30f);
        Assert.Empty(Notices());
        m_hub.Store.BeforeReplace = null;
        // No setter is called after the hook is cleared, so only the retry can write. Level 5
        // dates from the first failed save and coin 600 from a later one; both must arrive.
        m_hub.Host.StepSeconds(6f, 1f / 30f);
        Assert.False(ProfileManager.IsSaveFailing);
        Assert.Equal((600, 5), (Stored().Coin, Stored().Level));
    }

    [Fact]
    public void A_damaged_profile_is_kept_aside_and_the_home_screen_says_so()
    {
        Assert.True(m_hub.Store.SaveText(GameDataFilePath.USER_DATA, "{ not a profile", GameManager.SaveStoreSettings));
        StartToHome();

        var notice = Assert.Single(Notices());
        Assert.Equal(ScriptLocalization.PROFILE_DAMAGED, notice.Description);
        Assert.Single(Directory.GetFiles(m_hub.DataFolder, GameDataFilePath.USER_DATA_BACKUP_PREFIX + "*"));
        // The store holds a readable profile at level 1 again, next to the one backup file.
        Assert.Equal(1, Stored().Level);

        // A second notice waits for the first to close rather than covering it.
        m_hub.Store.BeforeReplace = _ => throw new IOException("Read-only file system");
        ProfileManager.Instance.Coin = 9;
        m_hub.Host.Step();
        Assert.Equal(ScriptLocalization.PROFILE_DAMAGED, Assert.Single(Notices()).Description);
        notice.ClosePopUp();
        m_hub.Host.StepSeconds(1f, 1f / 30f);
        Assert.Equal(ScriptLocalization.SAVE_FAILED, Assert.Single(Notices()).Description);
    }
}
