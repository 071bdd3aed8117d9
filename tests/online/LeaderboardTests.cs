/*
 * Opens the total, friends and song boards on a device signed in to a test server, and checks the
 * rows, the player's rank, the caches on disk and the requests made. BoardsFixture.StartAsync
 * seeds the server, signs the player in and loads a scene, and a test then opens a popup and steps
 * frames until the answer arrives. A few more frames are stepped before list cells are read.
 * Expected numbers come from BoardSeed's formulas, so a change there moves them. Cache reads flush
 * pending writes first, since boards are saved on another thread.
 */
using System.Text.Json.Nodes;
using Kestrova.Lumaret;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Online;

/// <summary>The leaderboard popups against the real online server, seeded with 150 rows whose crowns tie in pairs.</summary>
public sealed class LeaderboardTests
{
    /// <summary>
    /// Takes the cells that are active and bound to a row, sorted by row index because the
    /// hierarchy's order need not match the list's. A long board may have fewer cells than rows, so
    /// this is what is on screen and not the whole list.
    /// </summary>
    private static List<UILeaderboardUser> ListedRows(UILeaderboardController _, UILeaderboardViewController tab) =>
        tab.GetComponentsInChildren<UILeaderboardUser>().Where(c => c.dataIndex >= 0 && c.gameObject.activeInHierarchy).OrderBy(c => c.dataIndex).ToList();

    [Fact]
    public async Task The_total_tab_lists_the_rows_of_most_crowns_ranks_the_player_apart_and_asks_the_cloud_once_a_scene()
    {
        await using var f = await BoardsFixture.StartAsync(BoardSeed.Json(), "Me");
        // Set before the popup opens so that the limit of 50 applies to its first fill; the
        // fixture's disposal puts the game's own services back.
        GameServices.Leaderboards = new BoardsWithRows(50);
        var popup = f.OpenBoards();
        var total = popup.leaderboardTotal!;
        Assert.True(f.StepUntil(() => total.m_userScoresList.Count == 100), "the total board did not come");
        f.Steps();

        // The 100 rows of most crowns ("Friend A" and the player's own row among them), most first; 50 listed.
        Assert.Equal(50, total.m_countUser);
        var crowns = total.m_userScoresList.Select(r => r.Crown).ToList();
        Assert.Equal(crowns.OrderByDescending(c => c), crowns);
        // "Friend A" leads with 3000. CrownOf then gives 2000 for k = 1, 1990 for 2 and 3, and
        // 1980 for 4 and 5.
        Assert.Equal(new[] { 3000, 2000, 1990, 1990, 1980, 1980 }, crowns.Take(6));
        // "Friend A" and the player take two of the 100 places, which leaves 98 for seeded
        // players. The last has 2000 - 10 * 49 = 1510 crowns, whichever of the tied 98th and 99th
        // it is.
        Assert.Equal(BoardSeed.CrownOf(98), crowns[^1]);
        // Row 73 has 1640 crowns and row 74 has 1630, so 73 seeded players and "Friend A" stand
        // above 1635. The rank counts from 1 and is found among the 100 rows held, even though it
        // lies past the 50 listed.
        Assert.Equal(75, total.m_indexRank);
        Assert.Equal("75", total.userScore!.m_txtIndex!.text);
        Assert.Equal("Me", total.userScore.m_txtName!.text);
        Assert.Equal(BoardSeed.MyCrowns.ToString(), total.userScore.m_txtCrown!.text);
        Assert.False(total.m_objLoading!.activeSelf);

        // Ranks 1 to 3 carry their medal and background and no rank text; the others their number.
        var rows = ListedRows(popup, total);
        Assert.True(rows.Count >= 4, "the list shows no rows");
        for (int i = 0; i < 4; i++)
        {
            bool podium = i < 3;
            Assert.Equal(podium, rows[i].m_imgMedal!.gameObject.activeSelf);
            Assert.Equal(!podium, rows[i].m_txtIndex!.gameObject.activeSelf);
            // Ranks from the fourth on share the background at index 3, hence the cap; medals
            // exist for the first three alone.
            Assert.Same(LeaderboardLook.RankBackgrounds()[Math.Min(i, 3)], rows[i].imgInfo!.sprite);
            if (podium) Assert.Same(LeaderboardLook.Medals()[i], rows[i].m_imgMedal!.sprite);
        }
        Assert.Equal("4", rows[3].m_txtIndex!.text);
        Assert.Equal("Friend A", rows[0].m_txtName!.text);
        Assert.Contains(rows[2].m_txtName!.text, new[] { "P002", "P003" });   // a tie: the backend orders it

        // The cache holds the rows, enciphered.
        var cached = BoardsFixture.Cache<UserScoreList>(GameDataFilePath.LEADER_BOARD);
        Assert.Equal(100, cached!.listUser.Count);
        Assert.True(SaveStore.Current.TryGetPath(GameDataFilePath.LEADER_BOARD, out var file));
        Assert.DoesNotContain("listUser", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(file)));

