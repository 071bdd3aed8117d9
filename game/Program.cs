using Kestrova.Platform;
using Kestrova.Platform.RaylibBackend;

namespace Kestrova.Lumaret;

public static class Program
{
    public static int Main(string[] args)
    {
        using var host = new RaylibHost("Lumaret");
        // Without an audio output the game runs on in silence.
        RaylibAudio.Install();
        host.Closing += RaylibAudio.Shutdown;
        Boot();
        host.Run();
        return 0;
    }

    /// <summary>Registers the game's scenes and popup templates and starts the first scene, the splash screen with the start-up sequence.</summary>
    public static void Boot()
    {
        GameScenes.RegisterAll();
        RewardPopups.RegisterTemplates();
        MenuPopups.RegisterTemplates();
        SceneManager.LoadScene(SceneIDs.SPLASH_SCREEN);
    }
}
