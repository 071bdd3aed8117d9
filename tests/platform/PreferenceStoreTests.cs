/*
 * Tests PreferenceStore, which keeps typed values by key in one JSON file, and PlayerPrefs, its
 * static front. Many tests open a second store on the same folder, to see what reached the disk
 * and not what the first store holds in memory. Others write the file by hand first and check how
 * it is read: odd entries are dropped alone, while a file that can't be read is kept as a dated
 * backup and the store starts empty.
 */
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so no folder or
    /// log is shared between cases.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// A test that writes here before making a store plays the part of an earlier run that left the
    /// file behind.
    /// </summary>
    private string PrefsFile => _folder.File(PreferenceStore.FileName);

    [Fact]
    public void TheFileIsWrittenAndReadAsReflectionWouldDoIt()
    {
        // The file's records have compiled metadata; the bytes must be those the reflected options give.
        var prefs = new PreferenceStore(_folder.Path);
        // Values that are awkward to write as JSON: the smallest int, a third, non-finite numbers,
        // a tiny float, and text with quotes, markup characters, a line separator and a surrogate
        // pair.
        prefs.SetInt("b_int", int.MinValue);
        prefs.SetFloat("a_third", 1f / 3f);
        prefs.SetFloat("nan", float.NaN);
        prefs.SetFloat("inf", float.NegativeInfinity);
        prefs.SetFloat("tiny", 1e-7f);
        prefs.SetString("text", "é \"q\" <b>&\\ \u2028 😀");
        prefs.SetString("Ünï", "");
        var written = File.ReadAllBytes(PrefsFile);

        var reflected = PreferenceStore.MakeFileOptions(generated: false);
        var generated = PreferenceStore.MakeFileOptions(generated: true);
        // JSON has no bare NaN or Infinity, so any in the file are put in quotes before the
        // serializer parses the text.
        var text = JsonUtil.QuoteBareNonFinite(System.Text.Encoding.UTF8.GetString(written));
        var byReflection = System.Text.Json.JsonSerializer.Deserialize<PreferenceStore.PrefFile>(text, reflected);
        var byGenerated = System.Text.Json.JsonSerializer.Deserialize<PreferenceStore.PrefFile>(text, generated);
        // Each reading is written back and must give the file's bytes. Reflected and generated
        // reading are both tried with the reflected writer, then the generated writer with the
        // reflected reading, so a failure points to one side.
        Assert.Equal(written, System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(byReflection, reflected));
        Assert.Equal(written, System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(byGenerated, reflected));
        Assert.Equal(written, System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(byReflection, generated));
        // Makes sure the generated options really resolve the type through the compiled context.
        // If they fell back to reflection, the comparisons above would pass without testing
        // anything.
        Assert.Same(typeof(PreferenceStore).GetNestedType("PrefJsonContext", System.Reflection.BindingFlags.NonPublic),
            generated.GetTypeInfo(typeof(PreferenceStore.PrefFile)).OriginatingResolver?.GetType());

        // A new store reads back every value, and writes the same bytes again.
        var again = new PreferenceStore(_folder.Path);
        Assert.Equal(int.MinValue, again.GetInt("b_int"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal("é \"q\" <b>&\\ \u2028 😀", again.GetString("text"));
        // Going to 0 and back changes the value twice, so the bytes compared are ones this store
        // wrote. They match only if the entries also keep their order.
        again.SetInt("b_int", 0);
        again.SetInt("b_int", int.MinValue);
        Assert.Equal(written, File.ReadAllBytes(PrefsFile));

        // Entries the store drops (null, several values, unknown keys) read alike both ways.
        const string odd = "{\"version\":1,\"values\":{\"x\":null,\"y\":{\"int\":1,\"float\":2},\"z\":{\"other\":1}},\"extra\":[1]}";
        // Both results are written with the same options, so a difference can come from the
        // reading alone.
        Assert.Equal(System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(System.Text.Json.JsonSerializer.Deserialize<PreferenceStore.PrefFile>(odd, reflected), reflected),
            System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(System.Text.Json.JsonSerializer.Deserialize<PreferenceStore.PrefFile>(odd, generated), reflected));
        // No assert follows: the test asks just that the call doesn't throw.
        PreferenceStore.PrepareReader();
    }

    [Fact]
    public void MissingKeysGiveTheCallersDefaults()
    {
        var prefs = new PreferenceStore(_folder.Path);
        Assert.Equal(1, prefs.GetInt("sound", 1));
        Assert.Equal(0, prefs.GetInt("sound"));
        Assert.Equal(0.5f, prefs.GetFloat("volume", 0.5f));
        Assert.Equal("none", prefs.GetString("CurrentThemes", "none"));
        Assert.Equal("", prefs.GetString("CurrentThemes"));
        // Asking with a default stores nothing: no key appears and, below, no file is made.
        Assert.False(prefs.HasKey("sound"));
        Assert.False(File.Exists(PrefsFile));
    }

    [Fact]
    public void ValuesSurviveANewStoreOnTheSameFolder()
    {
        var prefs = new PreferenceStore(_folder.Path);
        prefs.SetInt("sound", 0);
        prefs.SetInt("max_index_of_song", int.MinValue);
        prefs.SetFloat("latency", 0.1f);
        prefs.SetFloat("third", 1f / 3f);
        prefs.SetFloat("odd", float.NaN);
        prefs.SetString("play_song_ids_played", "{\"ListIDs\":[3,2,1]}");
        prefs.SetString("name", "Nguyễn \"quoted\"\n");

        // Save was not called: with AutoSave left as it is, the sets alone must have reached the
        // file.
        var restarted = new PreferenceStore(_folder.Path);
        // The default of 1 differs from the stored 0, so a lost key would show.
        Assert.Equal(0, restarted.GetInt("sound", 1));
        Assert.Equal(int.MinValue, restarted.GetInt("max_index_of_song"));
        // Compared exactly, with no tolerance: the text in the file has to read back as the same
        // float.
        Assert.Equal(0.1f, restarted.GetFloat("latency"));
        Assert.Equal(1f / 3f, restarted.GetFloat("third"));
        Assert.True(float.IsNaN(restarted.GetFloat("odd")));
        Assert.Equal("{\"ListIDs\":[3,2,1]}", restarted.GetString("play_song_ids_played"));
        Assert.Equal("Nguyễn \"quoted\"\n", restarted.GetString("name"));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void AKeyReadWithAnotherTypeGivesThatGettersDefault(string storedAs)
    {
        var prefs = new PreferenceStore(_folder.Path);
        switch (storedAs)
        {
            case "int": prefs.SetInt("k", 5); break;
            case "float": prefs.SetFloat("k", 5f); break;
            default: prefs.SetString("k", "5"); break;
        }
        // Nothing is converted between types: with the int 5 stored, GetInt gives 5, GetFloat -1
        // and GetString "d". HasKey looks at the key alone and is true in each case.
        Assert.Equal(storedAs == "int" ? 5 : -1, prefs.GetInt("k", -1));
        Assert.Equal(storedAs == "float" ? 5f : -1f, prefs.GetFloat("k", -1f));
        Assert.Equal(storedAs == "string" ? "5" : "d", prefs.GetString("k", "d"));
        Assert.True(prefs.HasKey("k"));
    }

    [Fact]
    public void SettingAnotherTypeReplacesTheValue()
    {
        var prefs = new PreferenceStore(_folder.Path);
        prefs.SetInt("k", 5);
        prefs.SetString("k", "text");
        var restarted = new PreferenceStore(_folder.Path);
        // The int has to be gone and not kept beside the text, since an entry with two values is
        // dropped on loading.
        Assert.Equal(-1, restarted.GetInt("k", -1));
        Assert.Equal("text", restarted.GetString("k"));
    }

    [Fact]
    public void DeletesArePersisted()
    {
        var prefs = new PreferenceStore(_folder.Path);
        prefs.SetInt("a", 1);
        prefs.SetInt("b", 2);
        prefs.DeleteKey("a");
        // Read through new stores, because the first one's memory would hide a delete that was
        // never written.
        Assert.False(new PreferenceStore(_folder.Path).HasKey("a"));
        Assert.True(new PreferenceStore(_folder.Path).HasKey("b"));

        prefs.DeleteAll();
        var restarted = new PreferenceStore(_folder.Path);
        Assert.False(restarted.HasKey("b"));
        Assert.Equal(7, restarted.GetInt("b", 7));
    }

    /// <summary>
    /// The cases run from broken syntax and an empty file, through valid JSON of the wrong shape,
    /// to a single value of the wrong type. Each of them makes the whole file count as corrupt.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1,\"values\":5}")]
    [InlineData("{\"version\":1,\"values\":{\"sound\":{\"int\":\"loud\"}}}")]
    public void CorruptFileStartsEmptyAndIsKeptAsBackup(string content)
    {
        File.WriteAllText(PrefsFile, content);

        // The store takes its clock as a function, and a fixed time makes the backup's name known:
        // the file's own name, then date and time, then .bak.
        var prefs = new PreferenceStore(_folder.Path, () => new DateTime(2026, 1, 2, 3, 4, 5));
        Assert.False(prefs.HasKey("sound"));
        var backup = Assert.Single(prefs.Backups());
        Assert.Equal(PrefsFile + ".20260102-030405.bak", backup);
        Assert.Equal(content, File.ReadAllText(backup));
        Assert.Contains(_log.Lines, l => l.Message.Contains(".bak", StringComparison.Ordinal));

        // Setting a value writes a new preferences file. The backup keeps its content, and
        // reopening the store adds no second one.
        prefs.SetInt("sound", 1);
        Assert.Equal(1, new PreferenceStore(_folder.Path).GetInt("sound"));
        Assert.Equal(content, File.ReadAllText(Assert.Single(prefs.Backups())));
    }

    [Fact]
    public void EachCorruptionKeepsADatedCopyAndTheNewestThreeStay()
    {
        for (int day = 1; day <= 5; day++)
        {
            // A new broken file for each start, numbered so that the surviving copies can be told
            // apart.
            File.WriteAllText(PrefsFile, "{broken " + day);
            _ = new PreferenceStore(_folder.Path, () => new DateTime(2026, 3, day, 12, 0, 0));
        }
        var kept = new PreferenceStore(_folder.Path).Backups();
        Assert.Equal(PreferenceStore.BackupsKept, kept.Count);
        // Copies 1 and 2 have been removed, and Backups lists the rest from oldest to newest.
        Assert.Equal(new[] { "{broken 3", "{broken 4", "{broken 5" }, kept.Select(File.ReadAllText));
    }

    [Fact]
    public void BareNonFiniteNumbersAreReadWhereverTheyStand()
    {
        // Entries a to c hold bare words that JSON doesn't allow, and d the quoted form. The
        // strings e and g contain the same words, g beside escaped quotes, so the repair has to
        // track where strings begin and end.
        File.WriteAllText(PrefsFile, """
            {"version":1,"values":{
              "a":{"float":NaN},"b":{"float":Infinity},"c":{"float":-Infinity},
              "d":{"float":"NaN"},"e":{"string":"NaN and Infinity"},"f":{"float":1.5},
              "g":{"string":"say \"NaN\""}}}
            """);
        var prefs = new PreferenceStore(_folder.Path);
        Assert.True(float.IsNaN(prefs.GetFloat("a")));
        Assert.Equal(float.PositiveInfinity, prefs.GetFloat("b"));
        Assert.Equal(float.NegativeInfinity, prefs.GetFloat("c"));
        Assert.True(float.IsNaN(prefs.GetFloat("d")));
        Assert.Equal("NaN and Infinity", prefs.GetString("e"));
        Assert.Equal(1.5f, prefs.GetFloat("f"));
        Assert.Equal("say \"NaN\"", prefs.GetString("g"));
        // Bare non-finite numbers don't make the file corrupt, so no backup is made.
        Assert.Empty(prefs.Backups());
    }

    [Fact]
    public void EntryWithoutASingleValueIsDroppedAndTheRestKept()
    {
        // An entry must hold exactly one value; the first here has two and the second has none.
        // Unlike a value of the wrong type, this costs only the entry and not the file.
        File.WriteAllText(PrefsFile, "{\"version\":1,\"values\":{\"both\":{\"int\":1,\"string\":\"x\"},\"none\":{},\"ok\":{\"int\":3}}}");
        var prefs = new PreferenceStore(_folder.Path);
        Assert.False(prefs.HasKey("both"));
        Assert.False(prefs.HasKey("none"));
        Assert.Equal(3, prefs.GetInt("ok"));
        Assert.Empty(new PreferenceStore(_folder.Path).Backups());
    }

    [Fact]
    public void WithAutoSaveOffChangesWaitForSave()
    {
        var prefs = new PreferenceStore(_folder.Path) { AutoSave = false };
        prefs.SetInt("sound", 0);
        // The new store reads the disk, where nothing has been written yet.
        Assert.False(new PreferenceStore(_folder.Path).HasKey("sound"));
        Assert.True(prefs.Save());
        Assert.Equal(0, new PreferenceStore(_folder.Path).GetInt("sound", 1));
    }

    [Fact]
    public void WriteInterruptedBeforeTheRenameLeavesTheOldValues()
    {
        var prefs = new PreferenceStore(_folder.Path);
        prefs.SetInt("sound", 1);
        // The hook runs before the new file takes the old one's place, so throwing here acts as a
        // crash at that point. It is set after the first SetInt, which has to reach the disk.
        prefs.BeforeReplace = _ => throw new SimulatedCrashException();
        Assert.Throws<SimulatedCrashException>(() => prefs.SetInt("sound", 0));

        var restarted = new PreferenceStore(_folder.Path);
        Assert.Equal(1, restarted.GetInt("sound"));
        // What the broken-off write left behind must not be taken for a corrupt file.
        Assert.Empty(new PreferenceStore(_folder.Path).Backups());
    }

    [Fact]
    public void FacadeGoesToTheCurrentStore()
    {
        var previous = AppPaths.DataFolderOverride;
        try
        {
            // The override must be in place before the first use of PlayerPrefs: with Current
            // cleared, the next call makes a store on the folder that applies then, as the Folder
            // check below shows.
            AppPaths.DataFolderOverride = _folder.Path;
            PlayerPrefs.Current = null;
            PlayerPrefs.SetInt("first_time_join_game", 1);
            PlayerPrefs.SetFloat("f", 2.5f);
            PlayerPrefs.SetString("s", "v");
            Assert.True(PlayerPrefs.HasKey("first_time_join_game"));
            Assert.Equal(_folder.Path, PlayerPrefs.Current.Folder);
            Assert.Equal(1, new PreferenceStore(_folder.Path).GetInt("first_time_join_game"));
            Assert.Equal(2.5f, PlayerPrefs.GetFloat("f"));
            Assert.Equal("v", PlayerPrefs.GetString("s"));
            PlayerPrefs.DeleteKey("s");
            Assert.False(PlayerPrefs.HasKey("s"));
            PlayerPrefs.DeleteAll();
            Assert.False(PlayerPrefs.HasKey("first_time_join_game"));
            Assert.True(PlayerPrefs.Save());
        }
        finally
        {
            // Both settings are static and would outlast the test. Clearing Current drops the
            // store on the temporary folder, so a later user gets one on the restored path.
            PlayerPrefs.Current = null;
            AppPaths.DataFolderOverride = previous;
        }
    }

    [Fact]
    public void ConcurrentSetsAreAllKept()
    {
        var prefs = new PreferenceStore(_folder.Path);
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 10; i++)
                prefs.SetInt($"counter_{t}_{i}", i);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        var restarted = new PreferenceStore(_folder.Path);
        for (var t = 0; t < 4; t++)
            for (var i = 0; i < 10; i++)
                Assert.Equal(i, restarted.GetInt($"counter_{t}_{i}", -1));
    }
}
