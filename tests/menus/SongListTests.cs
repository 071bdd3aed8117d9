/*
 * Checks the home scene's song-list tab from the outside: row counts, cell contents, scroll
 * positions, list tabs and clicks. The constructor builds a fixture over a 40-song store and
 * selects tab index 1 but does not open the scene, so a test can first change the store, remote
 * settings, PlayerPrefs or the static list tab. Calling Open then builds the scene from those
 * inputs. From there a test acts through simulated mouse input or direct handler calls, and steps
 * the host where a result needs a frame or some animation time to appear.
 */
using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Menus;

/// <summary>The song-list tab: the three lists, their rows and positions, the mouse, and the cells in them.</summary>
public sealed class SongListTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so scroll positions and
    /// recorded plays in one fixture do not mix with those of another.
    /// </summary>
    private readonly HomeSceneFixture _f;

    public SongListTests()
    {
        // The 40 songs are named in sequence from "Song 1000", so the last is "Song 1039". Both
        // ends are used as expected values in the tests.
        _f = new HomeSceneFixture(TestSongs.Store(40));
        // This is static and is set before a test opens the scene, so the scene comes up with the
        // song list in view.
        UIMenuHomeController.CurrentTabViewIndex = 1;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up on each use instead of being kept, because a test may leave the scene and open it
    /// again, and the scroller must then be the new scene's. Use it only after Open, since the
    /// null-forgiving operators hide a missing list.
    /// </summary>
    private RecyclingScrollList HomeScroller => _f.Refs.HomeList!.m_scroller!;

    [Fact]
    public void The_home_list_has_a_row_per_song_and_the_leaderboard_row()
    {
        var refs = _f.Open();
        // 40 songs plus the leaderboard row. That row is counted even while its height is 0.
        Assert.Equal(41, HomeScroller.NumberOfCells);
        var cells = HomeSceneFixture.Cells(HomeScroller);
        Assert.True(cells.Count >= 4, $"{cells.Count} cells in sight");
        Assert.Equal("Song 1000", cells[0].Song!.Name);
        // The first five cells are rows 0 to 4, which all come before the leaderboard row at index
        // 5, so here row index and song index agree.
        Assert.Equal(Enumerable.Range(0, 5), cells.Take(5).Select(c => c.dataIndex));
        // song rows are 292 high; the leaderboard row takes no room until its cell exists
        Assert.Equal(SongCellViews.UI_SONG_SIZE, refs.HomeList!.GetCellViewSize(HomeScroller, 0));
        Assert.Equal(0f, refs.HomeList.GetCellViewSize(HomeScroller, 5));
    }

    [Fact]
    public void The_leaderboard_row_shows_its_cell_once_the_cell_is_registered()
    {
        // The prefab is registered before Open so that row 5 gets a height and a cell. The cell is
        // a bare RecyclingCell with no UISongMusicItem, which lets the test tell it from a song
        // row.
        Resources.RegisterPrefab(UISongListCustom.LEADERBOARD_CELL_PATH, new Prefab("Leaderboard", () =>
        {
            var go = new GameObject("Leaderboard", new RectTransform());
            go.AddComponent<RecyclingCell>();
            return go;
        }));
        var refs = _f.Open();
        Assert.Equal(SongCellViews.UI_SONG_SIZE, refs.HomeList!.GetCellViewSize(HomeScroller, 5));
        Assert.NotNull(HomeScroller.GetCellViewAtCellIndex(5));
        Assert.Null(HomeScroller.GetCellViewAtCellIndex(5)!.GetComponent<UISongMusicItem>());
        // the row after it shows the sixth song, with its song index
        HomeScroller.ScrollPosition = 600f;
        // Row 6 lies roughly 6 x 292 = 1752 units down, so the list is scrolled, and a frame run,
        // before its cell is asked for.
        _f.Host.Step();
        var sixth = (UISongMusicItem)HomeScroller.GetCellViewAtCellIndex(6)!;
        Assert.Equal("Song 1005", sixth.Song!.Name);
        // The cell's dataIndex counts rows, including the leaderboard row. Row 6 therefore holds
        // song index 6 - 1 = 5, which is "Song 1005".
        Assert.Equal(5, sixth.dataIndex - 1);
    }

    [Fact]
    public void A_remote_layout_with_more_song_rows_than_songs_draws_no_empty_rows()
    {
        _f.Store = TestSongs.Store(2);
        // The layout asks for six song rows (0) and one other row (1), while the store has two
        // songs. The first two zeros are kept, the surplus zeros on both sides of the 1 are
        // dropped, and the result is 0, 0, 1.
        _f.Remote.SongListCustomAds = "[0, 0, 0, 0, 1, 0, 0]";
        _f.Open();
        Assert.Equal(new[] { 0, 0, 1 }, _f.Refs.HomeList!.Layout);
        Assert.Equal(2, HomeSceneFixture.Cells(HomeScroller).Count);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_home_list_and_stops_at_its_top()
    {
        _f.Open();
        var at = HomeSceneFixture.Centre(HomeScroller);
        // The pointer is placed over the list and a frame is run before the wheel turns, so the
        // wheel has a list under it to scroll.
        _f.Host.MouseMove(at);
        _f.Host.Step();
        _f.Host.Wheel(-1f);        // toward the user: down the list
        _f.Host.Step();
        // One wheel notch moves the list by 146 units, half of a 292-unit song row. Three more
        // notches make 4 x 146 = 584.
        Assert.Equal(146f, HomeScroller.ScrollPosition, 1);
        _f.Host.Wheel(-3f);
        _f.Host.Step();
        Assert.Equal(4 * 146f, HomeScroller.ScrollPosition, 1);
        Assert.True(UISongListCustom.m_currentPositionSongList > 0f);
        // Ten notches up would be 1460 units, far more than the 584 scrolled so far, so only a
        // stop at the top can give exactly 0.
        _f.Host.Wheel(10f);
        _f.Host.Step();
        Assert.Equal(0f, HomeScroller.ScrollPosition, 1);
    }

    [Fact]
    public void Dragging_scrolls_the_home_list_and_a_drag_over_a_button_is_no_tap()
    {
        _f.Open();
        // The drag starts on a play button on purpose: the press lands on something clickable, and
        // the movement has to turn it into a scroll.
        var play = HomeSceneFixture.Cells(HomeScroller)[1].m_btnPlay!;
        var from = HomeSceneFixture.Centre(play);
        _f.Host.MouseDown(from);
        _f.Host.Step();
        // The pointer moves in ten steps of 40 pixels with a frame after each, so the scroller
        // sees a continuous drag instead of one jump.
        for (int i = 1; i <= 10; i++)
        {
            _f.Host.MouseMove(from + new Vector2(0, 40f * i));      // window pixels, y up: the content follows upward
            _f.Host.Step();
        }
        _f.Host.MouseUp(from + new Vector2(0, 400f));
        _f.Host.Step();
        Assert.True(HomeScroller.ScrollPosition > 300f, $"scrolled {HomeScroller.ScrollPosition}");
        // The press began on the play button, yet the release must not count as a click once the
        // list has been dragged.
        Assert.Empty(_f.Played);
    }

    [Fact]
    public void Buttons_answer_the_mouse_with_hover_and_press_feedback()
    {
        var refs = _f.Open();
        var play = HomeSceneFixture.Cells(HomeScroller)[0].m_btnPlay!;
        _f.Host.MouseMove(HomeSceneFixture.Centre(play));
        _f.Host.Step();
        _f.Host.Step();
        Assert.True(play.isHovered);
        // pressed: the button scales down to 0.95 within a tenth of a second, and back after the release
        _f.Host.MouseDown(HomeSceneFixture.Centre(play));
        // 0.15 seconds outlasts the tenth of a second the scaling takes, so the settled value is
        // compared and not one partway through.
        _f.Host.StepSeconds(0.15f);
        Assert.Equal(0.95f, play.transform.localScale.X, 3);
        _f.Host.MouseUp(HomeSceneFixture.Centre(play));
        _f.Host.StepSeconds(0.15f);
        Assert.Equal(1f, play.transform.localScale.X, 3);
        // Press and release over the same button also make a full click, so the feedback check
        // leaves exactly one played song behind.
        Assert.Single(_f.Played);

        // white icons and clear tab buttons show a soft highlight instead
        var tab = refs.TabButtons[0]!;
        var glow = tab.GetComponent<HoverGlow>()!;
        _f.Host.MouseMove(HomeSceneFixture.Centre(tab));
        _f.Host.StepSeconds(0.2f);
        Assert.True(glow.IsShown);
        // Only a lower bound is checked for the highlight's strength while hovered. After the
        // pointer leaves, the alpha must be back at exactly 0.
        Assert.True(glow.glow!.alpha > 0.05f);
        _f.Host.MouseMove(HomeSceneFixture.Centre(play));
        _f.Host.StepSeconds(0.2f);
        Assert.False(glow.IsShown);
        Assert.Equal(0f, glow.glow.alpha);
    }

    [Fact]
    public void A_tap_on_play_plays_the_song()
    {
        _f.Open();
        var cell = HomeSceneFixture.Cells(HomeScroller)[2];
        _f.Tap(cell.m_btnPlay!);
        Assert.Equal(new[] { cell.Song }, _f.Played);
        // One tap gives one click sound, so a handler wired twice would show up here as well as in
        // the played songs.
        Assert.Equal(1, _f.Sounds);
    }

    [Fact]
    public void The_position_is_kept_for_the_process_and_stored_when_the_scene_goes()
    {
        _f.Open();
        HomeScroller.NormalizedScrollPosition = 0.5f;
        // The static position is updated by the scene as it runs, so a frame has to pass between
        // moving the list and reading it.
        _f.Host.Step();
        Assert.Equal(0.5f, UISongListCustom.m_currentPositionSongList, 3);
        _f.Leave();
        // After the scene is left, the value held in the static field is also found in
        // PlayerPrefs, where a later launch can read it.
        Assert.Equal(0.5f, PlayerPrefs.GetFloat(PlayerPrefDefine.HOME_LIST_SONG_POSITION), 3);
        _f.Open();
        Assert.Equal(0.5f, HomeScroller.NormalizedScrollPosition, 2);
    }

    [Fact]
    public void The_position_is_stored_when_the_app_goes_to_the_background()
    {
        _f.Open();
        HomeScroller.NormalizedScrollPosition = 0.4f;
        _f.Host.Step();
        // The scene is not left here, so the pause alone has to write the position. An app in the
        // background may be ended without any further call.
        _f.Host.Pause(true);
        Assert.Equal(0.4f, PlayerPrefs.GetFloat(PlayerPrefDefine.HOME_LIST_SONG_POSITION), 3);
    }

    /// <summary>
    /// Plays a relaunch by putting 0.25 in PlayerPrefs without scrolling first. With the remote
    /// switch on the list opens at 0.25, and with it off the stored value is ignored and the list
    /// opens at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0.25f)]
    [InlineData(false, 0f)]
    public void After_a_relaunch_the_stored_position_is_used_only_when_the_remote_switch_asks(bool savePosition, float expected)
    {
        PlayerPrefs.SetFloat(PlayerPrefDefine.HOME_LIST_SONG_POSITION, 0.25f);
        _f.Remote.HomeListSongSavePostion = savePosition;
        _f.Open();
        Assert.Equal(expected, HomeScroller.NormalizedScrollPosition, 2);
    }

    [Fact]
    public void A_name_search_shows_the_results_from_the_top_and_an_empty_text_goes_back()
    {
        _f.Open();
        HomeScroller.NormalizedScrollPosition = 0.3f;
        // The frame lets the list take note of position 0.3 before the search replaces its rows.
        // The last assertion needs that value to come back.
        _f.Host.Step();
        _f.Refs.HomeList!.OnSearchSong("Song 1039");
        Assert.True(_f.Refs.HomeList.IsSearching);
        // A search result has no leaderboard row: one match gives one row, and no match gives none
        // instead of falling back to all songs.
        Assert.Equal(1, HomeScroller.NumberOfCells);
        Assert.Equal("Song 1039", HomeSceneFixture.Cells(HomeScroller).Single().Song!.Name);
        _f.Refs.HomeList.OnSearchSong("nothing like it");
        Assert.Equal(0, HomeScroller.NumberOfCells);
        _f.Refs.HomeList.OnSearchSong("");
        Assert.False(_f.Refs.HomeList.IsSearching);
        Assert.Equal(41, HomeScroller.NumberOfCells);
        Assert.Equal(0.3f, HomeScroller.NormalizedScrollPosition, 2);
    }

    // ----- the list tabs -----

    private bool Shown(Behaviour list) => list.gameObject.activeSelf;

    [Fact]
    public void The_list_tabs_show_one_list_and_highlight_their_button()
    {
        var refs = _f.Open();
        var lists = refs.SongLists!;
        Assert.True(Shown(refs.HomeList!));
        // The highlight is the alpha of the button's image, 1 for the chosen tab and 0 for the
        // others.
        Assert.Equal(1f, lists.m_imgButtonChangeTab[0]!.color.a);
        _f.Tap(refs.ListTabButtons[1]!);
        Assert.Equal(1, SongListSceneController.m_currentTab);
        Assert.True(Shown(refs.Favorites!));
        Assert.False(Shown(refs.HomeList!));
        Assert.Equal(0f, lists.m_imgButtonChangeTab[0]!.color.a);
        Assert.Equal(1f, lists.m_imgButtonChangeTab[1]!.color.a);
        Assert.Equal(lists.m_colorTextButtonChangeTab[1], lists.m_txtButtonChangeTab[1]!.color);
        lists.OnChangeListSong(2, true);
        Assert.True(Shown(refs.YourSongs!));
        // The tap made the only click sound. The direct call to OnChangeListSong switched the list
        // without adding one.
        Assert.Equal(1, _f.Sounds);
    }

    [Fact]
    public void List_tab_3_shows_the_home_list_with_no_button_highlighted()
    {
        // The static tab index is set before Open because it decides which list the scene starts
        // on.
        SongListSceneController.m_currentTab = 3;
        var refs = _f.Open();
        Assert.True(Shown(refs.HomeList!));
        Assert.All(refs.SongLists!.m_imgButtonChangeTab, img => Assert.Equal(0f, img!.color.a));
    }

    [Fact]
    public void From_android_api_30_the_your_songs_button_and_one_separator_are_hidden()
    {
        // The API level is read through a replaceable delegate, so it must be set before Open lays
        // out the tab buttons.
        Fakes.Device.AndroidApiLevel = () => 30;
        var refs = _f.Open();
        Assert.False(refs.SongLists!.m_imgButtonChangeTab[2]!.gameObject.activeSelf);
        // With the third button gone, the second separator would have nothing after it. The first
        // still divides the two remaining buttons.
        Assert.False(refs.SongLists.m_lineTab[1]!.activeSelf);
        Assert.True(refs.SongLists.m_lineTab[0]!.activeSelf);
    }

    [Fact]
    public void A_favourite_marked_in_the_home_list_shows_in_the_favourites_tab()
    {
        var refs = _f.Open();
        var cell = HomeSceneFixture.Cells(HomeScroller)[1];
        var song = cell.Song!;
        Assert.False(cell.ShowsFavorite);
        _f.Tap(cell.m_btnFavorite!);
        Assert.True(ProfileManager.Instance.IsFavoriteSong(song));
        // the list reloads on the change: whichever view shows the song now shows the heart
        cell = HomeSceneFixture.Cells(HomeScroller).Single(c => c.Song == song);
        Assert.True(cell.ShowsFavorite);

        refs.SongLists!.OnChangeListSong(1, true);
        _f.Host.Step();
        var favourites = HomeSceneFixture.Cells(refs.Favorites!.m_scroller!);
        // The favourites list holds exactly the marked song, compared by the song object from the
        // home list and not by its name.
        Assert.Equal(new[] { cell.Song }, favourites.Select(c => c.Song));
        Assert.True(favourites[0].ShowsFavorite);
        Assert.False(refs.Favorites.m_objEmpty!.activeSelf);

        // un-marking it in the favourites empties the list at once
        favourites[0].OnButtonFavoriteSong();
        // The handler that marked the song also un-marks it. After one frame the row is gone and
        // the empty notice is shown.
        _f.Host.Step();
        Assert.Empty(HomeSceneFixture.Cells(refs.Favorites.m_scroller!));
        Assert.True(refs.Favorites.m_objEmpty!.activeSelf);
    }

    [Fact]
    public void Your_songs_start_with_the_add_cell_which_starts_the_upload_flow()
    {
        _f.Existing.Add("Prefabs/UI_PopUp_Browser");
        SongListSceneController.m_currentTab = 2;
        var refs = _f.Open();
        var scroller = refs.YourSongs!.m_scroller!;
        // With nothing imported, the only row is the add cell at index 0. Imported songs come
        // after it, from row 1.
        Assert.Equal(1, scroller.NumberOfCells);
        Assert.Equal(UIBoardYourSongController.ADD_CELL_SIZE, refs.YourSongs.GetCellViewSize(scroller, 0));
        var add = scroller.GetCellViewAtCellIndex(0) as UISongUploaderCell;
        Assert.NotNull(add);
        _f.Tap(add!.m_btnUpload!);
        Assert.Equal("Prefabs/UI_PopUp_Browser", _f.Popups.Single().path);

        // The uploader's own list is filled directly, and RefreshUI then shows the additions: one
        // add cell plus three songs makes four rows.
        var imported = SongUploader.Instance.GetListSongUpload();
        for (int i = 0; i < 3; i++) imported.Add(new SongUploadDataModel { VersionCode = 1, FilePath = $"/music/song{i}.ogg", SongName = $"song{i}" });
        refs.YourSongs.RefreshUI(null);
        Assert.Equal(4, scroller.NumberOfCells);
        Assert.Equal(SongCellViews.UI_SONG_SIZE, refs.YourSongs.GetCellViewSize(scroller, 1));
        var first = scroller.GetCellViewAtCellIndex(1) as UISongUploadItem;
        Assert.NotNull(first);
        Assert.Equal("song0", first!.m_txtName!.text);
        Assert.True(first.m_btnDelete!.gameObject.activeSelf);
    }

    /// <summary>
    /// Only one of the four combinations leads to a video: the remote setting is on and a song was
    /// imported before. A first import is free even when the setting is on.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void The_add_cell_asks_for_a_rewarded_video_only_when_configured_and_a_song_was_imported_before(bool remoteAds, bool importedBefore, bool ads)
    {
        _f.Existing.Add("Prefabs/UI_PopUp_Browser");
        _f.Remote.IsAdsToUploadSong = remoteAds;
        ProfileManager.Instance.IsUploadedSong = importedBefore;
        var videos = new List<Action?>();
        // The fake keeps the success callback instead of running it, so the test can look at the
        // state between the request and the end of the video.
        Fakes.Ads.ViewRewardedVideo = (success, _, _, _, _) => videos.Add(success);
        SongListSceneController.m_currentTab = 2;
        var refs = _f.Open();
        var add = (UISongUploaderCell)refs.YourSongs!.m_scroller!.GetCellViewAtCellIndex(0)!;
        Assert.Equal(ads, add.m_objAds!.activeSelf);
        Assert.Equal(!ads, add.m_objFree!.activeSelf);
        _f.Tap(add.m_btnUpload!);
        if (!ads)
        {
            Assert.Empty(videos);
            Assert.Equal("Prefabs/UI_PopUp_Browser", _f.Popups.Single().path);
            return;
        }
        // No popup may open while the video is still pending. It opens only when the kept callback
        // runs.
        Assert.Empty(_f.Popups);
        // Single also proves that one tap asked for just one video.
        videos.Single()!();
        Assert.Equal("Prefabs/UI_PopUp_Browser", _f.Popups.Single().path);
    }
}
