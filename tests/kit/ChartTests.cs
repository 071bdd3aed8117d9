/*
 * Holds each served song's chart to the songbook settings and to its audio. Every theory runs once
 * per stem from ContentRepo.ServedStems and reads that stem's files under ContentRepo.ServedMusic,
 * with SettingsOf giving the loop and bar lengths where needed. Times are in seconds, and the
 * chart's DurationNote, the length of one tile, is the unit behind the spacing, density and loop
 * checks. The theories share no changing state, so their order does not matter.
 */
using Kestrova.Tools.SongMaker;
using NLayer;
using NVorbis;

namespace Kestrova.Tests.Content;

/// <summary>Every served song's chart against its audio: timing, loop length and playability.</summary>
public class ChartTests
{
    /// <summary>
    /// Slack in seconds for rounding in event times: a tile starting 1 ms before the previous one
    /// ends passes, one starting 3 ms before does not.
    /// </summary>
    private const double Eps = 0.002;

    private static SongMusicDataModel ReadChart(string stem) =>
        ContentJson.Read<SongMusicDataModel>(Path.Combine(ContentRepo.ServedMusic, stem + ".json"));

    /// <summary>
    /// Single throws when the stem is missing or listed twice, so each served stem needs exactly
    /// one songbook entry.
    /// </summary>
    private static SongSettings SettingsOf(string stem) => ContentRepo.Songbook.Songs.Single(s => s.Stem == stem);

