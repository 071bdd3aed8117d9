using Kestrova.Platform;
using Kestrova.Platform.RaylibBackend;

namespace Kestrova.Lumaret;

public static class Program
{
    public static int Main(string[] args)
    {
        using var host = new RaylibHost("Lumaret");
        GameScenes.RegisterAll();
        SceneManager.LoadScene(SceneIDs.SPLASH_SCREEN);
        host.Run();
        return 0;
    }
}
