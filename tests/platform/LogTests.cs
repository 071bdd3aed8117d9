/*
 * Checks, through a LogCapture, which levels still get through when Log.enabled is on or off.
 */
using Kestrova.Platform;

namespace Kestrova.Tests.Platform;

public sealed class LogTests
{
    [Theory]
    [InlineData(true, new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error })]
    [InlineData(false, new[] { LogLevel.Warning, LogLevel.Error })]
    public void The_log_switched_off_drops_info_lines_but_keeps_warnings_and_errors(bool enabled, LogLevel[] kept)
    {
        // The switch is static and outlives the test, so its value is put back even when the
        // assertion fails.
        bool was = Log.enabled;
        using var capture = new LogCapture();
        try
        {
            Log.enabled = enabled;
            Log.Info("info");
            Log.Warning("warning");
            Log.Error("error");
            Assert.Equal(kept, capture.Lines.Select(l => l.Level));
        }
        finally
        {
            Log.enabled = was;
        }
    }
}
