using System.Diagnostics;

namespace Kestrova.Tests.Platform;

/// <summary>
/// The game started where no window can open: it says why and exits with an error. raylib used to go on
/// setting up its renderer after its window layer failed, through GL entry points never looked up in a
/// fresh process, and the process died of a segmentation fault.
/// </summary>
public class StartWithoutDisplayTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4095", "cannot connect to the X display :4095")]
    public async Task The_game_without_a_display_says_so_and_exits_with_an_error(string? display, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(Path.GetTempPath(), "lumaret-nodisplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Lumaret"))
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            if (display == null) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
            psi.Environment["XDG_DATA_HOME"] = data;
            psi.Environment["LUMARET_OFFLINE"] = "1";
            using var game = Process.Start(psi)!;
            var errors = game.StandardError.ReadToEndAsync();
            var output = game.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await game.WaitForExitAsync(timeout.Token);
            await output;
            Assert.Equal(1, game.ExitCode);
            Assert.Contains("Could not open a window (is there a display?): " + reason, await errors);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