    [Theory]
    [MemberData(nameof(ContentRepo.ServedStems), MemberType = typeof(ContentRepo))]
    public void ChartEventsAreOrderedAndPlayable(string stem)
    {
        var chart = ReadChart(stem);
        var events = chart.eventList;
        float dn = chart.DurationNote;
        Assert.InRange(dn, 0.29f, 0.61f);
        Assert.NotEmpty(events);
        Assert.Equal(0f, events[0].StartTime);
        Assert.False(events[0].IsBig || events[0].IsDuet, "the first tile is a plain tap");

        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            Assert.True(e.EndTime > e.StartTime, $"event {i} has no length");
            if (e.IsBig)
            {
                Assert.False(e.IsDuet);
                Assert.InRange(e.NoteCount, 2, 6);
                // A big tile is two tiles high and halts the scroll for the rest of its length.
                Assert.True(e.EndTime - e.StartTime >= 2 * dn - Eps, $"big event {i} shorter than two tiles");
            }
            else
            {
                Assert.Equal(0, e.NoteCount);
                Assert.True(e.EndTime - e.StartTime >= dn - Eps, $"event {i} shorter than a tile");
            }
            // With the minimum above, this leaves a narrow band: at a tile of 0.4 s a duet lasts
            // from 0.398 to 0.52 s.
            if (e.IsDuet) Assert.True(e.EndTime - e.StartTime <= 1.3 * dn, $"duet {i} is a plain pair of taps");
            if (i > 0)
            {
                // Comparing neighbours is enough, because each event has a positive length and may
                // not start before the one ahead of it ends.
                var prev = events[i - 1];
                Assert.True(e.StartTime >= prev.StartTime, $"event {i} out of order");
                // Tiles are stacked by start time; one starting before the previous ends would overlap it.
                Assert.True(e.StartTime >= prev.EndTime - Eps, $"event {i} starts inside event {i - 1}");
                Assert.False(e.IsDuet && prev.IsDuet, $"duets {i - 1} and {i} in a row");
            }
            // Every tile sits on the song's tile grid.
            double tiles = e.StartTime / dn;
            // The tolerance is a share of a tile, not a time: at 0.5 s per tile a start of 1.504 s
            // gives 3.008 and passes, while 1.51 s gives 3.02 and fails.
            Assert.True(Math.Abs(tiles - Math.Round(tiles)) < 0.01, $"event {i} off the tile grid");
        }
    }

    [Theory]
    [MemberData(nameof(ContentRepo.ServedStems), MemberType = typeof(ContentRepo))]
    public void ChartStartsEasyAndGetsBusier(string stem)
    {
        var chart = ReadChart(stem);
        double loop = SettingsOf(stem).LoopSeconds;
        // The range is half-open, so an event exactly on a boundary belongs to the later stretch
        // only.
        double Rate(double from, double to) => chart.eventList.Count(e => e.StartTime >= from && e.StartTime < to) / (to - from);
        double opening = Rate(0, loop / 4);
        double closing = Rate(loop / 2, loop);
        Assert.True(opening <= closing, $"opening {opening:0.00} taps/s is busier than the second half {closing:0.00}");
        // No stretch of eight tiles holds more than eight tiles, and none asks for more than about three taps a second.
        double window = 8 * chart.DurationNote;
        foreach (var first in chart.eventList)
        {
            // The window slides from event to event. Taking off Eps keeps a tile exactly eight
            // tiles later from counting as a ninth when rounding puts it slightly early.
            int count = chart.eventList.Count(e => e.StartTime >= first.StartTime && e.StartTime < first.StartTime + window - Eps);
            Assert.True(count <= 8, $"{count} tiles in the eight tiles from {first.StartTime:0.00} s");
            // This limit is the stricter one only for very short tiles: eight taps at 0.29 s per
            // tile give 3.45 a second and fail, but at 0.30 s they give 3.33 and pass.
            Assert.True(count / window <= 3.4, $"{count / window:0.00} taps/s from {first.StartTime:0.00} s");
        }
    }

    [Theory]
    [MemberData(nameof(ContentRepo.ServedStems), MemberType = typeof(ContentRepo))]
    public void AudioDecodesAndMatchesTheChartLoop(string stem)
    {
        var chart = ReadChart(stem);
        var settings = SettingsOf(stem);
        using var vorbis = new VorbisReader(Path.Combine(ContentRepo.ServedMusic, stem + ".ogg"));
        // With a single channel, the count of decoded floats and TotalSamples measure the same
        // thing, which the subtraction below relies on.
        Assert.Equal(1, vorbis.Channels);
        double length = vorbis.TotalSamples / (double)vorbis.SampleRate;

        var buffer = new float[8192];
        long decoded = 0;
        int read;
        float peak = 0;
        while ((read = vorbis.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            decoded += read;
            for (int i = 0; i < read; i++) peak = Math.Max(peak, Math.Abs(buffer[i]));
        }
        // The decoder may hand out a few samples of the last packet past the stream's end; the
        // stream's own length (its final granule position) is the loop length.
        Assert.InRange(decoded - vorbis.TotalSamples, 0, vorbis.SampleRate / 20);
        // A silent or very faint file fails the lower bound; the upper one leaves room for lossy
        // decoding to overshoot full scale a little.
        Assert.InRange(peak, 0.3f, 1.05f);

        Assert.InRange(length, 40, 90);
        Assert.True(Math.Abs(length - settings.LoopSeconds) < 0.05, $"audio {length:0.000} s, loop {settings.LoopSeconds:0.000} s");
        double tiles = length / chart.DurationNote;
        Assert.True(Math.Abs(tiles - Math.Round(tiles)) < 0.05, "the loop is a whole number of tiles");

        var last = chart.eventList[^1];
        Assert.True(last.EndTime <= length + Eps, $"last event ends at {last.EndTime} after the audio ({length:0.000} s)");
        // Event order is checked by another theory, so this one does not assume that the last
        // listed event also ends last.
        Assert.True(chart.eventList.Max(e => e.EndTime) <= length + Eps);
        Assert.True(last.EndTime >= length - settings.SecondsPerBar, "the chart runs to the last bar of the loop");
    }

    [Theory]
    [MemberData(nameof(ContentRepo.ServedStems), MemberType = typeof(ContentRepo))]
    public void PreviewDecodesToAboutFifteenSeconds(string stem)
    {
        using var mp3 = new MpegFile(Path.Combine(ContentRepo.ServedMusic, stem + "_preview.mp3"));
        var buffer = new float[8192];
        long samples = 0;
        int read;
        while ((read = mp3.ReadSamples(buffer, 0, buffer.Length)) > 0) samples += read;
        // The reader counts floats across all channels, so the channel count divides too: 15 s of
        // stereo at 44100 Hz is 1,323,000 floats.
        double seconds = samples / (double)(mp3.SampleRate * mp3.Channels);
        Assert.InRange(seconds, 13, 17);
    }

    [Theory]
    [MemberData(nameof(ContentRepo.ServedStems), MemberType = typeof(ContentRepo))]
    public void CommittedChartIsWhatTheSongbookComposes(string stem)
    {
        // The chart depends only on the songbook settings; a mismatch means the content was not regenerated.
        var composed = Tools.SongMaker.SongMusicDataModel.FromScore(Composer.Compose(SettingsOf(stem))).ToJson();
        // The texts must match exactly, so a change to the JSON layout fails here just as a
        // changed note does, until the served charts are written again.
        Assert.Equal(composed, File.ReadAllText(Path.Combine(ContentRepo.ServedMusic, stem + ".json")));
    }
}