        // Reopened in the same scene: the same rows, no new query.
        Assert.Equal(1, f.Requests.Count("GET", "/db/leaderboard_game.json"));
        // Counts requests of any method on any path under the game board, so a repeated friends
        // query or a single-row read would be noticed as well as the main query.
        int before = f.Requests.Lines.Count(l => l.Contains("/db/leaderboard_game", StringComparison.Ordinal));
        popup.ClosePopUp(false);
        f.Steps();
        var again = f.OpenBoards();
        // The condition never holds, so this steps the full half second and gives an unwanted
        // query time to reach the server's log.
        f.StepUntil(() => false, 0.5);
        Assert.Same(popup, again);
        Assert.Equal(before, f.Requests.Lines.Count(l => l.Contains("/db/leaderboard_game", StringComparison.Ordinal)));
        Assert.Equal(50, again.leaderboardTotal!.m_countUser);
        Assert.Equal("75", again.leaderboardTotal.userScore!.m_txtIndex!.text);
    }

    [Fact]
    public async Task Three_friends_of_whom_one_has_no_row_give_two_rows_and_the_player_ranked_among_them()
    {
        await using var f = await BoardsFixture.StartAsync(BoardSeed.Json(), "Me");
        var popup = f.OpenBoards();
        var friends = popup.leaderboardFriends!;
        Assert.True(f.StepUntil(() => friends.m_userScoresList.Count == 3), "the friends board did not come");
        // "Friend C" has no row and is left out. The player is put among the friends by crowns:
        // 3000, 1635, 100.
        Assert.Equal(new[] { "Friend A", "Me", "Friend B" }, friends.m_userScoreTop.Select(r => r.Name));
        Assert.Equal(2, friends.m_indexRank);
        Assert.Equal(3, BoardsFixture.Cache<UserScoreList>(GameDataFilePath.LEADER_BOARD_FRIENDS)!.listUser.Count);

        // The friends' rows arrived while this tab had not yet been chosen; the switch has to show
        // them and hide the total board.
        popup.ChangeTabView(1, true);
        f.Steps();
        Assert.True(friends.gameObject.activeSelf);
        Assert.False(popup.leaderboardTotal!.gameObject.activeSelf);
        Assert.True(friends.userScore!.gameObject.activeSelf);
        Assert.False(friends.btnFacebook!.activeSelf);
        var rows = ListedRows(popup, friends);
        Assert.Equal(3, rows.Count);
        Assert.Equal("Friend B", rows[2].m_txtName!.text);
    }

    [Fact]
    public async Task A_player_without_friend_rows_ranks_first_among_friends_and_keeps_the_dots_on_the_total_board()
    {
        // With no crowns and a single friend who has no row, the player is alone on the friends
        // board, and 152 seeded rows keep them out of the total board's 100.
        await using var f = await BoardsFixture.StartAsync(BoardSeed.Json(), "Loner", crowns: 0);
        var popup = f.OpenBoards();
        var friends = popup.leaderboardFriends!;
        var total = popup.leaderboardTotal!;
        // Both boards are awaited because -1 is also the rank before an answer, so checking it
        // earlier would prove nothing.
        Assert.True(f.StepUntil(() => friends.m_userScoresList.Count == 1 && total.m_userScoresList.Count == 100), "the boards did not come");
        Assert.Equal(1, friends.m_indexRank);
        Assert.True(friends.userScore!.m_imgMedal!.gameObject.activeSelf);
        Assert.False(friends.userScore.m_txtIndex!.gameObject.activeSelf);
        // Outside the 100 rows of most crowns: the rank stays as it was.
        Assert.Equal(-1, total.m_indexRank);
        Assert.Equal("...", total.userScore!.m_txtIndex!.text);
    }

    [Fact]
    public async Task A_song_board_shows_zero_for_a_negative_score_a_question_mark_for_an_absent_player_and_drops_answers_for_another_song()
    {
        await using var f = await BoardsFixture.StartAsync(BoardSeed.Json(), "Me");
        var popup = f.OpenSong(BoardSeed.SongWithRows);
        Assert.True(f.StepUntil(() => popup.m_listSong.Count == 3), "the song board did not come");
        f.Steps();
        // Seeded scores are 5000 - 1000k for the first two players and -40 for the third. The data
        // keeps the negative value; zero appears in the row's text alone.
        Assert.Equal(new[] { 4000, 3000, -40 }, popup.m_listSong.Select(r => r.Score));
        var rows = popup.GetComponentsInChildren<UIPopupLeaderboardSongItem>().Where(c => c.dataIndex >= 0 && c.gameObject.activeInHierarchy).OrderBy(c => c.dataIndex).ToList();
        Assert.Equal(3, rows.Count);
        Assert.Equal("0", rows[2].m_txtSongScore!.text);
        Assert.True(rows[2].m_imgMedal!.gameObject.activeSelf);
        // The player has no score for this song, so their own line shows a question mark in place
        // of a rank.
        Assert.Equal("?", popup.m_myData!.m_txtRanking!.text);
        Assert.True(popup.m_myData.m_txtRanking.gameObject.activeSelf);
        Assert.Equal(BoardSeed.MeId, popup.m_myData.UserID);
        Assert.False(popup.m_btnLoginFacebook!.activeSelf);
        Assert.Equal(3, BoardsFixture.Cache<ListLeaderboardSongData>(LeaderboardRows.SongCacheKey(BoardSeed.SongWithRows))!.ListSongs.Count);

        // The other song had a cached row; its board now has none: list and cache empty.
        var otherKey = LeaderboardRows.SongCacheKey(BoardSeed.SongWithoutRows);
        // An old row is cached so the popup has something to show at once. The check straight
        // after Setup runs before any frame is stepped, so that row can have come from the cache
        // alone.
        LeaderboardRows.Save(otherKey, new ListLeaderboardSongData { ListSongs = { new LeaderboardSongData { UserId = "1", UserName = "Old", SongID = BoardSeed.SongWithoutRows, Score = 7 } } });
        // Taken just before Setup, so the later comparison counts the one query this song causes.
        int songQueries = f.Requests.Count("GET", "/db/leaderboard_song/");
        popup.Setup(new SongDataModel { ID = BoardSeed.SongWithoutRows, Name = "Quiet song" });
        Assert.Single(popup.m_listSong);
        Assert.True(f.StepUntil(() => popup.m_listSong.Count == 0), "the empty answer did not empty the list");
        Assert.Equal(songQueries + 1, f.Requests.Count("GET", "/db/leaderboard_song/"));
        Assert.Empty(BoardsFixture.Cache<ListLeaderboardSongData>(otherKey)!.ListSongs);
        Assert.True(popup.m_objLoading!.activeSelf);

        // A late answer for the first song is not taken for the one shown.
        var late = await CloudDatabase.DefaultInstance.RootReference.Child("leaderboard_song").Child(BoardSeed.SongWithRows.ToString())
            .OrderByChild("Score").LimitToLast(20).GetValueAsync();
        // Posted straight to the event that carries answers, while the other song is shown. The
        // popup must tell by the answer's song that it is not its own, and leave both its list and
        // that song's cache empty.
        EventDispatcher.Instance.PostEvent(EventID.GetLeaderboardSong, late);
        f.Steps();
        Assert.Empty(popup.m_listSong);
        Assert.Empty(BoardsFixture.Cache<ListLeaderboardSongData>(otherKey)!.ListSongs);
        Assert.Equal(BoardSeed.SongWithoutRows, popup.SongID);
    }

    [Fact]
    public async Task A_song_board_kept_is_read_back_at_once_written_beside_the_main_thread_in_the_order_asked_and_its_rows_keep_their_pictures()
    {
        await using var f = await BoardsFixture.StartAsync(BoardSeed.Json(), "Me");
        // Taken after the last await before the checks, so it is the thread that steps the frames
        // and asks for the saves.
        int main = Environment.CurrentManagedThreadId;
        var writers = new System.Collections.Concurrent.ConcurrentQueue<int>();
        var store = SaveStore.Current;
        // Notes the thread of each song cache write and passes over other saves. The hook runs on
        // the writing thread, which is why the ids go into a concurrent queue.
        store.BeforeReplace = path =>
        {
            if (path.Contains(LeaderboardRows.SONG_CACHE_PREFIX.TrimEnd('/'), StringComparison.Ordinal)) writers.Enqueue(Environment.CurrentManagedThreadId);
        };
        try
        {
            var key = LeaderboardRows.SongCacheKey(BoardSeed.SongWithoutRows);
            // Five saves to one key with no pause between them. If writes could overtake one
            // another, an older score might be the one left on disk.
            for (int score = 1; score <= 5; score++)
                LeaderboardRows.Save(key, new ListLeaderboardSongData { ListSongs = { new LeaderboardSongData { UserId = "1", UserName = "Old", SongID = BoardSeed.SongWithoutRows, Score = score } } });
            // Read back at once, on disk yet or not: the popup opened now shows the last rows kept.
            Assert.True(LeaderboardRows.TryLoad<ListLeaderboardSongData>(key, out var now));
            Assert.Equal(5, Assert.Single(now.ListSongs).Score);
            var popup = f.OpenSong(BoardSeed.SongWithoutRows);
            Assert.Equal(5, Assert.Single(popup.m_listSong).Score);
            // Cache flushes before it reads, so the writes are finished here and the thread checks
            // below have entries to look at.
            Assert.Equal(5, Assert.Single(BoardsFixture.Cache<ListLeaderboardSongData>(key)!.ListSongs).Score);
            // Without this the next check would pass on an empty queue.
            Assert.NotEmpty(writers);
            Assert.DoesNotContain(main, writers);

            // The answer's rows replace them, on disk too; their pictures come in later frames and stay.
            popup.Setup(new SongDataModel { ID = BoardSeed.SongWithRows, Name = "Song" });
            Assert.True(f.StepUntil(() => popup.m_listSong.Count == 3), "the song board did not come");
            Assert.Equal(3, BoardsFixture.Cache<ListLeaderboardSongData>(LeaderboardRows.SongCacheKey(BoardSeed.SongWithRows))!.ListSongs.Count);
            var rows = popup.GetComponentsInChildren<UIPopupLeaderboardSongItem>().Where(c => c.dataIndex >= 0 && c.gameObject.activeInHierarchy).ToList();
            Assert.Equal(3, rows.Count);
            // Pictures load after the rows, so this waits until no row has the default one.
            Assert.True(f.StepUntil(() => rows.All(r => r.m_avatar!.sprite != LeaderboardLook.DefaultPicture())), "the rows' pictures did not come");
            // A picture cut out as a disc: clear in its corners, as the picture is in its middle.
            var round = rows[0].m_avatar!.sprite!.texture;
            // The first pixel is a corner and must be clear. The index below is half the height in
            // rows plus half a row, the middle, which must be opaque.
            Assert.Equal(0, round.pixels[0].a);
            Assert.Equal(255, round.pixels[round.height / 2 * round.width + round.width / 2].a);
            Assert.DoesNotContain(main, writers);
        }
        finally
        {
            // Cleared before the fixture is disposed, since disposal flushes and may still write
            // through this store.
            store.BeforeReplace = null;
        }
    }

    [Fact]
    public async Task Bad_rows_an_unreadable_count_is_left_out_and_an_id_that_is_no_plain_key_keeps_the_default_picture_without_a_request()
    {
        // Two rows are added straight to the database: one with the most crowns but an id holding
        // path characters, one whose crown count is text.
        var seed = BoardSeed.Json(s => s["database"] = new JsonObject
        {
            ["leaderboard_game/sOdd"] = new JsonObject { ["Id"] = "../x", ["Name"] = "Odd", ["Crown"] = 5000, ["Star"] = 1, ["Level"] = 1 },
            ["leaderboard_game/sBad"] = new JsonObject { ["Id"] = "400000000000001", ["Name"] = "Bad", ["Crown"] = "many", ["Star"] = 1, ["Level"] = 1 },
        });
        await using var f = await BoardsFixture.StartAsync(seed, "Me");
        var popup = f.OpenBoards();
        var total = popup.leaderboardTotal!;
        Assert.True(f.StepUntil(() => total.m_userScoresList.Count > 0), "the total board did not come");
        // The unreadable row takes one of the 100 places in the answer and is then dropped, which
        // leaves 99.
        Assert.Equal(99, total.m_userScoresList.Count);
        Assert.DoesNotContain(total.m_userScoresList, r => r.Name == "Bad");
        Assert.Equal("Odd", total.m_userScoresList[0].Name);

        f.Steps();
        var rows = ListedRows(popup, total);
        // Row 1 is "Friend A", whose id is plain. Waiting for that picture shows that loading has
        // run, so the default picture still on row 0 means a refusal and not a delay.
        Assert.True(f.StepUntil(() => rows[1].avatar!.sprite != LeaderboardLook.DefaultPicture()), "no picture came for a plain id");
        Assert.Same(LeaderboardLook.DefaultPicture(), rows[0].avatar!.sprite);
        // Both forms are looked for because a client may collapse "../x" to "/x" before sending.
        // The log holds unescaped paths, so an encoded form would be found too.
        Assert.DoesNotContain(f.Requests.Lines, l => l.Contains("../x", StringComparison.Ordinal) || l.Contains("/x/picture", StringComparison.Ordinal));
        Assert.False(SaveStore.Current.Exists("Avatar/../x.png"));
    }
}
