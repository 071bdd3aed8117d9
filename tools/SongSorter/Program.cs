/*
 * Command-line entry that either orders a country's home songs by play statistics or exports
 * feedback. Main lets TryParse turn the arguments into options and folders, then calls one of two
 * SongSorter methods and reports where the output went. The exit code is 0 for success or help, 1
 * for a SongSorterException and 2 for a command line or repository root that cannot be used.
 */
using Kestrova.Platform.Storage;

namespace Kestrova.Tools.SongSorting;

public static class Program
{
    private const string Usage = """
        SongSorter: orders the home songs of a packaged song list by their play statistics, or exports the feedback.

          SongSorter [--country SUFFIX] [--data DIR] [--feedback]

          --country SUFFIX  the list to order: game/resources/ListSongServes + SUFFIX + .json (letters, digits and _; default none)
          --data DIR        the tool's data folder (default: SongSorter in the game's data folder); it reads
                            Report/song_report.csv and writes Report/song_report_level.csv, song_report_home.csv
                            and song_report_new_home.csv
          --feedback        instead: read exporte2.json from the data folder and write feedback.csv there
        """;

    public static int Main(string[] args)
    {
        try
        {
            if (!TryParse(args, out var options, out bool feedback, out string? message))
            {
                // Only a help request returns exactly the usage text. An unknown option embeds it
                // in a longer message, so it goes to the error stream with code 2.
                if (message == Usage)
                {
                    Console.WriteLine(Usage);
                    return 0;
                }
                Console.Error.WriteLine(message);
                return 2;
            }
            if (feedback)
            {
                SongSorter.ParseFeedback(options);
                Console.WriteLine($"wrote {Path.Combine(options.DataFolder, SongSorter.FeedbackFile)}");
            }
            else
            {
                var list = SongSorter.ParseSongReport(options);
                Console.WriteLine($"wrote the reports in {Path.Combine(options.DataFolder, SongSorter.ReportFolder)} and {list.ListSong.Count} home songs to {SongSorter.ListPath(options)}");
            }
            return 0;
        }
        catch (SongSorterException e)
        {
            Console.Error.WriteLine($"SongSorter: {e.Message}");
            return 1;
        }
    }

    /// <summary>Reads the command line; false with the message to show (the usage for --help) when the run should not go on.</summary>
    public static bool TryParse(string[] args, out SongSorterOptions options, out bool feedback, out string? message)
    {
        options = new SongSorterOptions();
        feedback = false;
        message = null;
        string? data = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a following argument, so a trailing --country falls through to
                // the default case. Whatever follows is taken as the value, even if it looks like
                // an option.
                case "--country" when i + 1 < args.Length: options.Country = args[++i]; break;
                case "--data" when i + 1 < args.Length: data = args[++i]; break;
                case "--feedback": feedback = true; break;
                case "-h" or "--help": message = Usage; return false;
                default: message = $"SongSorter: unknown or incomplete option {args[i]}\n{Usage}"; return false;
            }
        }
        // Checked before the suffix can become part of a file name, so separators and dots are
        // refused.
        if (!SongSorterOptions.IsValidCountry(options.Country))
        {
            message = $"SongSorter: country suffix '{options.Country}' may hold only letters, digits and '_'";
            return false;
        }
        // A relative --data is resolved against the current directory; the default folder is
        // looked up only when the option is absent.
        options.DataFolder = Path.GetFullPath(data ?? Path.Combine(AppPaths.DefaultDataFolder(), "SongSorter"));
        // The current directory comes first, so a run inside one checkout uses that one even if
        // the program was built in another.
        string? repo = FindRepoRoot(Directory.GetCurrentDirectory()) ?? FindRepoRoot(AppContext.BaseDirectory);
        // Feedback mode works in the data folder alone and may run outside the repository.
        if (repo == null && !feedback)
        {
            message = "SongSorter: repository root (Lumaret.slnx) not found; run it from inside the repository";
            return false;
        }
        options.ResourcesFolder = repo == null ? "" : Path.Combine(repo, "game", "resources");
        return true;
    }

    /// <summary>
    /// Climbs from the start folder to the drive root and returns the nearest folder holding the
    /// solution file, or null when none does.
    /// </summary>
    private static string? FindRepoRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lumaret.slnx"))) return dir.FullName;
        return null;
    }
}
