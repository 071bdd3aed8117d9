using System.Diagnostics;
using System.Text;
using Kestrova.Lumaret;

namespace Kestrova.Bench;

/// <summary>
/// Reading and applying long song lists: a list of N home rows parsed and merged into a catalogue that
/// already holds the same N songs, for N from 10,000 to 100,000. Linear work keeps ms per 1,000 rows level.
/// </summary>
internal static class SongListLoad
{
    private static string ListText(int rows)
    {
        var text = new StringBuilder("{\"Version\":2,\"MinVersionSupport\":0,\"ListSong\":[");
        for (int i = 0; i < rows; i++)
        {
            if (i > 0) text.Append(',');
            text.Append("{\"ID\":").Append(100000 + i).Append(",\"SongName\":\"Song ").Append(i)
                .Append("\",\"SongNameDownload\":\"song_").Append(i)
                .Append("\",\"Author\":\"Someone\",\"Price\":{\"Type\":4,\"Value\":0},\"Album\":0,\"Tags\":[4]}");
        }
        return text.Append("],\"ListSongLevel\":[],\"ListSongAlbum\":[]}").ToString();
    }

    public static void Run()
    {
        Console.WriteLine($"{"rows",8} {"parse ms",10} {"apply ms",10} {"ms/1000 rows",14}");
        foreach (var rows in new[] { 10_000, 25_000, 50_000, 100_000 })
        {
            var text = ListText(rows);
            var store = new StoreDataModel();
            store.ApplyListSongServers(ListSongServersConfig.Parse(text)!);
            var clock = Stopwatch.StartNew();
            var list = ListSongServersConfig.Parse(text)!;
            double parse = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            store.ApplyListSongServers(list);
            double apply = clock.Elapsed.TotalMilliseconds;
            Console.WriteLine($"{rows,8} {parse,10:0.0} {apply,10:0.0} {(parse + apply) * 1000 / rows,14:0.00}");
        }
    }
}
