using Kestrova.Platform.Beat;

namespace Kestrova.Lumaret;

/// <summary>
/// Turns the beat analysis of an imported song into the tiles of its level: one tile per beat that
/// sounds, a pair-marked tile where an onset falls on the beat itself, and a long tile spanning two beats
/// where the beat is short or busy.
/// </summary>
public static class ImportedSongChart
{
    /// <summary>Seconds per tile at the start of a conversion, and its ceiling.</summary>
    public const float MIN_DURATION = 0.25f;
    /// <summary>A beat shorter than this (seconds) is held over two beats.</summary>
    public const float SHORT_BEAT = 0.45f;
    /// <summary>A busy beat (more than one onset counted) shorter than this is held over two beats.</summary>
    public const float BUSY_BEAT = 1.0f;

    /// <summary>
    /// The conversion. <paramref name="minDuration"/> comes back as the shortest duration of a beat that
    /// made a tile, never above <see cref="MIN_DURATION"/>.
    /// </summary>
    public static List<TileData> Convert(BeatAnalysis analysis, out float minDuration)
    {
        ArgumentNullException.ThrowIfNull(analysis);
        minDuration = MIN_DURATION;
        var tiles = new List<TileData>();
        var beats = analysis.Beats; // sorted by frame
        var keys = beats.Keys.ToArray();
        var onsets = (int[])(analysis.Onsets ?? []).Clone();
        Array.Sort(onsets);
        float frameLength = analysis.FrameLength;
        var magnitude = analysis.Magnitude ?? [];
        int cursor = 0;

        for (int i = 0; i < keys.Length; i++)
        {
            int key = keys[i];
            int next = i + 1 < keys.Length ? keys[i + 1] : key;
            if (key < analysis.FrameCount && key < magnitude.Length && magnitude[key] < BeatAnalysis.SILENCE_MAGNITUDE) continue;

            float d = frameLength * beats[key];
            if (d < minDuration) minDuration = d;
            bool dual = Array.BinarySearch(onsets, key) >= 0;

            int count = 0;
            int j = cursor;
            while (j < onsets.Length && onsets[j] <= next) { count++; j++; }
            if (j < onsets.Length) count++;

            var tile = new TileData { startTime = frameLength * key };
            if (dual) tile.subType = TileType.Dual;
            if (key != next && !dual && (d < SHORT_BEAT || (count > 1 && d < BUSY_BEAT)))
            {
                tile.type = TileType.LongNote;
                tile.duration = frameLength * (beats[next] + (next - key));
                i++; // the next beat is held within this tile
            }
            else
            {
                tile.type = TileType.Normal;
                tile.duration = d;
            }
            tiles.Add(tile);
            cursor += count;
        }
        return tiles;
    }
}
