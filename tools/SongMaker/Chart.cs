using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kestrova.Tools.SongMaker;

/// <summary>One event of the event-list chart (JSON keys equal the field names).</summary>
public sealed class EventNoteData
{
    public float StartTime;
    public float EndTime;
    public bool IsDuet;
    public bool IsBig;
    public int NoteCount;
}

/// <summary>The event-list chart of an audio song.</summary>
public sealed class SongMusicDataModel
{
    public string SongName = "";
    /// <summary>Seconds of audio one normal tile stands for.</summary>
    public float DurationNote;
    public List<EventNoteData> eventList = [];

    /// <summary>Builds the chart from a score's tile events.</summary>
    public static SongMusicDataModel FromScore(Score score)
    {
        double sps = score.SecondsPerStep;
        var chart = new SongMusicDataModel
        {
            SongName = score.Settings.Name,
            DurationNote = (float)score.SecondsPerTile,
        };
        foreach (var e in score.Chart)
        {
            chart.eventList.Add(new EventNoteData
            {
                StartTime = (float)(e.StartStep * sps),
                EndTime = (float)(e.EndStep * sps),
                IsDuet = e.IsDuet,
                IsBig = e.IsBig,
                NoteCount = e.NoteCount,
            });
        }
        return chart;
    }

    /// <summary>JSON text with one event a line; numbers in invariant culture, shortest round-trip form.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"SongName\": ").Append(JsonSerializer.Serialize(SongName, ContentJson.Options));
        sb.Append(",\n  \"DurationNote\": ").Append(F(DurationNote));
        sb.Append(",\n  \"eventList\": [");
        for (int i = 0; i < eventList.Count; i++)
        {
            var e = eventList[i];
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append("    {\"StartTime\": ").Append(F(e.StartTime))
              .Append(", \"EndTime\": ").Append(F(e.EndTime))
              .Append(", \"IsDuet\": ").Append(e.IsDuet ? "true" : "false")
              .Append(", \"IsBig\": ").Append(e.IsBig ? "true" : "false")
              .Append(", \"NoteCount\": ").Append(e.NoteCount.ToString(CultureInfo.InvariantCulture))
              .Append('}');
        }
        sb.Append(eventList.Count > 0 ? "\n  ]\n}\n" : "]\n}\n");
        return sb.ToString();
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
