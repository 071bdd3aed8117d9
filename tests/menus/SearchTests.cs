/*
 * Checks the song search at two levels: the search functions alone over the small catalogue, then
 * the search tab and the album board as a player uses them in the home scene. The name, the chosen
 * tags and the album shown are held in static fields, which is how they outlive a scene reload;
 * the reload tests leave for another scene, open the tab again and compare. Scene tests read the
 * views through the fixture on each use, because a reload builds new ones. Expected IDs follow the
 * catalogue's list order, home, then albums, then level ladder, and the array comparisons check
 * that order too.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;

namespace Kestrova.Tests.Menus;

/// <summary>The searches over the catalogue and the tag choice, free of the scene.</summary>
public sealed class SongSearchTests
{
    /// <summary>
    /// Each row is a name, the tags and the IDs expected in order. For "love" with EDM and Pop, the
    /// name gives 101, 103 and 201; 101 has no EDM and drops out, leaving 103 and 201. For
    /// Instrumentals alone, 102 stands in the home and album lists but appears once, at its home
    /// place.
    /// </summary>
    public static TheoryData<string, SongTag[], int[]> Cases => new()
    {
        // a name searches the home and album lists, by name or else author, never the level ladder
        { "love", Array.Empty<SongTag>(), new[] { 101, 103, 201 } },
        { "LOVE", Array.Empty<SongTag>(), new[] { 101, 103, 201 } },
        { "zzz", Array.Empty<SongTag>(), Array.Empty<int>() },
        // tags alone search all three lists; a song standing in two lists shows once
        { "", new[] { SongTag.Vocals }, new[] { 101, 103, 201, 301 } },
        { "", new[] { SongTag.Instrumentals }, new[] { 102, 104, 202, 302 } },
        { "", new[] { SongTag.EDM, SongTag.Pop }, new[] { 103, 201, 301 } },
        // both: the name search keeping the songs with every tag
        { "love", new[] { SongTag.EDM, SongTag.Pop }, new[] { 103, 201 } },
        { "neon", new[] { SongTag.EDM }, new[] { 102 } },
        { "lovely", new[] { SongTag.Instrumentals }, Array.Empty<int>() },
        // neither: nothing
        { "", Array.Empty<SongTag>(), Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Results_of_a_name_tags_and_both(string name, SongTag[] tags, int[] expected)
    {
        var results = SongSearch.Results(SearchSongs.Store(), name, tags);
        Assert.Equal(expected, SearchSongs.Ids(results));
    }

    /// <summary>
    /// A press adds a tag at the end or removes it if already chosen, and Vocals and Instrumentals
    /// push each other out. So Vocals, EDM, Instrumentals goes from [Vocals] to [Vocals, EDM] to
    /// [EDM, Instrumentals], and EDM, Pop, EDM leaves only [Pop].
    /// </summary>
    [Theory]
    [InlineData(new[] { SongTag.Vocals, SongTag.Instrumentals }, new[] { SongTag.Instrumentals })]
    [InlineData(new[] { SongTag.Instrumentals, SongTag.Vocals }, new[] { SongTag.Vocals })]
    [InlineData(new[] { SongTag.EDM, SongTag.Pop }, new[] { SongTag.EDM, SongTag.Pop })]
    [InlineData(new[] { SongTag.EDM, SongTag.Pop, SongTag.EDM }, new[] { SongTag.Pop })]
    [InlineData(new[] { SongTag.Vocals, SongTag.EDM, SongTag.Instrumentals }, new[] { SongTag.EDM, SongTag.Instrumentals })]
    public void Tag_choice_keeps_the_order_and_Vocals_and_Instrumentals_apart(SongTag[] presses, SongTag[] expected)
    {
        var chosen = new List<SongTag>();
        foreach (var tag in presses) SongSearch.Toggle(chosen, tag);
        Assert.Equal(expected, chosen);
    }

    [Fact]
    public void An_album_lists_each_song_of_its_tag_once_from_all_three_lists()
    {
        Assert.Equal(new[] { 102, 103, 201, 301 }, SearchSongs.Ids(SongSearch.ByTag(SearchSongs.Store(), SongTag.EDM)));
        Assert.Empty(SongSearch.ByTag(SearchSongs.Store(), SongTag.Jazz));
        // A null store and null tags give an empty result instead of throwing, even with a name to
        // look for.
        Assert.Empty(SongSearch.Results(null, "love", null));
    }
}

/// <summary>The search tab in the home scene: typing, tag filters, the kept search and cancel.</summary>
public sealed class SearchTabTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each has its own
    /// fixture, whose dispose also clears the static search state that would otherwise reach the
    /// next test.
    /// </summary>
    private readonly MenusFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Single also fails the test if a tag has no filter or more than one.
    /// </summary>
    private UISearchTagItem Tag(SongTag tag) => _f.Search.Tags.Single(t => t.m_songTag == tag);

    /// <summary>
    /// Copies the IDs into an array, so a value taken before a reload can still be compared after
    /// it.
    /// </summary>
    private int[] Results => SearchSongs.Ids(_f.Search.Results.Results);

    private bool[] FiltersOn => _f.Search.Tags.Select(t => t.IsSelected).ToArray();

    private void OpenSearch() => _f.Open(tab: 2);

    [Fact]
    public void The_filters_stand_Vocals_first_then_Instrumentals()
    {
        OpenSearch();
        var list = _f.Search.Results.m_listTagItems;
        Assert.Equal(SongTag.Vocals, list[0]!.m_songTag);
        Assert.Equal(SongTag.Instrumentals, list[1]!.m_songTag);
        Assert.Equal(SearchTabView.FilterTags.Count, list.Count);
    }

    [Fact]
    public void Vocals_then_Instrumentals_leaves_only_Instrumentals_on()
    {
        OpenSearch();
        // The tap on the field swaps the album board for the results, where the filters can then
        // be pressed; Tap clicks at a screen position, so the control has to be in view.
        _f.Tap(_f.Search.Field);
        _f.Tap(Tag(SongTag.Vocals).m_imgStatus!);
        Assert.True(Tag(SongTag.Vocals).IsSelected);
        Assert.Equal(new[] { 101, 103, 201, 301 }, Results);

        _f.Tap(Tag(SongTag.Instrumentals).m_imgStatus!);
        Assert.False(Tag(SongTag.Vocals).IsSelected);
        Assert.True(Tag(SongTag.Instrumentals).IsSelected);
        Assert.False(Tag(SongTag.Vocals).m_objSelected!.activeSelf);
        Assert.Equal(new[] { SongTag.Instrumentals }, _f.Search.Results.ListCurrentTags);
        Assert.Equal(new[] { 102, 104, 202, 302 }, Results);
        // The static copy has to follow every change of the view's own list, since it is what a
        // reload restores from.
        Assert.Equal(new[] { SongTag.Instrumentals }, UIBoardSearch.m_listCurrentTagSearch);
    }

    [Fact]
    public void A_filter_pressed_twice_is_off_again_and_the_results_go()
    {
        OpenSearch();
        _f.Tap(_f.Search.Field);
        var edm = Tag(SongTag.EDM);
        _f.Tap(edm.m_imgStatus!);
        _f.Tap(edm.m_imgStatus!);
        Assert.False(edm.IsSelected);
        Assert.Empty(Results);
        // With no name and no tag left there is no search at all, so the hint returns, not the
        // notice for a search without matches.
        Assert.True(_f.Search.Results.m_objHint!.activeSelf);
    }

    [Fact]
    public void EDM_with_Pop_gives_the_same_songs_before_and_after_a_reload_of_the_home_scene()
    {
        OpenSearch();
        _f.Tap(_f.Search.Field);
        _f.Tap(Tag(SongTag.EDM).m_imgStatus!);
        _f.Tap(Tag(SongTag.Pop).m_imgStatus!);
        var before = Results;
        Assert.Equal(new[] { 103, 201, 301 }, before);

        // Loading another scene drops the home scene's views, so what the reopened tab shows can
        // come only from the static search state.
        _f.Leave();
        OpenSearch();
        Assert.True(UIBoardSearch.m_isSearching);
        Assert.False(_f.Search.Albums.gameObject.activeSelf);
        Assert.True(_f.Search.Results.gameObject.activeSelf);
        Assert.True(_f.Search.Cancel.gameObject.activeSelf);
        // The tags come back in the order they were pressed, EDM before Pop.
        Assert.Equal(new[] { SongTag.EDM, SongTag.Pop }, _f.Search.Results.ListCurrentTags);
        Assert.True(Tag(SongTag.EDM).IsSelected);
        Assert.True(Tag(SongTag.Pop).IsSelected);
        Assert.False(Tag(SongTag.Vocals).IsSelected);
        Assert.Equal(before, Results);
    }

    [Fact]
    public void A_name_and_tags_survive_a_reload_with_the_name_in_the_field()
    {
        OpenSearch();
        // The name goes to the board directly, not through the field, so the "love" found in the
        // field after the reload has to come from the kept name.
        _f.Search.Board.OnValueChangedSongName("love");
        _f.Search.Results.AddTagToSearch(SongTag.EDM);
        Assert.Equal(new[] { 103, 201 }, Results);

        _f.Leave();
        OpenSearch();
        Assert.Equal("love", _f.Search.Field.text);
        Assert.Equal("love", UIBoardSearch.m_currentNameSearching);
        Assert.Equal(new[] { 103, 201 }, Results);
        Assert.True(Tag(SongTag.EDM).IsSelected);
    }

    [Fact]
    public void Cancel_empties_the_name_and_the_filters_and_brings_the_album_board_back()
    {
        OpenSearch();
        _f.Tap(_f.Search.Field);
        _f.TypeText("love");
        _f.Tap(Tag(SongTag.Pop).m_imgStatus!);
        _f.Tap(Tag(SongTag.Vocals).m_imgStatus!);
        Assert.NotEmpty(Results);
        // Taken just before the cancel because the earlier taps may have played sounds too; only
        // the one added by the cancel is counted.
        int sounds = _f.Sounds;

        _f.Tap(_f.Search.Cancel);
        Assert.Equal(sounds + 1, _f.Sounds);
        Assert.Equal("", _f.Search.Field.text);
        Assert.All(FiltersOn, on => Assert.False(on));
        Assert.Empty(_f.Search.Results.ListCurrentTags);
        Assert.Empty(Results);
        Assert.True(_f.Search.Albums.gameObject.activeSelf);
        Assert.False(_f.Search.Results.gameObject.activeSelf);
        Assert.False(_f.Search.Cancel.gameObject.activeSelf);
        // Clearing the field and the filters is not enough: if these statics kept their values,
        // the next opening of the tab would restore the cancelled search, which the second visit
        // below checks.
        Assert.False(UIBoardSearch.m_isSearching);
        Assert.Equal("", UIBoardSearch.m_currentNameSearching);
        Assert.Empty(UIBoardSearch.m_listCurrentTagSearch);

        // and the next visit starts on the album board
        _f.Leave();
        OpenSearch();
        Assert.True(_f.Search.Albums.gameObject.activeSelf);
        Assert.False(_f.Search.Results.gameObject.activeSelf);
    }

    [Fact]
    public void Typing_in_the_field_filters_the_list_at_once_as_a_new_player_sees_it()
    {
        OpenSearch();
        Assert.True(_f.Search.Albums.gameObject.activeSelf);
        _f.Tap(_f.Search.Field);
        Assert.True(_f.Search.Field.isFocused);
        Assert.False(_f.Search.Albums.gameObject.activeSelf);
        Assert.True(_f.Search.Results.m_objHint!.activeSelf);

        // Holds the IDs of the visible rows after each character, so index 0 belongs to "g" and
        // index 1 to "gl". What "g" alone gives is left unchecked.
        var seen = new List<int[]>();
        foreach (var ch in "glass")
        {
            _f.Host.Type(ch.ToString());
            _f.Host.Step();
            _f.Host.Step();
            seen.Add(MenusFixture.Cells(_f.Search.Results.m_scroller!).Select(c => c.Song!.ID).ToArray());
        }
        // "g" already narrows the list; "gl" and on leave only the one song
        Assert.Equal(new[] { 103 }, seen[^1]);
        Assert.Equal(new[] { 103 }, seen[1]);
        Assert.Equal("Glass Heart", MenusFixture.Cells(_f.Search.Results.m_scroller!)[0].m_txtSongName!.text);
        Assert.Equal("1 song", _f.Search.Results.m_txtResultCount!.text);
        Assert.False(_f.Search.Results.m_objHint!.activeSelf);

        // The field now holds "glassx", which matches no song, so the empty notice shows. The hint
        // is kept for when nothing has been asked.
        _f.Host.Type("x");
        _f.Host.Step();
        _f.Host.Step();
        Assert.Empty(MenusFixture.Cells(_f.Search.Results.m_scroller!));
        Assert.True(_f.Search.Results.m_objEmpty!.activeSelf);
    }

    [Fact]
    public void Result_rows_use_the_big_cell_when_the_home_scene_does()
    {
        // Set before the scene is loaded, so that the cells are built with the big version in
        // force.
        _f.Env.Remote.IsSongBigVersion = true;
        OpenSearch();
        _f.Search.Board.OnValueChangedSongName("o");
        _f.Host.Step();
        var cells = MenusFixture.Cells(_f.Search.Results.m_scroller!);
        // Assert.All passes on an empty list, so without this line the two checks below could
        // succeed with no row showing.
        Assert.NotEmpty(cells);
        // the big cell's disc is 236 units across (the normal one's 206)
        Assert.All(cells, c => Assert.Equal(236f, c.m_imgDisk!.rectTransform.sizeDelta.X));
        Assert.All(cells, c => Assert.Equal(0, c.BackgroundIndex));
    }
}

/// <summary>The album board: recently played songs, album buttons and the slides.</summary>
public sealed class AlbumBoardTests : IDisposable
{
    private readonly MenusFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up on each use, so after a reload it gives the new scene's board, not the one that
    /// was left.
    /// </summary>
    private UIBoardVIPController Board => _f.Search.Albums;

    /// <summary>
    /// The first entry of the recent list counts as the newest: with three played, the first two
    /// show in their given order, and with none the title is hidden as well.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    public void At_most_the_two_newest_recently_played_songs_show(int played, int shown)
    {
        _f.Recent = _f.Store.ListSongServers.Take(played).ToList();
        _f.Open(tab: 2);
        Assert.Equal(shown, Board.RecentCells.Count);
        Assert.Equal(_f.Recent.Take(shown).Select(s => s.ID), Board.RecentCells.Select(c => c.Song!.ID));
        Assert.Equal(played > 0, Board.m_objRecentTitle!.activeSelf);
    }

    [Fact]
    public void Only_albums_and_tags_that_hold_songs_are_offered_and_they_close_up()
    {
        _f.Open(tab: 2);
        var cards = _f.Search.AlbumButtons.Select(b => b.gameObject).ToList();
        var shownCards = cards.Where(c => c.activeSelf).ToList();
        Assert.NotEmpty(shownCards);
        // The catalogue uses only Vocals, Instrumentals, Pop, EDM and Classical, so at least one
        // album has to be hidden for this test to prove anything.
        Assert.True(shownCards.Count < cards.Count, "an album without songs is still offered");
        foreach (var card in cards)
        {
            var tag = card.GetComponent<UISongSearchTypeItem>()!.m_tag;
            Assert.Equal(SongSearch.ByTag(_f.Store, tag).Count > 0, card.activeSelf);
        }
        // the cards offered close up in two columns from the first place
        var first = (Kestrova.Platform.UI.RectTransform)shownCards[0].transform;
        // The first card shown need not be the first card in the list, so finding it at the left
        // margin means that hidden cards leave no gap. The last argument compares to one decimal
        // place.
        Assert.Equal(SearchTabView.MARGIN, first.anchoredPosition.X, 1);

        _f.Tap(_f.Search.Field);
        _f.Host.Step();
        foreach (var chip in _f.Search.Tags)
            Assert.Equal(SongSearch.ByTag(_f.Store, chip.m_songTag).Count > 0, chip.gameObject.activeSelf);
        Assert.Contains(_f.Search.Tags, c => !c.gameObject.activeSelf);
    }

    [Fact]
    public void An_album_slides_in_its_songs_and_is_logged_and_a_second_press_while_moving_is_ignored()
    {
        _f.Open(tab: 2);
        var songs = Board.m_boardSongs!;
        Assert.False(songs.gameObject.activeSelf);
        // The buttons stand in the order of AlbumTags, so the tag's index there finds its card; if
        // the two orders parted, another album would be tapped.
        var edm = _f.Search.AlbumButtons[SearchTabView.AlbumTags.ToList().IndexOf(SongTag.EDM)];
        _f.Tap(edm);
        Assert.Equal(SongTag.EDM, UIBoardVIPController.m_currentSongTag);
        // Tap runs only two frames after its click, so the slide is still under way here, and the
        // half second further down lets it end.
        Assert.True(Board.m_isMoving);
        Assert.Contains((TrackingEventName.HOME_VIP_ALBUM, TrackingEventParameterName.ID, "EDM"), _f.Events);

        Board.ChangeAlbumDisplay(SongTag.Pop);   // while moving
        Assert.Equal(SongTag.EDM, UIBoardVIPController.m_currentSongTag);

        _f.Host.StepSeconds(0.5f);
        Assert.False(Board.m_isMoving);
        Assert.Equal(0f, songs.anchoredPosition.X, 1);
        // The panels move together: the songs come to 0 while the albums go off to the left by
        // PANEL_OFFSET.
        Assert.Equal(-UIBoardVIPController.PANEL_OFFSET, Board.m_boardAlbums!.anchoredPosition.X, 1);
        Assert.Equal(new[] { 102, 103, 201, 301 }, SearchSongs.Ids(Board.m_listSongController!.Songs));
        // The four rows get 0, 1, 2 and 0 again, counted by position. The songs' own background
        // IDs, the last digit of 102, 103, 201 and 301, would give 2, 3, 1 and 1.
        var cells = MenusFixture.Cells(Board.m_listSongController.m_scroller!);
        // each row passes its own position to the cell (its card fill follows it)
        Assert.Equal(new[] { 0, 1, 2, 0 }, cells.Select(c => c.BackgroundIndex));

        // Choosing the album already shown must not log another event. The board is at rest by
        // now, so this is a different case from the press ignored while moving.
        int events = _f.Events.Count;
        Board.ChangeAlbumDisplay(SongTag.EDM);   // the album shown
        Assert.Equal(events, _f.Events.Count);
    }

    [Fact]
    public void Back_slides_the_albums_in_again_and_hides_the_songs()
    {
        _f.Open(tab: 2);
        Board.ChangeAlbumDisplay(SongTag.Pop);
        // Lets the slide end first, so that the back button is in its final place when the tap
        // aims at its centre.
        _f.Host.StepSeconds(0.5f);
        _f.Tap(_f.Search.AlbumBack);
        // The tag is cleared as soon as back is pressed, while the songs panel is hidden only once
        // the slide is over.
        Assert.Equal(SongTag.None, UIBoardVIPController.m_currentSongTag);
        _f.Host.StepSeconds(0.5f);
        Assert.False(Board.m_boardSongs!.gameObject.activeSelf);
        Assert.True(Board.m_boardAlbums!.gameObject.activeSelf);
        Assert.Equal(0f, Board.m_boardAlbums.anchoredPosition.X, 1);
        Assert.False(Board.m_isMoving);
    }

    [Fact]
    public void The_album_shown_comes_back_after_a_reload_of_the_home_scene()
    {
        _f.Open(tab: 2);
        Board.ChangeAlbumDisplay(SongTag.Classical);
        _f.Host.StepSeconds(0.5f);
        _f.Leave();
        _f.Open(tab: 2);
        // Only the few frames of Open have run since the reload, yet the songs panel already
        // stands at 0: the album is put back in place without a slide.
        Assert.True(Board.m_boardSongs!.gameObject.activeSelf);
        Assert.Equal(0f, Board.m_boardSongs.anchoredPosition.X, 1);
        Assert.False(Board.m_boardAlbums!.gameObject.activeSelf);
        Assert.Equal(new[] { 104, 202 }, SearchSongs.Ids(Board.m_listSongController!.Songs));
    }

    [Theory]
    [InlineData(SongTag.Christmas)]
    [InlineData(SongTag.NewRelease)]
    public void The_special_tags_show_the_first_special_header(SongTag tag)
    {
        _f.Open(tab: 2);
        // Fills the song list without sliding the panels. The catalogue holds no song with either
        // tag, so the header is chosen from the tag alone.
        Board.SetupListSongAlbum(tag);
        Assert.Same(Board.m_sprHeaderSpecial[0], Board.m_listSongController!.m_imgHeader!.sprite);
    }

    [Fact]
    public void A_style_tag_shows_its_own_header()
    {
        _f.Open(tab: 2);
        Board.SetupListSongAlbum(SongTag.Rock);
        // The headers are indexed by the number of the enum value, so the array has to keep the
        // order of SongTag. The check against Pop makes sure that the two entries are not one
        // shared sprite.
        Assert.Same(Board.m_sprHeaderAlbum[(int)SongTag.Rock], Board.m_listSongController!.m_imgHeader!.sprite);
        Assert.NotSame(Board.m_sprHeaderAlbum[(int)SongTag.Pop], Board.m_listSongController.m_imgHeader.sprite);
    }
}
