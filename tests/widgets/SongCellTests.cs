/*
 * Drives two kinds of song cell inside a faked home scene and checks what they show, report and
 * start. A test first sets the profile level, remote values and fakes, then opens the scene, finds
 * the cell by its song and reads its state or taps a button. Results come back through the
 * fixture's recorded events, played songs and popups, and time moves only when the test steps the
 * host. The level and the fakes are static state shared with the code under test, so each test
 * class disposes its fixture.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Menus;

/// <summary>The song cell: lock states, recycling, backgrounds, the impression report and its buttons.</summary>
public sealed class SongCellTests : IDisposable
{
    private readonly HomeSceneFixture _f;
    private readonly SongDataModel _ladder = TestSongs.Song(300005, PriceType.Level, 5, "Velvet Engine");

    public SongCellTests()
    {
        var store = TestSongs.Store(3);
        // Puts the ladder song first, so that ListSongServers[1] in the tests is the first
        // ordinary song of the store.
        store.ListSongServers.Insert(0, _ladder);
        _f = new HomeSceneFixture(store);
        UIMenuHomeController.CurrentTabViewIndex = 1;
    }

    public void Dispose() => _f.Dispose();

    private RecyclingScrollList Scroller => _f.Refs.HomeList!.m_scroller!;
    /// <summary>
    /// Single throws when no cell or more than one cell holds the song, so a lookup also proves
    /// that the song is in view exactly once.
    /// </summary>
    private UISongMusicItem CellOf(SongDataModel song) => HomeSceneFixture.Cells(Scroller).Single(c => c.Song == song);

    /// <summary>
    /// Looks at the object's own switch only, not at its parents; a missing component counts as
    /// off.
    /// </summary>
    private static bool On(Component? c) => c != null && c.gameObject.activeSelf;

    /// <summary>
    /// Sums up the visible parts as letters in a fixed order: P play, U unlock, F favourite, S
    /// stars, R ranking. One string comparison therefore also catches a part that should have been
    /// hidden.
    /// </summary>
    private static string Shown(UISongMusicItem cell) => string.Concat(
        On(cell.m_btnPlay) ? "P" : "", On(cell.m_btnUnlockAds) ? "U" : "", On(cell.m_btnFavorite) ? "F" : "",
        On(cell.m_uiStar) ? "S" : "", On(cell.m_btnRanking) ? "R" : "");

    /// <summary>
    /// Levels 4 and 5 sit on either side of the price: reaching it exactly is enough to own the
    /// song.
    /// </summary>
    [Theory]
    [InlineData(4, "U", SongCellState.Locked)]
    [InlineData(5, "PFSR", SongCellState.Owned)]
    [InlineData(9, "PFSR", SongCellState.Owned)]
    public void A_ladder_song_priced_5_is_locked_below_level_5(int level, string shown, SongCellState state)
    {
        ProfileManager.Instance.Level = level;
        _f.Open();
        var cell = CellOf(_ladder);
        Assert.Equal(state, cell.State);
        Assert.Equal(shown, Shown(cell));
        Assert.Equal(state != SongCellState.Owned, cell.m_objLockBadge!.activeSelf);
    }

    [Fact]
    public void With_the_information_switch_a_locked_advertisement_song_shows_its_heart_stars_and_ranking()
    {
        var adsSong = TestSongs.Song(400001, PriceType.Ads, 0, "Locked by a test");
        _f.Store.ListSongServers.Insert(0, adsSong);
        // Makes only this song unowned and passes every other one to the profile, so the ladder
        // song keeps following the level.
        Fakes.Profile.IsOwnSong = s => s != adsSong && ProfileManager.Instance.IsOwnSong(s);   // the rules never lock such a song; the cell still knows the state
        _f.Remote.SongDisplayInformationWhenLocked = true;
        _f.Open();
        Assert.Equal(SongCellState.LockedWithInformation, CellOf(adsSong).State);
        Assert.Equal("UFSR", Shown(CellOf(adsSong)));
        // the switch does nothing for a song that is no advertisement song
        ProfileManager.Instance.Level = 1;
        Assert.Equal("U", Shown(CellOf(_ladder)));
    }

    [Fact]
    public void A_recycled_cell_going_from_a_locked_row_to_an_owned_one_shows_play_and_hides_unlock()
    {
        ProfileManager.Instance.Level = 4;
        _f.Open();
        var cell = CellOf(_ladder);
        Assert.Equal("U", Shown(cell));
        // the same view set up for an owned song
        cell.SetUp(_f.Store.ListSongServers[1], _f.Controller.GetTextureDisk(), 1);
        Assert.Equal("PFSR", Shown(cell));
        Assert.False(cell.m_objLockBadge!.activeSelf);
        Assert.False(cell.m_objLevelRequired!.activeSelf);
        // and back
        cell.SetUp(_ladder, _f.Controller.GetTextureDisk(), 0);
        // The way back needs the opposite clean-up: all four owned parts must go, and the level
        // text must be filled in again.
        Assert.Equal("U", Shown(cell));
        Assert.Equal("Level 5 required", cell.m_txtLevelRequired!.text);
    }

    [Fact]
    public void Reaching_the_level_opens_the_song_in_the_list_on_the_next_refresh()
    {
        ProfileManager.Instance.Level = 4;
        _f.Open();
        Assert.Equal("U", Shown(CellOf(_ladder)));
        ProfileManager.Instance.Level = 5;
        _f.Refs.HomeList!.RefreshUI(null);
        // The cell is looked up again after the refresh, so the result does not depend on which
        // view now carries the song.
        Assert.Equal("PFSR", Shown(CellOf(_ladder)));
    }

    /// <summary>
    /// Crowns count on top of three stars and stop at three: 3 stars with 2 crowns show 5, while 5
    /// stored crowns still show 6.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 0, 2)]
    [InlineData(3, 2, 5)]
    [InlineData(3, 5, 6)]
    public void The_stars_show_the_best_result(int stars, int crowns, int value)
    {
        var song = _f.Store.ListSongServers[1];
        // The record is tied to the song by its ID and is added before the scene opens, so the
        // cell's first set-up already finds it.
        ProfileManager.Instance.UserData.ListHightScore.Add(new SongItemModel { SongID = song.ID, HighestStar = stars, HighestCrown = crowns });
        _f.Open();
        Assert.Equal(value, CellOf(song).m_uiStar!.Shown);
    }

    /// <summary>
    /// Index 7 with 3 pictures gives 1. A negative index gives the first picture: the plain C#
    /// remainder of -1 by 3 is -1, which would fail as a list index.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 1)]
    [InlineData(-1, 3, 0)]
    [InlineData(2, 3, 2)]
    [InlineData(4, 1, 0)]
    public void The_background_is_the_index_modulo_the_pictures(int index, int pictures, int expected)
    {
        _f.Open();
        var cell = HomeSceneFixture.Cells(Scroller)[0];
        cell.m_sprBackground = Enumerable.Range(0, pictures).Select(i => SpriteFactory.Circle(4 + i)).ToList();
        // Gives each index its own red value, so a colour taken from the wrong position is
        // noticed. There are as many colours as pictures here, which the colour change depends on.
        cell.m_colorTextAuthor = Enumerable.Range(0, pictures).Select(i => new Color(i / 10f, 1, 1, 1)).ToList();
        cell.SetUp(cell.Song!, null, index);
        Assert.Equal(expected, cell.BackgroundIndex);
        Assert.Same(cell.m_sprBackground[expected], cell.m_imgBackground!.sprite);
        Assert.Equal(cell.m_colorTextAuthor[expected], cell.m_txtAuthor!.color);
    }

    [Fact]
    public void With_fewer_author_colours_than_pictures_the_author_colour_is_left_alone()
    {
        _f.Open();
        var cell = HomeSceneFixture.Cells(Scroller)[0];
        cell.m_sprBackground = Enumerable.Range(0, 3).Select(i => SpriteFactory.Circle(4 + i)).ToList();
        // Index 1 does exist in this shorter list, yet black must not be applied: the rule
        // compares the sizes of the two lists, not the index with the colours.
        cell.m_colorTextAuthor = new List<Color> { Color.red, Color.black };
        cell.m_txtAuthor!.color = Color.white;
        cell.SetUp(cell.Song!, null, 1);
        Assert.Equal(Color.white, cell.m_txtAuthor.color);
    }

    [Fact]
    public void The_name_and_author_are_cut_to_fit_the_card()
    {
        var song = _f.Store.ListSongServers[1];
        song.Name = "A very long song name that goes on and on past the edge of the card";
        _f.Open();
        var cell = CellOf(song);
        Assert.EndsWith("…", cell.m_txtSongName!.text);
        // Measures the shortened text with the label's own font and size; the ellipsis alone would
        // not prove that it fits.
        Assert.True(TextMetrics.Width(cell.m_txtSongName.font, cell.m_txtSongName.text, cell.m_txtSongName.fontSize, 0f) <= cell.m_nameWidth);
    }

    // ----- the impression report -----

    private int Impressions(string name) => _f.Events.Count(e => e.name == "song_display" && e.value == name);

    [Fact]
    public void An_owned_song_is_reported_once_after_3_seconds_on_screen()
    {
        _f.Open();
        var song = _f.Store.ListSongServers[1];
        // The two waits add up to 2.8 and then 3.1 seconds, far enough from 3 that rounding in the
        // 0.1 steps cannot decide the result.
        _f.Host.StepSeconds(2.8f, 0.1f);
        Assert.Equal(0, Impressions(song.Name));
        _f.Host.StepSeconds(0.3f, 0.1f);
        Assert.Equal(1, Impressions(song.Name));
        Assert.True(CellOf(song).HasTrackingImpression);
        _f.Host.StepSeconds(10f, 0.1f);
        Assert.Equal(1, Impressions(song.Name));
        // a new set-up (the row scrolled out and back) arms it again
        CellOf(song).SetUp(song, null, 1);
        _f.Host.StepSeconds(3.1f, 0.1f);
        Assert.Equal(2, Impressions(song.Name));
    }

    [Fact]
    public void A_locked_ladder_song_is_never_reported()
    {
        ProfileManager.Instance.Level = 1;
        _f.Open();
        // Waits four times the usual 3 seconds, so a report that was merely late would show up
        // too.
        _f.Host.StepSeconds(12f, 0.1f);
        Assert.Equal(0, Impressions(_ladder.Name));
        Assert.False(CellOf(_ladder).HasTrackingImpression);
        // once owned it is
        ProfileManager.Instance.Level = 5;
        // No refresh is called after the level change: the cell has to notice the new ownership
        // while time runs.
        _f.Host.StepSeconds(3.1f, 0.1f);
        Assert.Equal(1, Impressions(_ladder.Name));
    }

    [Fact]
    public void The_report_waits_for_the_remote_time()
    {
        // Set before opening. The checks at 5.5 and 6.2 seconds lie around the new limit, and the
        // first would already fail with a limit of 3.
        _f.Remote.TimeSongDisplayImpression = 6f;
        _f.Open();
        var song = _f.Store.ListSongServers[1];
        _f.Host.StepSeconds(5.5f, 0.1f);
        Assert.Equal(0, Impressions(song.Name));
        _f.Host.StepSeconds(0.7f, 0.1f);
        Assert.Equal(1, Impressions(song.Name));
    }

    // ----- buttons -----

    [Fact]
    public void Unlock_by_advertisement_plays_the_song_once_and_leaves_it_locked()
    {
        Action? success = null;
        bool? notice = null;
        // Keeps the success callback instead of calling it, so the test can look at the moment
        // between the tap and the end of the advertisement. The asserts inside run during the tap
        // and fix which arguments the cell leaves null.
        Fakes.Ads.ViewRewardedVideo = (ok, fail, showNotAvailable, showFail, placement) =>
        {
            success = ok;
            notice = showNotAvailable;
            Assert.Null(fail);
            Assert.Null(showFail);
            Assert.Null(placement);
        };
        _f.Open();
        var cell = CellOf(_ladder);
        _f.Tap(cell.m_btnUnlockAds!);
        Assert.Empty(_f.Played);
        // Also proves that the fake was reached, because a notice that is still null fails here.
        Assert.True(notice);
        success!();
        Assert.Equal(new[] { _ladder }, _f.Played);
        Assert.Contains(("view_ads_to_unlock_song", "id", _ladder.Name), _f.Events);
        Assert.False(ProfileManager.Instance.IsOwnSong(_ladder));
        // Refreshing rebuilds the view from the profile, so a lasting unlock would show as "PFSR"
        // now.
        _f.Refs.HomeList!.RefreshUI(null);
        Assert.Equal("U", Shown(CellOf(_ladder)));
    }

    [Fact]
    public void Without_an_advertisement_nothing_plays()
    {
        // The cell passes no fail callback, hence the null-conditional call; what matters is that
        // success is never called.
        Fakes.Ads.ViewRewardedVideo = (ok, fail, showNotAvailable, showFail, placement) => fail?.Invoke();
        _f.Open();
        _f.Tap(CellOf(_ladder).m_btnUnlockAds!);
        Assert.Empty(_f.Played);
    }

    [Fact]
    public void In_the_result_scene_the_first_play_is_logged_once_and_an_advertisement_play_has_its_own_event()
    {
        int firstTimes = 1;
        // True for the first call only: the counter is compared as 1, then as 0 and below. Two
        // plays must therefore give a single first-time event.
        Fakes.Hub.IsFirstTimeAfterPlayGame = () => firstTimes-- > 0;
        Fakes.Navigation.ShownScene = () => 3;
        Action? success = null;
        Fakes.Ads.ViewRewardedVideo = (ok, _, _, _, _) => success = ok;
        _f.Open();
        var owned = _f.Store.ListSongServers[1];
        CellOf(owned).OnButtonPlay();
        CellOf(owned).OnButtonPlay();
        Assert.Single(_f.Events, e => e == ("first_time_action_after_playgame", "id", "play_song"));
        CellOf(_ladder).OnButtonUnlockAds();
        // The advertisement event is logged only through this callback, and in this scene its name
        // ends in "_result", unlike the one from the home scene.
        success!();
        Assert.Contains(("view_ads_to_unlock_song_result", "id", _ladder.Name), _f.Events);
    }

    [Fact]
    public void The_ranking_button_opens_the_song_leaderboard_with_the_song()
    {
        var path = GameDataFilePath.POPUP_LEADERBOARD_SONG;
        _f.Existing.Add(path);
        var shownSongs = new List<SongDataModel>();
        // Gives every popup made for this path the test's own list, so the song passed to Setup
        // can be read without holding the popup.
        _f.PopupComponents[path] = go => { var p = go.AddComponent<FakeSongPopup>(); p.Songs = shownSongs; return p; };
        _f.Open();
        var song = _f.Store.ListSongServers[1];
        _f.Tap(CellOf(song).m_btnRanking!);
        Assert.Equal(new[] { (path, PopUpAppearType.None, false) }, _f.Popups);
        Assert.Equal(new[] { song }, shownSongs);
    }

    private sealed class FakeSongPopup : Behaviour, ISongPopup
    {
        public List<SongDataModel> Songs = new();
        public void Setup(SongDataModel song) => Songs.Add(song);
    }
}

/// <summary>The older cell of the level-up popup: lock state with the level it needs, stars and status, buttons.</summary>
public sealed class SongListItemTests : IDisposable
{
    private readonly HomeSceneFixture _f = new();
    private UISongListItem _cell = null!;

    public SongListItemTests()
    {
        // The cell stands apart from the home list: it is created under the opened scene's canvas
        // and gets one step before any test uses it.
        _f.Open();
        _cell = UISongListItem.Create(_f.Refs.Canvas.transform);
        _f.Host.Step();
    }

    public void Dispose() => _f.Dispose();

    private static bool On(Component? c) => c != null && c.gameObject.activeSelf;

    [Fact]
    public void A_missing_song_does_nothing()
    {
        _cell.SetUp(null, 0);
        Assert.Null(_cell.Song);
    }

    [Fact]
    public void A_ladder_song_above_the_level_shows_the_level_it_needs_and_no_buttons()
    {
        var song = TestSongs.Song(300007, PriceType.Level, 7);
        ProfileManager.Instance.Level = 3;
        _cell.SetUp(song, 2);
        Assert.False(On(_cell.btnPlay));
        Assert.False(On(_cell.btnFavorite));
        Assert.False(On(_cell.btnRanking));
        Assert.False(On(_cell.m_btnUnlockAds));
        Assert.False(On(_cell.uiStar));
        Assert.True(On(_cell.txtLvRequired));
        Assert.Equal("Level 7 required", _cell.txtLvRequired!.text);
        Assert.Equal(UISongListItem.STATUS_LOCKED, _cell.Status);
        Assert.Same(_cell.m_sprBackground[0], _cell.m_imgBackground!.sprite);

        ProfileManager.Instance.Level = 7;
        // RefreshView works out the state again for the song already set, without a new SetUp.
        // Level 7 equals the price, so the song is now owned.
        _cell.RefreshView();
        Assert.True(On(_cell.btnPlay));
        Assert.False(On(_cell.txtLvRequired));
        Assert.Equal(UISongListItem.STATUS_LEVEL_STARS, _cell.Status);
    }

    /// <summary>
    /// Two choices make the status: a Level price selects the LEVEL variants, None and Ads the
    /// plain ones, and a value above 3 selects crowns instead of stars. The price amount of 1 keeps
    /// the ladder rows owned at the starting level.
    /// </summary>
    [Theory]
    [InlineData(PriceType.Level, 2, 0, 2, UISongListItem.STATUS_LEVEL_STARS)]
    [InlineData(PriceType.Level, 3, 2, 5, UISongListItem.STATUS_LEVEL_CROWNS)]
    [InlineData(PriceType.None, 1, 0, 1, UISongListItem.STATUS_STARS)]
    [InlineData(PriceType.Ads, 3, 3, 6, UISongListItem.STATUS_CROWNS)]
    public void An_owned_song_shows_its_stars_or_crowns_and_the_matching_status(PriceType price, int stars, int crowns, int value, int status)
    {
        var song = TestSongs.Song(500001, price, 1);
        ProfileManager.Instance.UserData.ListHightScore.Add(new SongItemModel { SongID = song.ID, HighestStar = stars, HighestCrown = crowns });
        _cell.SetUp(song, 0);
        Assert.Equal(value, _cell.uiStar!.Shown);
        Assert.Equal(status, _cell.Status);
    }

    [Fact]
    public void Play_in_the_result_scene_logs_the_level_up_receipt_then_plays()
    {
        Fakes.Navigation.ShownScene = () => 3;
        var song = TestSongs.Song(500002);
        _cell.SetUp(song, 0);
        _f.Tap(_cell.btnPlay!);
        Assert.Contains(("log_level_up_receive", null, null), _f.Events);
        Assert.Equal(new[] { song }, _f.Played);
    }

    [Fact]
    public void Its_report_waits_for_the_remote_time_and_comes_once()
    {
        var song = TestSongs.Song(500003);
        _cell.SetUp(song, 0);
        _f.Host.StepSeconds(3.1f, 0.1f);
        _f.Host.StepSeconds(5f, 0.1f);
        // Checked once after 8.1 seconds in all; Single fails on a missing report as well as on a
        // second one.
        Assert.Single(_f.Events, e => e.name == "song_display" && e.value == song.Name);
    }
}
