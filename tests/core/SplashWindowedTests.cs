/*
 * Opens a real window on the splash scene, then shows a short notification and the longest data
 * notice in French, saving a screenshot of each. Start-up runs against ScriptedStartupServices and
 * preferences in a temporary folder, and the scenes are those of StartupFixture. The global
 * services, preferences and log switch are changed for the run and reset in the finally block.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Core;

/// <summary>The splash art and the popup look in a real window; the screenshots go to test-output/ for a look.</summary>
public class SplashWindowedTests
{
    [WindowedFact]
    public void The_splash_screen_and_a_notification_popup_draw_in_a_window()
    {
        var prefs = PlayerPrefs.Current;
        bool logWas = Log.enabled;
        var folder = Path.Combine(Path.GetTempPath(), "kestrova-splash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        PlayerPrefs.Current = new PreferenceStore(folder);
        // Consent stays unfinished, and the splash scene is expected to be still active after 90
        // frames, when its picture is taken.
        var services = new ScriptedStartupServices { ConsentCompleted = false };
        GameInitializer.Services = services;
        try
        {
            // Declared inside the try block, so the window is closed before the finally block
            // resets the globals and deletes the folder.
            using var host = new RaylibHost("Lumaret splash test", 540, 960);
            StartupFixture.RegisterScenes();
            SceneManager.LoadScene(0);
            host.RunFrames(90);
            Assert.Equal("SplashScreen", SceneManager.activeScene?.name);
            var dir = WindowedEnvironment.OutputDir();
            Assert.True(host.SaveScreenshot(Path.Combine(dir, "splash.png")));

            UIPopUpManager.Instance.CreateNotificationPopUp("Connection", "No network is available. Please check your connection and try again.");
            host.RunFrames(40);
            Assert.True(host.SaveScreenshot(Path.Combine(dir, "popup-notification.png")));

            // The longest notice, in French.
            var notice = Assert.IsType<UIPopUpNotification>(UIPopUpManager.Instance.listPopUp[0].GetComponent<UIPopUpNotification>());
            // Closed and given 30 frames to go, so that the next picture holds one popup only.
            notice.ClosePopUp();
            host.RunFrames(30);
            Assert.True(LocalizationManager.TryGetTranslation(nameof(ScriptLocalization.SAVE_FAILED), "French", out var saveFailed));
            Assert.True(LocalizationManager.TryGetTranslation(nameof(ScriptLocalization.PROFILE_DAMAGED), "French", out var damaged));
            Assert.True(LocalizationManager.TryGetTranslation(nameof(ScriptLocalization.NOTICE), "French", out var title));
            // Guards the choice of text: if a new translation made the other notice longer, the
            // picture would no longer show the harder fit.
            Assert.True(saveFailed.Length > damaged.Length);
            UIPopUpManager.Instance.CreateNotificationPopUp(title, saveFailed);
            host.RunFrames(40);
            Assert.True(host.SaveScreenshot(Path.Combine(dir, "popup-data-notices.png")));
        }
        finally
        {
            GameInitializer.Services = null;
            PlayerPrefs.Current = prefs;
            Log.enabled = logWas;
            Directory.Delete(folder, true);
        }
    }
}
