/*
 * Tests which configuration the game runs on: the packaged files, the copies stored by an earlier
 * run, or newer ones fetched from a content server. ConfigTexts derives JSON texts from the
 * packaged files, a HubFixture puts them in place as packaged or stored files, and the tests then
 * drive the GameManager singleton and look at what is in force. Files must be arranged before the
 * hub loads, because loading is when it picks between them. Further classes cover location-based
 * list names, the level table, the shipped files themselves and the adoption of remote
 * configuration. The hub and the services around it are shared static state, so the classes that
 * use them dispose their fixture after each test.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Storage;
using Kestrova.Tools.ContentServer;

namespace Kestrova.Tests.Core;

/// <summary>Texts of configuration files for tests, built from the packaged ones.</summary>
internal static class ConfigTexts
{
    /// <summary>
    /// The first number decides which set of files is newer; the other two tell which file has
    /// changed. Version(2, 1, 2) against a packaged 1, 1, 1 therefore announces a new game
    /// configuration but no new song list.
    /// </summary>
    public static string Version(int version, int songList, int gameConfig) =>
        $"{{\"Version\":{version},\"VersionSongServes\":{songList},\"VersionGameConfig\":{gameConfig}}}";

    /// <summary>The packaged game configuration with some fields replaced.</summary>
    public static string GameConfig(HubFixture hub, Action<JsonObject> change)
    {
        // The text is parsed anew on each call, so a change made to this tree cannot leak into the
        // next text built.
        var json = JsonNode.Parse(hub.PackagedText("GameConfig.json"))!.AsObject();
        change(json);
        return json.ToJsonString();
    }

    /// <summary>A song list of the given version: the packaged list, with an extra home song when asked, and as many more home rows as asked.</summary>
    public static string SongList(HubFixture hub, int version, int minVersionSupport = 0, int? extraSongId = null, int moreRows = 0)
    {
        var json = JsonNode.Parse(hub.PackagedText("ListSongServes.json"))!.AsObject();
        json["Version"] = version;
        json["MinVersionSupport"] = minVersionSupport;
        // Null adds no row; a number, even 0, adds one.
        if (extraSongId is int id)
        {
            var home = json["ListSong"]!.AsArray();
            // A JSON node can have just one parent, so adding home[0] itself again would throw;
            // the row has to be a clone.
            var row = home[0]!.DeepClone().AsObject();
            row["ID"] = id;
            row["SongName"] = "Extra " + id;
            row["SongNameDownload"] = "extra_" + id;
            home.Add(row);
        }
        if (moreRows > 0)
        {
            var home = json["ListSong"]!.AsArray();
            // The row is kept as text and parsed again for each copy, which gives every added row
            // a node of its own. IDs count up from 5,000,000, so the copies differ from one
            // another.
            var template = home[0]!.ToJsonString();
            for (int i = 0; i < moreRows; i++)
            {
                var row = JsonNode.Parse(template)!.AsObject();
                row["ID"] = 5_000_000 + i;
                row["SongName"] = "Bulk " + i;
                row["SongNameDownload"] = "bulk_" + i;
                home.Add(row);
            }
        }
        return json.ToJsonString();
    }

    /// <summary>
    /// With no songs given the join is empty and SongReward becomes an empty array, not null.
    /// </summary>
    public static string LevelRow(int level, int exp, int coin, int diamond, params int[] songs) =>
        $"{{\"level\":{level},\"ExpNeedtoNextLevel\":{exp},\"RewardCoin\":{coin},\"RewardDiamond\":{diamond},\"RewardLife\":0,\"SongReward\":[{string.Join(",", songs)}]}}";
}

public sealed class ConfigurationLoadTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of the class for each test case, so each case
    /// starts with its own fixture.
    /// </summary>
    private readonly HubFixture m_hub = new();

    public void Dispose() => m_hub.Dispose();

    /// <summary>
    /// Looked up on each use rather than kept in a field, so the tests follow whichever instance is
    /// current.
    /// </summary>
    private static GameManager Hub => GameManager.Instance;

    private const string StoredVersionKey = "GameConfigVersion.json";
    private const string StoredConfigKey = "GameConfig.json";
    private const string StoredListKey = "ListSongServes.json";

    /// <summary>Packaged version 5 and packaged files; stored copies that can be told apart (leaderboard size 77, an extra song).</summary>
    private void Arrange(string? storedVersion)
    {
        m_hub.Packaged("GameConfigVersion.json", ConfigTexts.Version(5, 1, 1));
        m_hub.Stored(StoredConfigKey, ConfigTexts.GameConfig(m_hub, c => c["MaxLeaderboardShow"] = 77));
        m_hub.Stored(StoredListKey, ConfigTexts.SongList(m_hub, 3, extraSongId: 777001));
        // Null leaves the version file out altogether, while an empty text is still stored; the
        // two are separate cases.
        if (storedVersion != null) m_hub.Stored(StoredVersionKey, storedVersion);
    }

    /// <summary>
    /// The order matters. The version comparison decides whether stored copies may be used by the
    /// two loads after it, and the game configuration holds the country and region lists that
    /// choose the name of the song list.
    /// </summary>
    private void Load()
    {
        Hub.LoadGameDataVersion();
        Hub.LoadGameConfigGeneralData();
        Hub.LoadListSongServers();
    }

    /// <summary>
    /// Columns are a label, the stored version text, the version expected in force, and whether
    /// stored files are used. The packaged version is 5, so a stored 5 loses the tie and only 6
    /// wins; unreadable and empty texts count as nothing stored.
    /// </summary>
    public static IEnumerable<object?[]> VersionCases() => new[]
    {
        new object?[] { "nothing stored", null, 5, false },
        new object?[] { "stored equal", ConfigTexts.Version(5, 9, 9), 5, false },
        new object?[] { "stored older", ConfigTexts.Version(4, 9, 9), 5, false },
        new object?[] { "stored newer", ConfigTexts.Version(6, 9, 9), 6, true },
        new object?[] { "stored unreadable", "{not json", 5, false },
        new object?[] { "stored empty", "", 5, false },
    };

    [Theory]
    [MemberData(nameof(VersionCases))]
    public void The_stored_files_are_used_only_when_the_stored_version_file_is_newer(string _, string? storedVersion, int versionInForce, bool storedUsed)
    {
        Arrange(storedVersion);
        Load();
        Assert.Equal(versionInForce, Hub.GameDataVersion!.Version);
        // The flag is also true on a tie and when nothing is stored: it says that the packaged set
        // is in force.
        Assert.Equal(!storedUsed, Hub.IsNewerConfigInAPK);
        Assert.Equal(storedUsed ? 77 : 100, GameManager.GameConfig.MaxLeaderboardShow);
        Assert.Equal(storedUsed, Hub.StoreData.GetSongData(777001) != null);
        Assert.Equal(storedUsed ? 3 : 1, Hub.ListSongServers!.Version);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("[1,2,3")]
    public void A_missing_empty_or_unreadable_stored_copy_gives_way_to_the_packaged_one(string? storedText)
    {
        // Stored version 6 beats the packaged 5, so the stored files are tried first and the
        // fallback is what gets tested.
        Arrange(ConfigTexts.Version(6, 1, 1));
        if (storedText == null)
        {
            m_hub.Store.Delete(StoredConfigKey);
            m_hub.Store.Delete(StoredListKey);
        }
        else
        {
            m_hub.Stored(StoredConfigKey, storedText);
            m_hub.Stored(StoredListKey, storedText);
        }
        Load();
        // The flag reflects the comparison of version files alone. It stays false even though both
        // files ended up being read from the package.
        Assert.False(Hub.IsNewerConfigInAPK);
        Assert.Equal(100, GameManager.GameConfig.MaxLeaderboardShow);
        Assert.NotNull(Hub.StoreData.GetSongData(200080));
        Assert.Null(Hub.StoreData.GetSongData(777001));
    }

    [Fact]
    public void A_stored_copy_enciphered_with_another_password_counts_as_unreadable()
    {
        Arrange(ConfigTexts.Version(6, 1, 1));
        var other = new SaveStoreSettings { Password = "some other password" };
        // The write itself succeeds and the text is valid JSON, so reading 100 instead of 55 can
        // only come from the password mismatch.
        Assert.True(m_hub.Store.SaveText(StoredConfigKey, ConfigTexts.GameConfig(m_hub, c => c["MaxLeaderboardShow"] = 55), other));
        Load();
        Assert.Equal(100, GameManager.GameConfig.MaxLeaderboardShow);
    }

    [Fact]
    public void Without_any_packaged_configuration_the_built_in_defaults_stand()
    {
        // Passing null takes the file out of the package.
        m_hub.Packaged("GameConfig.json", null);
        m_hub.Packaged("GameConfigVersion.json", null);
        Load();
        Assert.Equal(0, Hub.GameDataVersion!.Version);
        Assert.Empty(GameManager.GameConfig.URLStorages);
        Assert.Equal("", GameManager.GameConfig.URLStorage);
        Assert.NotNull(GameManager.GameConfig.GameEventData);
    }

    [Fact]
    public void A_location_list_that_is_not_packaged_falls_back_to_the_general_list()
    {
        // VN is a listed country, so the name resolves to ListSongServes_VN, but no such file is
        // packaged and loading must go on to the general list. The lower-case device code also
        // checks that case is ignored.
        m_hub.Packaged("GameConfig.json", ConfigTexts.GameConfig(m_hub, c => c["ListCountryCode"] = new JsonArray("VN")));
        Fakes.Device.NetworkCountryCode = static () => "vn";
        Load();
        Assert.Equal("ListSongServes_VN", Hub.GetFileNameSpecificLocation("ListSongServes"));
        Assert.Equal(Content.ContentRepo.PackagedList.ListSong.Select(r => r.ID), Hub.StoreData.ListSongServers.Select(s => s.ID));
    }

    [Fact]
    public void A_region_gets_its_own_packaged_list()
    {
        // TH belongs to the SEA region of the packaged configuration, and a list for that region
        // is packaged.
        Fakes.Device.NetworkCountryCode = static () => "TH";
        Load();
        var sea = ListSongServersConfig.Parse(m_hub.PackagedText("ListSongServes_SEA.json"))!;
        Assert.Equal(sea.ListSong.Select(r => r.ID), Hub.StoreData.ListSongServers.Select(s => s.ID));
    }

    [Fact]
    public void The_level_ladder_is_taken_last_to_first_then_ordered_by_level_keeping_equal_levels_in_that_order()
    {
        var json = JsonNode.Parse(m_hub.PackagedText("ListSongServes.json"))!.AsObject();
        var ladder = json["ListSongLevel"]!.AsArray();
        var template = ladder[0]!.DeepClone();
        ladder.Clear();
        // Pairs of ID and level. Taken last to first they are 5, 4, 3, 2, 1 with levels 1, 2, 3,
        // 2, 3; a stable sort by level then gives 5, then 4 and 2, then 3 and 1. An unstable sort
        // could swap the equal levels.
        foreach (var (id, level) in new[] { (1, 3), (2, 2), (3, 3), (4, 2), (5, 1) })
        {
            var row = template.DeepClone().AsObject();
            row["ID"] = id;
            // The level that opens a ladder song is carried in the value of its price.
            row["Price"] = new JsonObject { ["Type"] = 1, ["Value"] = level };
            ladder.Add(row);
        }
        Hub.UpdateNewListSong(ListSongServersConfig.Parse(json.ToJsonString())!);
        Assert.Equal(new[] { 5, 4, 2, 3, 1 }, Hub.StoreData.ListSongLevel.Select(s => s.ID));
    }
}

public sealed class LocationNameTests : IDisposable
{
    private readonly HubFixture m_hub = new();

    /// <summary>
    /// VN is both a listed country and a member of SEA, and TH is in both regions. These overlaps
    /// let the cases below show which rule goes first.
    /// </summary>
    public LocationNameTests()
    {
        m_hub.Packaged("GameConfig.json", ConfigTexts.GameConfig(m_hub, c =>
        {
            c["ListCountryCode"] = new JsonArray("VN", "BR");
            c["ListRegion"] = JsonNode.Parse("[{\"ID\":\"SEA\",\"ListCountry\":[\"VN\",\"TH\"]},{\"ID\":\"ASIA\",\"ListCountry\":[\"TH\",\"JP\"]}]");
        }));
    }

    public void Dispose() => m_hub.Dispose();

    /// <summary>
    /// A positive index wins outright and logs no location. Otherwise a listed country comes before
    /// a region, and the first region that contains the country wins, so TH gives SEA and not ASIA.
    /// With VN and the country rule off, the region still matches; when nothing matches, the plain
    /// name is used and "global" is logged.
    /// </summary>
    [Theory]
    [InlineData(3, true, true, "VN", "ListSongServes_3", null)]
    [InlineData(0, true, true, "VN", "ListSongServes_VN", "VN")]
    [InlineData(0, true, true, "vn", "ListSongServes_VN", "VN")]
    [InlineData(0, false, true, "VN", "ListSongServes_SEA", "SEA")]
    [InlineData(0, true, true, "TH", "ListSongServes_SEA", "SEA")]
    [InlineData(0, true, true, "JP", "ListSongServes_ASIA", "ASIA")]
    [InlineData(0, true, false, "TH", "ListSongServes", "global")]
    [InlineData(0, false, false, "VN", "ListSongServes", "global")]
    [InlineData(0, true, true, "US", "ListSongServes", "global")]
    public void The_song_list_name_follows_the_index_then_the_country_then_the_region(
        int songIndex, bool useCountry, bool useRegion, string country, string expected, string? loggedId)
    {
        GameManager.Instance.UpdateNewRemoteconfig(new RemoteConfigDataModel { SongIndex = songIndex, SongUseCountry = useCountry, SongUseRegion = useRegion }, false);
        Fakes.Device.NetworkCountryCode = () => country;
        Assert.Equal(expected, GameManager.Instance.GetFileNameSpecificLocation("ListSongServes"));
        // Other events may be logged as well, so the check is narrowed to the location event
        // before counting.
        var logged = m_hub.LoggedEvents().Where(e => e.Name == TrackingEventName.USER_LOCATION_DETECTED).ToList();
        if (loggedId == null)
        {
            Assert.Empty(logged);
        }
        else
        {
            // The nested calls demand exactly one event with exactly one parameter.
            var parameter = Assert.Single(Assert.Single(logged).Parameters);
            Assert.Equal(TrackingEventParameterName.ID, parameter.Name);
            Assert.Equal(loggedId, parameter.TextValue);
        }
    }
}

public sealed class LevelTableTests : IDisposable
{
    private readonly HubFixture m_hub = new();

    public void Dispose() => m_hub.Dispose();

    /// <summary>
    /// Replaces the whole table, so a level not passed here has no row. Rows are joined as given,
    /// without validation.
    /// </summary>
    private void PackageTable(params string[] rows) =>
        m_hub.Packaged("Database/config_user_level.json", "{\"configUserLevelItems\":[" + string.Join(",", rows) + "]}");

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-5)]
    public void Levels_below_2_read_the_row_of_level_1(int level)
    {
        PackageTable(ConfigTexts.LevelRow(1, 120, 40, 9), ConfigTexts.LevelRow(2, 300, 60, 9, 300201));
        var row = GameManager.Instance.GetConfigUserByLevel(level);
        Assert.Equal(1, row.level);
        Assert.Equal(120, row.ExpNeedtoNextLevel);
        Assert.Equal(40, row.RewardCoin);
        // The row says 9 diamonds, yet 2 is expected: the diamond reward does not follow the
        // table.
        Assert.Equal(2, row.RewardDiamond);
    }

    [Fact]
    public void A_level_without_a_row_needs_5000_and_pays_200_coins_and_2_diamonds()
    {
        PackageTable(ConfigTexts.LevelRow(1, 120, 40, 9));
        var row = GameManager.Instance.GetConfigUserByLevel(40);
        Assert.Equal(5000, row.ExpNeedtoNextLevel);
        Assert.Equal(200, row.RewardCoin);
        Assert.Equal(2, row.RewardDiamond);
        Assert.Empty(row.SongReward);
    }

    [Fact]
    public void A_missing_or_broken_table_reads_every_level_as_the_default_row()
    {
        // The text breaks off inside the first row, so nothing of the table can be used and even
        // level 1 gets the default.
        m_hub.Packaged("Database/config_user_level.json", "{\"configUserLevelItems\":[{\"level\":");
        var row = GameManager.Instance.GetConfigUserByLevel(1);
        Assert.Equal(5000, row.ExpNeedtoNextLevel);
        Assert.Equal(2, row.RewardDiamond);
    }

    [Fact]
    public void The_profile_reads_the_level_table_through_the_hub_once_it_is_up()
    {
        PackageTable(ConfigTexts.LevelRow(1, 120, 40, 9), ConfigTexts.LevelRow(2, 300, 60, 9));
        // Initialize is what makes the profile read through the hub; the context checked below is
        // in place only after it.
        GameManager.Instance.Initialize();
        Assert.IsType<HubProfileContext>(ProfileManager.Context);
        Assert.Equal(300, ProfileManager.Context.GetConfigUserByLevel(2).ExpNeedtoNextLevel);
        Assert.Same(GameManager.SaveStoreSettings, ProfileManager.Context.SaveStoreSettings);
    }

    [Fact]
    public void The_packaged_table_has_fifty_rising_levels_whose_song_rewards_are_in_the_song_list()
    {
        var text = File.ReadAllText(Path.Combine(Content.ContentRepo.Resources, "Database", "config_user_level.json"));
        Assert.True(JsonUtil.TryFromJson<ConfigUserLevelItemList>(text, out var table));
        var rows = table.configUserLevelItems;
        Assert.True(rows.Count >= 50, $"{rows.Count} rows");
        // Equality with the range demands levels that start at 1, in order, with no gap or repeat.
        // The loop below relies on that when it compares neighbours.
        Assert.Equal(Enumerable.Range(1, rows.Count), rows.Select(r => r.level));
        for (int i = 1; i < rows.Count; i++)
        {
            Assert.True(rows[i].ExpNeedtoNextLevel > rows[i - 1].ExpNeedtoNextLevel, $"experience at level {rows[i].level}");
            Assert.True(rows[i].RewardCoin > rows[i - 1].RewardCoin, $"coins at level {rows[i].level}");
        }
        var packaged = Content.ContentRepo.PackagedList;
        // A reward may come from any of the three lists, so their IDs are pooled before the check.
        var ids = packaged.ListSong.Concat(packaged.ListSongLevel).Concat(packaged.ListSongAlbum).Select(r => r.ID).ToHashSet();
        var rewarded = rows.SelectMany(r => r.SongReward).ToList();
        Assert.NotEmpty(rewarded);
        Assert.All(rewarded, id => Assert.Contains(id, ids));
        // A ladder song is given at the level that opens it.
        foreach (var song in packaged.ListSongLevel)
            Assert.Contains(song.ID, rows.Single(r => r.level == song.Price.Value).SongReward);
    }
}

/// <summary>The online check against a loopback content server that serves newer files.</summary>
public sealed class ConfigurationRefreshTests : IDisposable
{
    private readonly HubFixture m_hub = new();
    private readonly Tests.Platform.TempFolder m_content = new();
    private readonly StringWriter m_serverLogText = new();
    // The server writes from its own threads; a synchronised writer locks on itself, so reads lock it too.
    private readonly TextWriter m_serverLog;
    private readonly ContentServer m_server;

    public ConfigurationRefreshTests()
    {
        m_serverLog = TextWriter.Synchronized(m_serverLogText);
        // Port 0 lets the system pick a free one, so the address is known only once the server
        // runs; that is why the packaged configuration is written afterwards. Keep hands the
        // server to the fixture, and disposing the fixture is all the cleanup this class does.
        m_server = m_hub.Keep(ContentServer.Start(0, m_content.Path, log: m_serverLog));
        m_hub.Keep(m_content);
        // All three numbers start at 1, so a test announces a change by serving a 2 in the
        // matching place.
        m_hub.Packaged("GameConfigVersion.json", ConfigTexts.Version(1, 1, 1));
        m_hub.Packaged("GameConfig.json", ConfigTexts.GameConfig(m_hub, c =>
        {
            c["Version"] = 1;
            c["URLStorage"] = m_server.BaseUri.ToString();
        }));
        m_hub.Packaged("ListSongServes.json", ConfigTexts.SongList(m_hub, 1));
    }

    public void Dispose() => m_hub.Dispose();

    private static GameManager Hub => GameManager.Instance;

    /// <summary>
    /// The server reads from this folder, so a file must be written before the hub asks for it.
    /// </summary>
    private void Serve(string file, string text) => File.WriteAllText(Path.Combine(m_content.Path, file), text);

    /// <summary>
    /// The address of this server is written in again, so a configuration that gets applied still
    /// points at it. The leaderboard size serves as the mark that tells this copy from the packaged
    /// one, which has 100.
    /// </summary>
    private string ServedConfig(int version, int minVersionSupport, int leaderboard) => ConfigTexts.GameConfig(m_hub, c =>
    {
        c["Version"] = version;
        c["MinVersionSupport"] = minVersionSupport;
        c["MaxLeaderboardShow"] = leaderboard;
        c["URLStorage"] = m_server.BaseUri.ToString();
    });

    /// <summary>
    /// Tells that a request was logged, not that the hub has dealt with the answer. The slash and
    /// the full name keep a request for GameConfigVersion.json from matching GameConfig.json.
    /// </summary>
    private bool Served(string file)
    {
        lock (m_serverLog) return m_serverLogText.ToString().Contains("/" + file);
    }

    [Fact]
    public void A_newer_game_configuration_is_applied_at_once_and_stored()
    {
        Serve("GameConfigVersion.json", ConfigTexts.Version(2, 1, 2));
        var served = ServedConfig(2, 0, 42);
        Serve("GameConfig.json", served);
        Hub.Initialize();
        // Straight after Initialize the packaged copy is still in force; the download takes effect
        // while the fixture pumps.
        Assert.Equal(1, GameManager.GameConfig.Version);
        Assert.True(m_hub.PumpUntil(() => GameManager.GameConfig.Version == 2));
        Assert.Equal(42, GameManager.GameConfig.MaxLeaderboardShow);
        Assert.Equal(served, m_hub.StoredText("GameConfig.json"));
        Assert.Equal(ConfigTexts.Version(2, 1, 2), m_hub.StoredText("GameConfigVersion.json"));
        // The second initialisation belongs to the new configuration, whose event data the manager
        // has to take up.
        Assert.Equal(2, GameEventManager.Instance.InitializeCount);
        // The list number stayed at 1, so no list was fetched or stored.
        Assert.Null(m_hub.StoredText("ListSongServes.json"));
    }

    [Fact]
    public void A_newer_song_list_is_stored_at_once_and_applied_when_the_result_scene_is_entered()
    {
        // Only the song list number is raised, which leaves the game configuration alone.
        Serve("GameConfigVersion.json", ConfigTexts.Version(2, 2, 1));
        var served = ConfigTexts.SongList(m_hub, 2, extraSongId: 888001);
        Serve("ListSongServes.json", served);
        Hub.Initialize();
        Assert.True(m_hub.PumpUntil(() => m_hub.StoredText("ListSongServes.json") != null));
        Assert.Equal(served, m_hub.StoredText("ListSongServes.json"));
        Assert.True(Hub.HasPendingListSong);

        // The home scene, then the game through the loading scene: still waiting.
        SceneHelper.Instance.LoadScene(SceneIDs.MENU_HOME, null, true);
        m_hub.Host.StepSeconds(0.5f);
        SceneHelper.Instance.LoadScene(SceneIDs.RESULT_GAME, null, false);
        m_hub.Host.Step();
        // Without the immediate flag the load passes through the loading scene first. The new list
        // must not be applied there, because the result scene has been asked for but not entered.
        Assert.Equal(SceneIDs.LOADING_SCENE, SceneHelper.Instance.CurrentSceneSave);
        Assert.Null(Hub.StoreData.GetSongData(888001));
        Assert.Equal(1, Hub.ListSongServers!.Version);

        Assert.True(m_hub.Host.StepUntil(() => SceneManager.activeScene?.buildIndex == SceneIDs.RESULT_GAME, 5f));
        // One more step after the scene turns active lets the hub react to its entry before the
        // list is checked.
        m_hub.Host.Step();
        Assert.NotNull(Hub.StoreData.GetSongData(888001));
        Assert.Equal(2, Hub.ListSongServers!.Version);
        Assert.False(Hub.HasPendingListSong);
    }

    [Fact]
    public void Files_that_ask_for_a_newer_app_are_neither_stored_nor_used()
    {
        Serve("GameConfigVersion.json", ConfigTexts.Version(2, 2, 2));
        // A minimum of 1 is more than this app meets, while the 0 used by the other served files
        // is accepted.
        Serve("GameConfig.json", ServedConfig(2, 1, 42));
        Serve("ListSongServes.json", ConfigTexts.SongList(m_hub, 2, minVersionSupport: 1, extraSongId: 888002));
        Hub.Initialize();
        Assert.True(m_hub.PumpUntil(() => Served("GameConfig.json") && Served("ListSongServes.json")));
        // The log proves that the files were requested, not that they were processed. The extra
        // time gives a wrong store or apply the chance to happen before its absence is asserted.
        m_hub.PumpFor(0.3);
        Assert.Equal(1, GameManager.GameConfig.Version);
        Assert.Equal(100, GameManager.GameConfig.MaxLeaderboardShow);
        Assert.Null(m_hub.StoredText("GameConfig.json"));
        Assert.Null(m_hub.StoredText("ListSongServes.json"));
        Assert.False(Hub.HasPendingListSong);
        // Entering the result scene is what applies a waiting list, so this shows that none was
        // waiting.
        SceneHelper.Instance.LoadScene(SceneIDs.RESULT_GAME, null, true);
        m_hub.PumpFor(0.1);
        Assert.Null(Hub.StoreData.GetSongData(888002));
    }

    /// <summary>
    /// The limit itself is still accepted; one row more is refused.
    /// </summary>
    [Theory]
    [InlineData(ListSongServersConfig.MAX_DOWNLOADED_ROWS, false)]
    [InlineData(ListSongServersConfig.MAX_DOWNLOADED_ROWS + 1, true)]
    public void A_downloaded_song_list_over_the_row_limit_is_ignored(int rows, bool ignored)
    {
        Serve("GameConfigVersion.json", ConfigTexts.Version(2, 2, 1));
        var packagedRows = ListSongServersConfig.Parse(m_hub.PackagedText("ListSongServes.json"))!.CountRows();
        // The packaged rows count towards the limit, so only the difference is added, and the next
        // check confirms the total.
        var served = ConfigTexts.SongList(m_hub, 2, moreRows: rows - packagedRows);
        Assert.Equal(rows, ListSongServersConfig.Parse(served)!.CountRows());
        Serve("ListSongServes.json", served);
        Hub.Initialize();
        Assert.True(m_hub.PumpUntil(() => Served("ListSongServes.json")));
        // The result is left unchecked on purpose: for the refused list this wait is expected to
        // run out.
        m_hub.PumpUntil(() => m_hub.StoredText("ListSongServes.json") != null, 3);
        Assert.Equal(ignored, m_hub.StoredText("ListSongServes.json") == null);
        Assert.Equal(!ignored, Hub.HasPendingListSong);
    }

    [Fact]
    public void A_downloaded_configuration_that_does_not_parse_keeps_the_stored_copy()
    {
        // A good stored copy from an earlier run, made current by a newer stored version file.
        m_hub.Stored("GameConfigVersion.json", ConfigTexts.Version(2, 1, 2));
        var earlier = ServedConfig(2, 0, 66);
        m_hub.Stored("GameConfig.json", earlier);
        Serve("GameConfigVersion.json", ConfigTexts.Version(3, 1, 3));
        Serve("GameConfig.json", "{\"Version\": 3, \"URLStorages\": [");
        Hub.Initialize();
        // Makes sure the stored copy was in force before the broken download arrives; otherwise
        // the same check at the end would prove little.
        Assert.Equal(66, GameManager.GameConfig.MaxLeaderboardShow);
        Assert.True(m_hub.PumpUntil(() => Served("GameConfig.json")));
        m_hub.PumpFor(0.3);
        Assert.Equal(66, GameManager.GameConfig.MaxLeaderboardShow);
        Assert.Equal(earlier, m_hub.StoredText("GameConfig.json"));
    }

    [Fact]
    public void A_version_file_older_than_the_one_in_force_starts_no_download()
    {
        m_hub.Packaged("GameConfigVersion.json", ConfigTexts.Version(5, 1, 1));
        // The parts are higher than the packaged 1, 1, but the leading 4 is below 5, and that
        // alone must stop the download.
        Serve("GameConfigVersion.json", ConfigTexts.Version(4, 9, 9));
        Serve("GameConfig.json", ServedConfig(9, 0, 42));
        Hub.Initialize();
        Assert.True(m_hub.PumpUntil(() => Served("GameConfigVersion.json")));
        m_hub.PumpFor(0.3);
        Assert.False(Served("GameConfig.json"));
        Assert.Null(m_hub.StoredText("GameConfigVersion.json"));
    }

    [Fact]
    public void An_unreachable_content_server_leaves_the_packaged_files_in_force()
    {
        // Stopped before Initialize, so the configured address is well formed but nothing answers
        // there.
        m_server.Stop();
        Hub.Initialize();
        m_hub.PumpFor(0.3);
        Assert.Equal(1, GameManager.GameConfig.Version);
        Assert.NotNull(Hub.StoreData.GetSongData(200080));
        Assert.Null(m_hub.StoredText("GameConfigVersion.json"));
    }
}

/// <summary>
/// Checks the shipped files as they lie on disk, without a hub, so this class needs no fixture and
/// no cleanup.
/// </summary>
public sealed class PackagedConfigurationTests
{
    private static string Packaged(string file) => File.ReadAllText(Path.Combine(Content.ContentRepo.Resources, file));

    private static List<string> Keys(string json) =>
        JsonNode.Parse(json)!.AsObject().Select(p => p.Key).ToList();

    /// <summary>
    /// Reflection does not promise an order for fields; sorting by metadata token gives the order
    /// of declaration, which is then compared with the order of keys in the file.
    /// </summary>
    private static List<string> FieldNames<T>() =>
        typeof(T).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken).Select(f => f.Name).ToList();

    [Fact]
    public void The_packaged_version_file_and_game_configuration_have_the_records_keys_in_order()
    {
        Assert.Equal(FieldNames<GameConfigVersion>(), Keys(Packaged("GameConfigVersion.json")));
        Assert.Equal(FieldNames<GameConfigDataModel>(), Keys(Packaged("GameConfig.json")));
        // Keys takes text, so the nested object is written out again before its keys are listed.
        var eventKeys = Keys(JsonNode.Parse(Packaged("GameConfig.json"))!["GameEventData"]!.ToJsonString());
        Assert.Equal(FieldNames<GameEventDataModel>(), eventKeys);
    }

    [Fact]
    public void The_packaged_game_configuration_points_at_the_loopback_content_servers()
    {
        var config = GameConfigDataModel.Parse(Packaged("GameConfig.json"));
        Assert.NotNull(config);
        Assert.Equal(0, config.MinVersionSupport);
        var all = config.URLStorages.Append(config.URLStorage).ToList();
        Assert.Equal(2, config.URLStorages.Count);
        foreach (var url in all)
        {
            var uri = new Uri(url);
            Assert.Equal("http", uri.Scheme);
            // The host must be a literal address: Parse throws on a name such as localhost.
            Assert.True(System.Net.IPAddress.IsLoopback(System.Net.IPAddress.Parse(uri.Host)), url);
        }
        Assert.Equal(config.URLStorages[0], config.URLStorage);
    }

    [Fact]
    public void The_packaged_version_file_matches_the_packaged_files_it_describes()
    {
        Assert.True(JsonUtil.TryFromJson<GameConfigVersion>(Packaged("GameConfigVersion.json"), out var version));
        var config = GameConfigDataModel.Parse(Packaged("GameConfig.json"))!;
        var list = ListSongServersConfig.Parse(Packaged("ListSongServes.json"))!;
        // Raising the version inside a packaged file means raising its entry in the version file
        // too, or this check fails.
        Assert.Equal(config.Version, version.VersionGameConfig);
        Assert.Equal(list.Version, version.VersionSongServes);
    }

    [Fact]
    public void The_packaged_remote_configuration_parses_into_the_record()
    {
        Assert.True(JsonUtil.TryFromJson<RemoteConfigDataModel>(Packaged("RemoteConfigData.json"), out var remote));
        // Parsing alone could succeed with keys missing, so the names and their order are compared
        // as well.
        Assert.Equal(FieldNames<RemoteConfigDataModel>(), Keys(Packaged("RemoteConfigData.json")));
        Assert.NotNull(remote);
    }
}

public sealed class RemoteConfigAdoptionTests : IDisposable
{
    private readonly HubFixture m_hub = new();

    public void Dispose() => m_hub.Dispose();

    [Fact]
    public void A_fetched_configuration_is_adopted_by_the_hub()
    {
        GameManager.Instance.Initialize();
        // Both start out true, so the false values after the fetch must come from the fetched
        // configuration.
        Assert.True(GameManager.Instance.IsSongNewUI);
        Assert.True(GameManager.Instance.Vibrate);
        var fetched = new RemoteConfigDataModel { IsSongNewUI = false, VibrateDefaultEnable = false, VibrationDuration = 25, VibrationAmplitude = 90 };
        RemoteConfigStore.ApplyFetched(fetched);
        // The very object is adopted, so its identity can be compared rather than its fields.
        Assert.Same(fetched, GameManager.Instance.RemoteConfigData);
        Assert.False(GameManager.Instance.IsSongNewUI);
        Assert.False(GameManager.Instance.Vibrate);
        Assert.Equal(25, GameManager.HapticCustomDuration);
        Assert.Equal(90, GameManager.HapticCustomAmplitude);
    }

    [Fact]
    public void The_advertisement_service_gets_every_adopted_configuration_and_the_consent_flow_starts()
    {
        GameManager.Instance.Initialize();
        Assert.NotNull(AdsManager.CurrentAdsController);
        Assert.Same(GameManager.Instance.RemoteConfigData, AdsManager.Instance.RemoteData);
        var fetched = new RemoteConfigDataModel { BannerPosition = 1 };
        RemoteConfigStore.ApplyFetched(fetched);
        Assert.Same(fetched, AdsManager.Instance.RemoteData);
    }

    [Fact]
    public void The_advertisement_service_waits_under_the_overlay_and_opens_promoted_games_through_the_hub()
    {
        GameManager.Instance.Initialize();
        AdsScreens.Overlay.ShowLoading(true);
        Assert.True(LoadingScreen.Instance.IsLoading);
        Assert.True(LoadingScreen.Instance.KeepLoading);
        AdsScreens.Overlay.HideLoading();
        Assert.False(LoadingScreen.Instance.IsLoading);

        var opened = new List<string>();
        Kestrova.Platform.Device.DeviceInfo.Launcher = start => { opened.Add(start.ArgumentList.Single()); return true; };
        try
        {
            AdsScreens.Overlay.OpenCrossAd("tiles2", "https://example.org/tiles2", "result");
            Assert.Single(opened);
            Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.OPENED_ADS + "tiles2", 0));
        }
        finally
        {
            // The launcher is static; left in place it would catch the calls of later tests.
            Kestrova.Platform.Device.DeviceInfo.Launcher = null;
        }
    }

    [Fact]
    public void A_saved_configuration_is_adopted_at_the_next_start()
    {
        // Passing true here goes with a saved file, which the next line confirms before the
        // restart.
        GameManager.Instance.UpdateNewRemoteconfig(new RemoteConfigDataModel { SongIndex = 7, IsSongNewUI = false }, true);
        Assert.True(m_hub.Store.Exists(GameDataFilePath.REMOTE_CONFIG_PATH));

        m_hub.Restart();
        GameManager.Instance.Initialize();
        // Nothing has been passed in since the restart, so the 7 must have come from the saved
        // file.
        Assert.Equal(7, GameManager.Instance.RemoteConfigData.SongIndex);
        Assert.False(GameManager.Instance.IsSongNewUI);
    }

    [Fact]
    public void The_vibration_preference_wins_over_the_remote_default()
    {
        // The stored 0 must win although the remote default says true.
        PlayerPrefs.SetInt(PlayerPrefDefine.VIBRATE, 0);
        GameManager.Instance.UpdateNewRemoteconfig(new RemoteConfigDataModel { VibrateDefaultEnable = true }, false);
        Assert.False(GameManager.Instance.Vibrate);
        // With the preference gone the remote default decides. It is tried as false and then true:
        // had adopting the false one written it down as a preference, the last check would fail.
        PlayerPrefs.DeleteKey(PlayerPrefDefine.VIBRATE);
        GameManager.Instance.UpdateNewRemoteconfig(new RemoteConfigDataModel { VibrateDefaultEnable = false }, false);
        Assert.False(GameManager.Instance.Vibrate);
        GameManager.Instance.UpdateNewRemoteconfig(new RemoteConfigDataModel { VibrateDefaultEnable = true }, false);
        Assert.True(GameManager.Instance.Vibrate);
    }

    [Theory]
    [InlineData(0, ListenMode.Auto)]
    [InlineData(1, ListenMode.Normal)]
    public void The_listen_mode_comes_from_its_preference(int stored, ListenMode mode)
    {
        // Set before Initialize, because the stored mode has to be there when the hub starts up.
        PlayerPrefs.SetInt(PlayerPrefDefine.LISTEN_MODE, stored);
        GameManager.Instance.Initialize();
        Assert.Equal(mode, GameManager.Instance.ListenMode);
    }

    [Fact]
    public void The_catalogue_is_pointed_at_the_hub_and_the_scenes()
    {
        GameManager.Instance.Initialize();
        Assert.Same(GameManager.SaveStoreSettings, KitServices.Catalogue.SaveSettings);
        GameManager.PlayMode = PlayMode.SongUpload;
        Assert.True(KitServices.Catalogue.IsSongUploadMode());
        SceneHelper.Instance.LoadScene(SceneIDs.RESULT_GAME, null, true);
        m_hub.Host.Step();
        Assert.True(KitServices.Catalogue.IsResultSceneShown());
        // A load that is not immediate stops at the loading scene first, and a single step leaves
        // it there. From that state LoadLastScene must lead back to the result scene, not on to
        // the main game.
        SceneHelper.Instance.LoadScene(SceneIDs.MAIN_GAME, () => { }, false);
        m_hub.Host.Step();
        Assert.True(KitServices.Catalogue.IsLoadingSceneOpen());
        KitServices.Catalogue.LoadLastScene();
        m_hub.Host.Step();
        Assert.Equal(SceneIDs.RESULT_GAME, SceneManager.activeScene!.buildIndex);
    }
}
