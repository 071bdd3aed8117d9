/*
 * Covers what the storage code leaves on disk and what it says about it: permissions, cleanup of
 * temporary files, rotation of the analytics log, paths in reports and the quoting of non-finite
 * JSON tokens. Each test works in its own TempFolder and points the static overrides of AppPaths
 * and CloudSettings into it where the code under test reads them. Those statics outlive a test, so
 * Dispose puts them back before the folder is deleted.
 */
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Platform;

/// <summary>The data folder as the player's own: permissions, what interrupted writes leave, the analytics file's size.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        // The overrides and the size limit are static: left in place, they would send later tests
        // into a folder that is gone or rotate their logs at 2000 bytes.
        CloudSettings.FolderOverride = null;
        CloudAnalytics.MaxFileBytes = 4L * 1024 * 1024;
        AppPaths.DataFolderOverride = null;
        _folder.Dispose();
    }

    /// <summary>
    /// The mask 0x1FF is octal 0777. It keeps the nine read, write and execute bits and drops
    /// setuid, setgid and sticky. Windows has no such mode to read, hence the default.
    /// </summary>
    private static UnixFileMode Mode(string path) =>
        OperatingSystem.IsWindows() ? default : File.GetUnixFileMode(path) & (UnixFileMode)0x1FF;

    [Fact]
    public void The_data_folder_and_every_file_written_are_the_owners_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        var data = _folder.File("data");
        AppPaths.PrepareDataFolder(data);
        Assert.Equal(AtomicFile.FolderMode, Mode(data));

        // A folder made by an earlier version, open to everyone, is closed at the next start.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(data, (UnixFileMode)0x1ED);   // 0755
        // Preparing a folder that already exists has to tighten its mode too, not only set it on
        // creation.
        AppPaths.PrepareDataFolder(data);
        Assert.Equal(AtomicFile.FolderMode, Mode(data));

        var store = new SaveStore(data);
        Assert.True(store.SaveText("user_data", "{}"));
        // The slash in the key makes a subfolder, which needs the closed mode as much as the file
        // in it.
        Assert.True(store.SaveText("leaderboard_song/12", "{}"));
        var prefs = new PreferenceStore(data);
        prefs.SetInt("sound", 1);
        Assert.Equal(AtomicFile.FileMode, Mode(Path.Combine(data, "user_data")));
        Assert.Equal(AtomicFile.FileMode, Mode(Path.Combine(data, "leaderboard_song", "12")));
        Assert.Equal(AtomicFile.FolderMode, Mode(Path.Combine(data, "leaderboard_song")));
        Assert.Equal(AtomicFile.FileMode, Mode(prefs.FilePath));

        // Set before the first event, so that the log and its folder are created below the data
        // folder by the logging itself.
        CloudSettings.FolderOverride = Path.Combine(data, "cloud");
        CloudAnalytics.LogEvent("game_open");
        Assert.Equal(AtomicFile.FileMode, Mode(CloudSettings.AnalyticsFile));
        Assert.Equal(AtomicFile.FolderMode, Mode(CloudSettings.Folder));
    }

    [Fact]
    public void Temporary_files_of_interrupted_writes_are_removed_at_start_and_nothing_else()
    {
        var data = _folder.File("data");
        var store = new SaveStore(data);
        Assert.True(store.SaveText("user_data", "kept"));
        // An hour back makes a file old enough to count as left over. Only the fresh one keeps the
        // current time.
        var old = DateTime.UtcNow.AddHours(-1);
        // A temporary name is ".~", the target's name, a dot, 32 hex digits and ".tmp". The second
        // one lies in a subfolder, so the cleanup has to look below the top level.
        string[] stale =
        {
            Path.Combine(data, ".~user_data.0123456789abcdef0123456789abcdef.tmp"),
            Path.Combine(data, "Music", ".~YWJjLm9nZw==.fedcba9876543210fedcba9876543210.tmp"),
        };
        var fresh = Path.Combine(data, ".~preferences.json.00000000000000000000000000000000.tmp");
        // These are as old as the stale files, so it is their names alone that save them: one
        // lacks the prefix, the other the digits and the extension.
        var lookalikes = new[] { Path.Combine(data, "notes.tmp"), Path.Combine(data, ".~half") };
        foreach (var file in stale.Concat(lookalikes).Append(fresh))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "x");
            if (file != fresh) File.SetLastWriteTimeUtc(file, old);
        }

        // The return value is the number of files removed, here the two stale ones.
        Assert.Equal(2, AppPaths.PrepareDataFolder(data));

        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(fresh));        // another copy of the game may be writing it
        Assert.All(lookalikes, f => Assert.True(File.Exists(f), f));
        Assert.True(store.LoadText("user_data", out var text));
        Assert.Equal("kept", text);
    }

    [Fact]
    public void The_analytics_file_is_rotated_at_its_size_limit()
    {
        CloudSettings.FolderOverride = _folder.File("cloud");
        CloudAnalytics.MaxFileBytes = 2000;
        // The counter n lets the check below see which events are still there after rotation.
        for (int i = 0; i < 100; i++) CloudAnalytics.LogEvent("level_start", "n", i);

        Assert.True(new FileInfo(CloudSettings.AnalyticsFile).Length <= 2000);
        Assert.True(new FileInfo(CloudSettings.AnalyticsFile + CloudAnalytics.RotatedSuffix).Length <= 2000);
        // One rotated file is kept and no second generation, so the log takes at most 4000 bytes
        // here and the oldest events are dropped.
        Assert.False(File.Exists(CloudSettings.AnalyticsFile + ".2"));
        var newest = CloudAnalytics.ReadLog();
        Assert.NotEmpty(newest);
        // The last event written is the last one read, so rotation does not lose the event that
        // comes after it.
        Assert.Equal(99L, newest[^1].Parameters[0].IntegerValue);
    }

    [Fact]
    public void Syncing_a_folder_after_a_rename_never_fails_a_save()
    {
        AtomicFile.SyncFolder(_folder.Path);
        // Nothing is asserted on these two calls: they pass by not throwing, even for a folder
        // that does not exist.
        AtomicFile.SyncFolder(_folder.File("no such folder"));
        var store = new SaveStore(_folder.Path);
        for (int i = 0; i < 20; i++) Assert.True(store.SaveText("user_data", "v" + i));
        Assert.True(store.LoadText("user_data", out var last));
        Assert.Equal("v19", last);
        // Twenty saves under one name leave exactly one file, so no temporary file stays behind
        // after a successful write.
        Assert.Equal(new[] { "user_data" }, _folder.AllFiles());
    }

    [Theory]
    [InlineData("inside", "Music/abc")]
    [InlineData("outside", "abc")]
    public void Reported_paths_are_relative_to_the_data_folder(string where, string expected)
    {
        AppPaths.DataFolderOverride = _folder.File("data");
        var path = where == "inside" ? _folder.File("data/Music/abc") : _folder.File("elsewhere/abc");
        // Inside the data folder the path is kept relative to it; outside, only the last name is
        // left, so a report does not show the folders above.
        Assert.Equal(expected, AppPaths.ForReport(path));
        Assert.Equal("could not write Music/abc", AppPaths.StripDataFolder("could not write " + _folder.File("data/Music/abc")));
    }

    /// <summary>
    /// JSON has no bare NaN or Infinity, so they become strings. The minus sign goes inside the
    /// quotes and the spacing stays. An escaped quote does not end a string, and a longer word such
    /// as NaNa is not a token to change.
    /// </summary>
    [Theory]
    [InlineData("""{"a": NaN}""", """{"a": "NaN"}""")]
    [InlineData("""[Infinity,-Infinity, NaN ]""", """["Infinity","-Infinity", "NaN" ]""")]
    [InlineData("""{"NaN": "NaN", "x": "Infinity"}""", """{"NaN": "NaN", "x": "Infinity"}""")]
    [InlineData("""{"s": "a \" NaN"}""", """{"s": "a \" NaN"}""")]
    [InlineData("""{"a": NaNa, "b": xInfinity}""", """{"a": NaNa, "b": xInfinity}""")]
    [InlineData("""{"a": 1.5}""", """{"a": 1.5}""")]
    public void Bare_non_finite_tokens_are_quoted_outside_strings_only(string text, string expected)
        => Assert.Equal(expected, JsonUtil.QuoteBareNonFinite(text));
}
