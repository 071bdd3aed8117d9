using System.Globalization;

namespace Kestrova.Bench;

/// <summary>One line of the game's frame trace (see the platform's FrameTrace): a frame, a scene switch or a mark.</summary>
/// <param name="Value">A frame's interval in milliseconds, or a mark's value (0 when it has none).</param>
/// <param name="Bytes">What the main thread allocated in the frame.</param>
/// <param name="JitMs">How long the JIT compiled in the frame.</param>
/// <param name="Drawn">False for a frame that left the picture on screen as it was.</param>
internal sealed record TraceLine(double T, string Kind, string Name, double Value, long Bytes, double JitMs = 0, bool Drawn = true);

internal static class TraceFile
{
    /// <summary>Reads the trace as far as it is written (the game may still be appending to it); no file reads as empty.</summary>
    public static List<TraceLine> Read(string path)
    {
        var list = new List<TraceLine>();
        string text;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            text = new StreamReader(fs).ReadToEnd();
        }
        catch (IOException) { return list; }
        foreach (var raw in text.Split('\n'))
        {
            var parts = raw.Trim().Split(' ');
            if (parts.Length < 3 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t)) continue;
            switch (parts[1])
            {
                case "frame" when parts.Length >= 4:
                    list.Add(new TraceLine(t, "frame", "", D(parts[2]), long.Parse(parts[3], CultureInfo.InvariantCulture),
                        parts.Length > 4 ? D(parts[4]) : 0, parts.Length < 6 || parts[5] != "0"));
                    break;
                case "scene":
                    list.Add(new TraceLine(t, "scene", string.Join(' ', parts.Skip(2)), 0, 0));
                    break;
                case "mark":
                    list.Add(new TraceLine(t, "mark", parts[2], parts.Length > 3 ? D(parts[3]) : 0, 0));
                    break;
            }
        }
        return list;
        static double D(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
    }
}
