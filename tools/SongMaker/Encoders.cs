using System.Diagnostics;

namespace Kestrova.Tools.SongMaker;

/// <summary>Runs the command-line encoders: oggenc (vorbis-tools) for the song audio and lame for previews.</summary>
public static class Encoders
{
    public static bool IsAvailable(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));
    }

    /// <summary>
    /// Mono Vorbis at the given quality. A fixed stream serial (the song id) keeps the output
    /// byte-identical from run to run; oggenc picks a random one otherwise.
    /// </summary>
    public static void Ogg(string wavPath, string oggPath, SongSettings settings, double quality)
    {
        Run("oggenc",
        [
            "-Q", "-q", quality.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--serial", settings.ID.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-t", settings.Name, "-a", settings.Author, "-l", "Lumaret",
            "-o", oggPath, wavPath,
        ]);
    }

    /// <summary>Mono MP3 preview at a low constant bit rate.</summary>
    public static void Mp3(string wavPath, string mp3Path, int kbps)
    {
        Run("lame",
        [
            "--quiet", "-m", "m", "-b", kbps.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--noreplaygain", wavPath, mp3Path,
        ]);
    }

    private static void Run(string tool, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(tool)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {tool}");
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{tool} failed ({p.ExitCode}): {stderr.Result}{stdout.Result}");
    }
}
