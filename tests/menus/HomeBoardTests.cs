/*
 * Drives the home board and the home list's leaderboard cell with simulated taps, then checks
 * which popups open, how many sign-ins are counted and what the cards show. xUnit builds a new
 * class instance for each test, so every test gets its own MenusFixture, and Dispose ends it. The
 * constructors replace hooks on the shared Fakes to record ad requests and popup paths. A typical
 * test prepares templates and remote or profile values, calls Open, taps a button, and steps the
 * host so that the popup can appear before the asserts.
 */
using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Menus;

/// <summary>The home board's entries and the leaderboard cell of the home list.</summary>
public sealed class HomeBoardTests : IDisposable
{
    private readonly MenusFixture _f = new();
    /// <summary>
    /// Placements of the requested videos in order; an empty list proves that no video was asked
    /// for.
    /// </summary>
    private readonly List<string?> _videos = new();
    /// <summary>
    /// Callbacks of the latest request, kept uncalled so that a test decides when the video counts
    /// as watched.
    /// </summary>
    private Action? _videoSuccess, _videoFailure;

    public HomeBoardTests()
    {
        // The fake returns without calling either callback, which leaves the game waiting as if
        // the video were still running until a test invokes _videoSuccess.
        Fakes.Ads.ViewRewardedVideo = (success, failure, _, _, placement) =>
        {
            _videos.Add(placement);
            _videoSuccess = success;
            _videoFailure = failure;
        };
    }

    public void Dispose() => _f.Dispose();

    /// <summary>A plain popup registered at a path, so the board's button has something to open.</summary>
    private static void Template(string path)
    {
        // Prefab and popup root are both named after the last path segment, so
        // "Prefabs/UI_PopUp_Browser" gives "UI_PopUp_Browser". Shown searches by that same
        // segment, so both must cut the path alike.
        Resources.RegisterPrefab(path, new Prefab(path.Split('/')[^1], () =>
        {
            var popup = PopupKit.NewPopupRoot<UIPopUp>(path.Split('/')[^1]);
            new PopupLayout(popup.transform).Finish();
            return popup.gameObject;
        }));
    }

    /// <summary>
    /// A popup that isn't found gives null, and null == true is false, so missing and inactive
    /// popups both count as not shown.
    /// </summary>
    private bool Shown(string path) => UIPopUpManager.Instance.FindPopUp(path.Split('/')[^1])?.activeSelf == true;

    private const string BROWSER = "Prefabs/UI_PopUp_Browser";

