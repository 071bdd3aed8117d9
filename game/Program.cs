using Kestrova.Platform;
using Kestrova.Platform.RaylibBackend;

namespace Kestrova.Lumaret;

public static class Program
{
    /// <summary>
    /// Runs the game in its window. <c>--screenshot FILE [--after SECONDS]</c> plays for that long
    /// (6 s by default), saves the window as a PNG and quits: the README's picture is made this way.
    /// </summary>
    public static int Main(string[] args)
    {
        string? shot = null;
        float after = 6f;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--screenshot" && i + 1 < args.Length) shot = args[++i];
            else if (args[i] == "--after" && i + 1 < args.Length && float.TryParse(args[++i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s)) after = s;
        }

        using var host = new RaylibHost("Lumaret");
        // Without an audio output the game runs on in silence.
        RaylibAudio.Install();
        host.Closing += RaylibAudio.Shutdown;
        // The online server: a shared one when configured, else one inside this process.
        using var online = OnlineServices.Start();
        Boot();
        if (shot == null)
        {
            host.Run();
            return 0;
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!host.ShouldClose && clock.Elapsed.TotalSeconds < after) host.RunFrames(1);
        return host.SaveScreenshot(shot) ? 0 : 1;
    }

    /// <summary>Registers the game's scenes and popup templates and starts the first scene, the splash screen with the start-up sequence.</summary>
    public static void Boot()
    {
        GameScenes.RegisterAll();
        RewardPopups.RegisterTemplates();
        MenuPopups.RegisterTemplates();
        OnlinePopups.RegisterTemplates();
        LeaderboardPopups.RegisterTemplates();
        SceneManager.LoadScene(SceneIDs.SPLASH_SCREEN);
    }
}