    [Fact]
    public void Upload_shows_the_players_own_songs_and_starts_the_upload_at_once()
    {
        Template(BROWSER);
        _f.Open();
        _f.Tap(_f.Board.Buttons["Upload"]);
        _f.Host.StepSeconds(0.5f);
        Assert.Equal(UIMenuHomeController.TAB_SONGS, UIMenuHomeController.CurrentTabViewIndex);
        Assert.Equal(SongListSceneController.TAB_YOUR_SONGS, SongListSceneController.m_currentTab);
        Assert.True(_f.Refs.YourSongs!.gameObject.activeInHierarchy);
        // The fallback is 0, so a 1 can only come from a value that the upload flow stored.
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_SHOW_POPUP_SONGUPLOAD, 0));
        Assert.True(Shown(BROWSER));
        Assert.Empty(_videos);
    }

    [Fact]
    public void With_the_upload_behind_a_video_the_upload_follows_a_watched_video_only()
    {
        Template(BROWSER);
        _f.Env.Remote.IsAdsToUploadSong = true;
        _f.Open();
        _f.Tap(_f.Board.Buttons["Upload"]);
        _f.Host.StepSeconds(0.5f);
        Assert.Equal(SongListSceneController.TAB_YOUR_SONGS, SongListSceneController.m_currentTab);
        // This proves that the request reached the fake, so the null _videoFailure checked below
        // was passed in by the game and is not merely the field's initial value.
        Assert.Single(_videos);
        Assert.False(Shown(BROWSER));
        Assert.Null(_videoFailure);

        // Stands for a video watched to its end; until this call the browser has to stay closed
        // even though the song tab has already changed.
        _videoSuccess!();
        _f.Host.Step();
        Assert.True(Shown(BROWSER));
    }

    [Fact]
    public void The_wheel_card_opens_the_wheel_of_fortune()
    {
        RewardPopups.RegisterTemplates();
        _f.Open();
        // The count is taken after Open, so only sounds caused by the tap are compared.
        int sounds = _f.Sounds;
        _f.Tap(_f.Board.Buttons["Wheel"]);
        _f.Host.StepSeconds(0.5f);
        Assert.NotNull(_f.Shown<WheelOfFortuneManager>());
        Assert.True(_f.Sounds > sounds);
    }

    [Fact]
    public void The_wheel_widgets_free_spin_opens_the_wheel_through_the_board_and_spins_it()
    {
        RewardPopups.RegisterTemplates();
        _f.Open();
        var widget = _f.Board.Wheel;
        Assert.True(widget.btnFree!.gameObject.activeSelf);
        int sounds = _f.Sounds;
        _f.Tap(widget.btnFree);
        var wheel = _f.Shown<WheelOfFortuneManager>();
        Assert.NotNull(wheel);
        Assert.True(wheel!.isStarted);
        // one sound service hears every click: the widget's button and the wheel's own spin button
        Assert.Equal(sounds + 2, _f.Sounds);

        // the board's widget opens the wheel through the board; a widget of its own opens it directly
        var own = UIWheelOfFortuneHome.Create(widget.transform.parent!, new Vector2(400, 230));
        // Compares the two delegates: a widget made by Create alone must not carry the handler
        // that the board gave to its own widget.
        Assert.NotEqual(widget.OpenWheel, own.OpenWheel);
        _f.Leave();
    }

    [Theory]
    [InlineData("Christmas", UIPopUpManager.POPUP_EVENT_CHRISTMAS)]
    [InlineData("Summer", UIPopUpManager.POPUP_EVENT_SUMMER)]
    public void The_event_cards_open_their_popups_once_they_exist(string card, string path)
    {
        _f.Open();
        _f.Tap(_f.Board.Buttons[card]);
        // No template exists at the path yet, so the first tap must open nothing. The second tap
        // works on the same open board, which shows that the template is looked up at the press
        // and not fixed when the scene opens.
        Assert.False(Shown(path));

        Template(path);
        _f.Tap(_f.Board.Buttons[card]);
        _f.Host.StepSeconds(0.5f);
        Assert.True(Shown(path));
    }

    [Fact]
    public void The_level_card_shows_the_players_level_and_opens_the_level_popup()
    {
        ProfileManager.Instance.Level = 2;
        // The 30 points must stay below what level 2 needs, otherwise the card would show neither
        // "2" nor "30 / ".
        ProfileManager.Instance.AddExpForUser(30);
        _f.Open();
        Assert.Equal("2", _f.Board.LevelCard.m_txtLevel!.text);
        Assert.StartsWith("30 / ", _f.Board.LevelCard.m_txtExp!.text);
        _f.Tap(_f.Board.Buttons["Level"]);
        _f.Host.StepSeconds(0.5f);
        Assert.Equal("2", _f.Shown<UIPopUpLevel>()!.m_txtLevel!.text);
    }

    [Fact]
    public void The_themes_card_opens_the_theme_picker_with_the_scenes_theme_service()
    {
        _f.Open();
        _f.Tap(_f.Board.Buttons["Themes"]);
        _f.Host.Step();
        var picker = _f.Shown<UIThemesSelected>();
        Assert.NotNull(picker);
        Assert.Equal(ThemesManager.THEMES_COUNT, picker!.Themes.Count);
        Assert.True(ThemesDataModel.SameTheme(_f.Board.Themes.CurrentThemes, picker.SelectedTheme));
        Assert.Equal(Vector3.One, picker.transform.localScale);
    }

    [Fact]
    public void The_home_theme_effect_shows_behind_the_menus_and_each_theme_keeps_its_own()
    {
        _f.Open();
        var particles = _f.Board.Particles!;
        var themes = _f.Board.Themes;
        // the scene's theme was announced at its start
        Assert.Single(particles.particleMenuHomes);
        var first = particles.currentParticle!;
        Assert.True(first.activeSelf);
        Assert.Equal(themes.CurrentThemes!.effectMenuHome!.Name, first.name);
        // Among siblings the lower index is drawn first, so the effect ends up behind the menu
        // column.
        Assert.True(particles.transform.GetSiblingIndex() < _f.Refs.Column.GetSiblingIndex());

        // Loads the other themes, so that the search for one that differs from the current theme
        // has something to find.
        themes.LoadAllThemes();
        var a = themes.CurrentThemes!;
        var b = themes.LoadedThemes.First(t => !ThemesDataModel.SameTheme(t, a));
        themes.ChangeThemes(b);
        Assert.False(first.activeSelf);
        // One effect object per theme used so far: a and b make 2. Going back to a must reuse its
        // object, so the count stays 2 and the same instance becomes active again.
        Assert.Equal(2, particles.particleMenuHomes.Count);
        themes.ChangeThemes(a);
        Assert.Equal(2, particles.particleMenuHomes.Count);
        Assert.Same(first, particles.currentParticle);
        Assert.True(first.activeSelf);
        Assert.Single(particles.particleMenuHomes, p => p.activeSelf);
    }

    [Fact]
    public void The_sign_in_card_signs_in_and_stands_aside_once_signed_in()
    {
        _f.Open();
        // the card stands at the foot of the board: scroll down to it as a player does
        _f.Board.Scroll.verticalNormalizedPosition = 0f;
        _f.Host.Step();
        var card = _f.Board.Buttons["SignIn"].GetComponentInParent<UIHomeFacebook>()!;
        var group = card.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, group.alpha);
        _f.Tap(_f.Board.Buttons["SignIn"]);
        Assert.Equal(1, _f.SignIns);
        // The state is set before the event is posted, so a listener that asks for it while
        // handling the event already sees the player as signed in.
        _f.SocialLoggedIn = true;
        EventDispatcher.Instance.PostEvent(EventID.FacebookIsLoggedIn);
        Assert.Equal(0f, group.alpha);
        // Alpha 0 only hides the card; with blocksRaycasts off it also stops catching taps.
        Assert.False(group.blocksRaycasts);
    }
}

/// <summary>The leaderboard cell of the home list.</summary>
public sealed class LeaderboardCellTests : IDisposable
{
    private readonly MenusFixture _f = new();
    /// <summary>
    /// Paths of the requested popups, repeats included, so that a test can count openings.
    /// </summary>
    private readonly List<string> _opened = new();

    public LeaderboardCellTests()
    {
        // The current hook is taken before it is replaced; reading it inside the wrapper would
        // make the wrapper call itself. When no hook is set, the inner service's method is used.
        Func<string, PopUpAppearType, bool, GameObject?> open = Fakes.Popups.OpenPopup ?? Fakes.Popups.Inner.OpenPopup;
        Fakes.Popups.OpenPopup = (path, appear, keep) =>
        {
            _opened.Add(path);
            return open(path, appear, keep);
        };
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Opens the scene on the song tab and returns the cell. Store and remote values are set before
    /// Open because the list is built from them.
    /// </summary>
    private UIHomeLeaderboard Cell()
    {
        _f.Store = TestSongs.Store(8);
        _f.Env.Remote.SongListCustomAds = "[1, 0, 0, 0]";   // the cell first, in sight
        _f.Open(tab: UIMenuHomeController.TAB_SONGS);
        var content = _f.Refs.HomeList!.m_scroller!.scrollRect.content!;
        // Inactive cells are filtered out, and Single fails the test if the list shows no
        // leaderboard cell or more than one.
        return content.GetComponentsInChildren<UIHomeLeaderboard>().Single(c => c.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Signed_out_the_cell_offers_the_sign_in_which_opens_the_leaderboard_and_signs_in()
    {
        var cell = Cell();
        Assert.True(cell.m_btnLogin!.gameObject.activeSelf);
        Assert.False(cell.m_btnRanking!.gameObject.activeSelf);
        _f.Tap(cell.m_btnLogin);
        Assert.Contains(_f.Controller.m_popupLeaderboard, _opened);
        Assert.Equal(1, _f.SignIns);

        _f.SocialLoggedIn = true;
        EventDispatcher.Instance.PostEvent(EventID.FacebookIsLoggedIn);
        Assert.False(cell.m_btnLogin.gameObject.activeSelf);
        Assert.True(cell.m_btnRanking.gameObject.activeSelf);
        _f.Tap(cell.m_btnRanking);
        // One opening came from the sign-in button and one from the ranking button, while the
        // sign-in count stays at 1 because the second tap needs no login.
        Assert.Equal(2, _opened.Count(p => p == _f.Controller.m_popupLeaderboard));
        Assert.Equal(1, _f.SignIns);
    }

    [Fact]
    public void With_the_social_functions_off_the_cell_opens_the_leaderboard_without_a_sign_in()
    {
        // Replaced before Cell opens the scene, so the switch is already in force when the cell is
        // built.
        Fakes.Social.IsSocialDisabled = () => true;
        var cell = Cell();
        _f.Tap(cell.m_btnLogin!);
        Assert.Contains(_f.Controller.m_popupLeaderboard, _opened);
        Assert.Equal(0, _f.SignIns);
    }
}
