/*
 * Tests the themes of the play scene, the themes of the menu, and the palettes both draw from. In
 * the play scene a preference, or the remote default when none is stored, chooses the theme, which
 * is then pushed to the tiles, the effect pool and the backgrounds. The menu side loads and
 * announces its theme through ThemesManager, and UIThemesSelected offers a looping list that
 * changes nothing until Apply. HudFixture holds the preferences and events for both, so a
 * preference has to be written before the scene or the manager is started.
 */
using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Pooling;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Gameplay;

/// <summary>The in-game themes of the play scene: the first theme, stored choices, the push to the tiles, the pool, the backgrounds.</summary>
public sealed class InGameThemeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with its own
    /// fixture and Dispose takes it down afterwards.
    /// </summary>
    private readonly HudFixture m_env = new();

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// Only the start of the entry is compared, because the number of the theme is appended to the
    /// event name.
    /// </summary>
    private int DefaultLogs => m_env.Events.Count(e => e.StartsWith(TrackingEventName.DEFAULT_THEMES_INGAME, StringComparison.Ordinal));

    [Fact]
    public void The_first_game_takes_the_remote_default_stores_it_and_logs_it_once()
    {
        m_env.Remote.IngameDefaultThemes = 3;
        m_env.Headless();
        Assert.Equal(3, m_env.Prefs.GetInt(PlayerPrefDefine.CURENT_THEMES_INGAME, -1));
        Assert.Equal(3, m_env.Themes.CurrentThemes!.ID);
        Assert.Equal(new[] { TrackingEventName.DEFAULT_THEMES_INGAME + " 3" }, m_env.Events.Where(e => e.StartsWith("default", StringComparison.Ordinal)));

        // the next game: a changed remote value does not change the stored choice, nothing is logged again
        m_env.Remote.IngameDefaultThemes = 1;
        // Building the scene again with the same preferences stands for the next game. The stored
        // 3 wins over the new remote value of 1.
        m_env.Headless();
        Assert.Equal(3, m_env.Themes.CurrentThemes!.ID);
        Assert.Equal(1, DefaultLogs);
    }

    /// <summary>
    /// There are five themes, 0 to 4, so 5 is the first number past the end. The fallback 0 is
    /// stored and logged like a good default, so the next game finds a choice.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(40)]
    [InlineData(-3)]
    [InlineData(int.MinValue)]
    public void A_remote_default_that_names_no_theme_gives_the_first(int remote)
    {
        m_env.Remote.IngameDefaultThemes = remote;
        m_env.Headless();
        Assert.Equal(0, m_env.Themes.CurrentThemes!.ID);
        Assert.Equal(0, m_env.Prefs.GetInt(PlayerPrefDefine.CURENT_THEMES_INGAME, -1));
        Assert.Equal(1, DefaultLogs);
    }

    /// <summary>
    /// A number out of range is not wrapped: 5 gives theme 0, and so does -2, which wrapping would
    /// turn into 3. The same holds when the number is passed to ChangeThemes during the game.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(99)]
    [InlineData(-2)]
    [InlineData(-1000)]
    public void A_stored_theme_out_of_range_gives_the_first(int stored)
    {
        m_env.Prefs.SetInt(PlayerPrefDefine.CURENT_THEMES_INGAME, stored);
        m_env.Headless();
        Assert.Equal(0, m_env.Themes.CurrentThemes!.ID);
        Assert.Equal(0, DefaultLogs);                    // a stored value is a choice, not a first game
        m_env.Themes.ChangeThemes(stored);               // the picker or anyone else asking for it
        Assert.Equal(0, m_env.Themes.CurrentThemes.ID);
    }

    [Fact]
    public void A_stored_theme_is_applied_and_a_change_is_stored()
    {
        m_env.Prefs.SetInt(PlayerPrefDefine.CURENT_THEMES_INGAME, 2);
        m_env.Headless();
        Assert.Equal(2, m_env.Themes.CurrentThemes!.ID);
        // The index is also kept in a static field, which must move together with the preference
        // and the current theme.
        Assert.Equal(2, ThemesInGameController.m_currentIndex);
        m_env.Themes.ChangeThemes(4);
        Assert.Equal(4, m_env.Prefs.GetInt(PlayerPrefDefine.CURENT_THEMES_INGAME, -1));
        Assert.Equal(4, ThemesInGameController.m_currentIndex);
    }

    [Theory]
    [InlineData(2, 2.7f)]
    [InlineData(3, 2.1f)]
    public void A_theme_reaches_every_tile_in_the_scene_pooled_ones_included(int index, float fillWidth)
    {
        m_env.Headless();
        // A mixed level brings several kinds of tile into the scene before the theme changes, so
        // the change has to reach tiles that already exist.
        m_env.Level(HudFixture.Mixed(30));
        m_env.Host!.StepSeconds(0.1f);
        m_env.Themes.ChangeThemes(index);
        var theme = m_env.Themes.CurrentThemes!;
        var tiles = GameObject.FindObjectsOfType<NoteSimple>(includeInactive: true);
        // At least one tile has to be inactive, or the loop below would say nothing about the
        // pooled ones.
        Assert.Contains(tiles, t => !t.gameObject.activeInHierarchy);
        foreach (var t in tiles.Where(t => t is not NoteStart))
        {
            // Long and big tiles keep their face colour in a colour set of their own, so the type
            // is asked first and the plain set is read only for the rest.
            var face = t is NoteMulti m ? m.longColors.Face : t is NoteBig b ? b.bigColors.Face : t.colors.Face;
            Assert.Equal(theme.Palette.TileFace, face);
            Assert.Equal(theme.Palette.TapEffect, t.effectHit);
        }
        // The start tile is left out of the loop because it takes its colour from another field of
        // the palette.
        Assert.Equal(theme.Palette.StartBottom, m_env.Scene.NoteStart.startFace!.colors.FaceBottom);
        Assert.Same(theme.Tiles, m_env.Game.CurrentTheme);
        Assert.Equal(fillWidth, theme.SizeTailX);
        // The width is also copied to a static field of the game, so a change that set only the
        // theme would leave the long tiles with the old fill.
        Assert.Equal(fillWidth, LumaretGamePlay.SIZE_TAIL_X);
    }

    [Fact]
    public void The_same_theme_twice_registers_its_effects_once_and_replaces_its_scene_effect()
    {
        m_env.Headless();
        m_env.Themes.ChangeThemes(2);
        var pool = PoolManager.GetPool(ThemesInGameController.POOL_CATEGORY);
        var theme = m_env.Themes.CurrentThemes!;
        var items = theme.PoolItems().ToList();
        Assert.NotEmpty(items);
        // The pool sizes are noted after the first change. They equal the preload numbers, and a
        // second registration of the same effects would make them grow.
        var counts = items.ToDictionary(i => i.item, i => pool.CountAll(i.item));
        Assert.All(items, i => Assert.Equal(i.preload, counts[i.item]));
        var firstEffect = m_env.Themes.m_currentEffectStartGame;

        m_env.Themes.ChangeThemes(2);
        Assert.All(items, i => Assert.Equal(counts[i.item], pool.CountAll(i.item)));
        Assert.NotNull(m_env.Themes.m_currentEffectStartGame);
        // The scene effect is handled differently from the pooled ones: the new one is a new
        // object and the one before is destroyed, so two never play over each other.
        Assert.NotSame(firstEffect, m_env.Themes.m_currentEffectStartGame);
        Assert.True(firstEffect!.IsDestroyed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_tapped_tile_spawns_its_themes_effects_from_the_pool(int themeIndex)
    {
        // The theme is stored before the scene is built, so the tile is tapped with effects
        // registered at the start and not by a later change.
        m_env.Prefs.SetInt(PlayerPrefDefine.CURENT_THEMES_INGAME, themeIndex);
        m_env.Headless();
        m_env.Level(HudFixture.Normals(20));
        m_env.Game.StartGame(-1f);
        m_env.Host!.StepSeconds(0.1f);
        var tile = m_env.Game.FirstClickableTile()!;
        var p = tile.transform.position;
        // The press point is one unit above the tile's own position, and the theme's effects are
        // expected from this single tap.
        tile.OnPress(null, new Vector3(p.X, p.Y + 1f, 0f));
        var theme = m_env.Themes.CurrentThemes!;
        var pool = PoolManager.GetPool(ThemesInGameController.POOL_CATEGORY);
        Assert.Equal(1, pool.CountSpawned(theme.EffectCompletedTouch!.Name));
        // A theme may leave out the touch effect or the music notes, so these are counted only
        // where the theme has them. The completed-touch effect is expected from each theme tested.
        if (theme.EffectTouchNoteNormal != null) Assert.Equal(1, pool.CountSpawned(theme.EffectTouchNoteNormal.Name));
        if (theme.EffectMusicNotes != null) Assert.Equal(1, pool.CountSpawned(NoteSimple.EFFECT_MUSICNOTES));
    }

    [Fact]
    public void Pooled_effects_keep_their_limits_and_go_back_by_themselves()
    {
        m_env.Headless();
        m_env.Themes.ChangeThemes(0);
        var pool = PoolManager.GetPool(ThemesInGameController.POOL_CATEGORY);
        var sparkle = m_env.Themes.CurrentThemes!.EffectCompletedTouch!.Name;
        // The 60 spawns go past the limit of 50, and none of them may come back as null.
        for (int i = 0; i < 60; i++) Assert.NotNull(pool.Spawn(sparkle, Vector3.Zero));
        Assert.Equal(50, pool.CountAll(sparkle));       // at its limit the oldest is reused
        // Nothing here despawns the sparkles. Their own lifetime has to end within 1.2 seconds and
        // return them to the pool.
        m_env.Host!.StepSeconds(1.2f);
        Assert.Equal(0, pool.CountSpawned(sparkle));
    }

    [Fact]
    public void Changing_theme_keeps_each_themes_effects_apart()
    {
        m_env.Headless();
        m_env.Themes.ChangeThemes(1);
        m_env.Themes.ChangeThemes(3);
        var pool = PoolManager.GetPool(ThemesInGameController.POOL_CATEGORY);
        // The effects of theme 1 must still be registered after the change to theme 3. Since both
        // use one pool category, two themes sharing an item name would get in each other's way.
        foreach (var id in new[] { 1, 3 })
        foreach (var (item, _, _, _) in m_env.Themes.m_themeDatas[id]!.PoolItems())
            Assert.True(pool.Contains(item), item);
        Assert.True(pool.Contains(NoteSimple.EFFECT_MUSICNOTES));   // theme 3 flies music notes
    }

    [Fact]
    public void A_background_step_shows_the_next_picture_and_fades_the_one_before()
    {
        m_env.Headless();
        var bg = m_env.Themes.m_imgBG;
        Assert.Equal(0, m_env.Themes.ShownBackground);
        // Asking for the picture already shown changes nothing, so no fade starts.
        m_env.Themes.ChangeBackground(0);
        Assert.Equal(0, m_env.Themes.ShownBackground);
        m_env.Themes.ChangeBackground(1);
        Assert.True(bg[1]!.gameObject.activeSelf);
        m_env.Host!.StepSeconds(1f);
        // The fade takes about two seconds: half way through the alpha is near 0.5, and after 2.1
        // seconds the old picture is switched off.
        Assert.InRange(bg[0]!.alpha, 0.4f, 0.6f);
        Assert.True(bg[0]!.sortingOrder > bg[1]!.sortingOrder);       // the old one lies over the new while it fades
        m_env.Host.StepSeconds(1.1f);
        Assert.False(bg[0]!.gameObject.activeSelf);
        Assert.Equal(1, m_env.Themes.ShownBackground);
        Assert.All(bg, b => Assert.NotNull(b!.sprite));
        Assert.Equal(5, bg.Select(b => b!.sprite).Distinct().Count());
    }

    /// <summary>
    /// Unlike the fading step, this one switches at once: the chosen picture and its effect are
    /// active and the others are off. The picture also becomes the first of its siblings.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_background_effect_step_keeps_only_its_picture_and_effect(int index)
    {
        m_env.Headless();
        m_env.Themes.ChangeBGEffect(index);
        for (int i = 0; i < ThemesInGameDataModel.BACKGROUND_COUNT; i++)
        {
            Assert.Equal(i == index, m_env.Themes.m_imgBG[i]!.gameObject.activeSelf);
            Assert.Equal(i == index, m_env.Themes.m_vfxBG[i]!.activeSelf);
        }
        Assert.Equal(0, m_env.Themes.m_imgBG[index]!.transform.GetSiblingIndex());
        Assert.True(m_env.Themes.m_vfxChangeBG!.isPlaying);
    }

    [Fact]
    public void The_start_tile_reports_the_theme_played_and_a_change_from_the_scenes_first()
    {
        m_env.Prefs.SetInt(PlayerPrefDefine.CURENT_THEMES_INGAME, 1);
        m_env.Headless();
        m_env.Themes.TrackingTheme();
        // The scene was built with theme 1 and has not changed since, so only the play event is
        // logged.
        Assert.Equal(new[] { TrackingEventName.INGAME_PLAY_THEME + " 1" }, m_env.Events);
        // The list is emptied so that the next comparison holds just what the theme change and the
        // press on the start tile add. Theme 4 differs from the scene's first theme 1, which
        // brings the second event.
        m_env.Events.Clear();
        m_env.Themes.ChangeThemes(4);
        m_env.Level(HudFixture.Normals(20));
        m_env.Scene.NoteStart.OnPress(null);
        Assert.Equal(new[] { TrackingEventName.INGAME_PLAY_THEME + " 4", TrackingEventName.INGAME_CHANGE_THEME + " 4" }, m_env.Events);
    }

    [Fact]
    public void The_in_game_picker_marks_the_current_theme_and_never_offers_an_unlock()
    {
        m_env.Headless();
        var picker = m_env.Parts.Picker;
        m_env.Hud.OnButtonChaneThemes();
        m_env.Host!.Step();
        Assert.Equal(0, picker.MarkedButton);
        Assert.False(picker.m_btnUnlockAds!.gameObject.activeSelf);
        // A press on a theme button applies the theme at once, unlike the menu picker, which waits
        // for its Apply button.
        picker.m_objsButtonChangeTheme[2].Press();
        Assert.Equal(2, m_env.Themes.CurrentThemes!.ID);
        Assert.Equal(2, picker.MarkedButton);
        Assert.False(picker.m_btnUnlockAds.gameObject.activeSelf);
    }

    [Fact]
    public void The_lanes_give_way_to_the_themes_pictures()
    {
        m_env.Headless();
        m_env.Themes.ChangeThemes(2);
        // The lane colours are made fully transparent, or they would cover the theme's picture.
        // The camera's clear colour is taken from the same palette.
        Assert.Equal(0f, m_env.Scene.Background.top.a);
        Assert.Equal(0f, m_env.Scene.Background.bottom.a);
        Assert.Equal(ThemePalettes.InGame[2].Bottom, m_env.Scene.Camera.backgroundColor);
    }
}

/// <summary>The menu themes: the saved choice, changes, the announcement and the looping picker.</summary>
public sealed class MenuThemeTests : IDisposable
{
    private readonly HudFixture m_env = new();
    private readonly List<ThemesDataModel?> m_posted = new();

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// Gives an engine with a manager that is not initialised yet. The listener is added before the
    /// manager is handed out, so the announcement made by Initialize is already caught in m_posted.
    /// </summary>
    private ThemesManager Manager()
    {
        new HeadlessHost();
        var manager = ThemesManager.Create();
        EventDispatcher.Instance.RegisterListener(EventID.ChangeThemes, p => m_posted.Add(p as ThemesDataModel));
        return manager;
    }

    /// <summary>
    /// Eleven themes make 10 the last good index and 11 the first bad one. With nothing stored, the
    /// first theme is taken as well.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(4, 4)]
    [InlineData(10, 10)]
    [InlineData(11, 0)]
    [InlineData(57, 0)]
    [InlineData(-1, 0)]
    [InlineData(-30, 0)]
    public void Initialising_loads_and_announces_the_saved_theme_an_out_of_range_one_giving_the_first(int? stored, int index)
    {
        if (stored.HasValue) m_env.Prefs.SetInt(PlayerPrefDefine.CURRENT_THEMES, stored.Value);
        var manager = Manager();
        manager.Initialize();
        manager.Initialize();                              // once
        Assert.Equal(index, manager.CurrentThemes!.index);
        Assert.Equal(ThemesManager.THEMES_NAME[index], manager.CurrentThemes.name);
        Assert.Equal(ThemesManager.THEMES_COUNT, manager.themesDataModels.Count);
        // The list has a place for each theme, but only the current one is loaded; the other
        // places stay null until LoadAllThemes fills them.
        Assert.Equal(1, manager.themesDataModels.Count(t => t != null));
        Assert.Single(m_posted);
        Assert.Same(manager.CurrentThemes, m_posted[0]);
    }

    [Fact]
    public void The_scene_runs_the_initialisation_when_it_starts()
    {
        var manager = Manager();
        // Creating the manager loads nothing. The first step of the engine runs its start, which
        // initialises it without a call from outside.
        Assert.Null(manager.CurrentThemes);
        new GameObject("Frame").AddComponent<Camera>();
        var host = new HeadlessHostStep();
        host.Step();
        Assert.NotNull(manager.CurrentThemes);
        Assert.Single(m_posted);
    }

    [Fact]
    public void A_change_is_stored_and_announced_and_the_same_theme_again_is_not()
    {
        var manager = Manager();
        manager.Initialize();
        // After Initialize only the current theme is in the list, so place 10 would be null
        // without this call.
        manager.LoadAllThemes();
        var winter = manager.themesDataModels[10]!;
        manager.ChangeThemes(winter);
        Assert.Equal(10, m_env.Prefs.GetInt(PlayerPrefDefine.CURRENT_THEMES, -1));
        manager.ChangeThemes(ThemeAssets.LoadMenuTheme("Themes_Winter"));   // the same theme, by index
        manager.ChangeThemes(new ThemesDataModel(10, ThemePalettes.Menu[10]));
        // Themes are compared by index and not by object: the loaded theme and the newly made one
        // both have index 10, so neither is announced again. The 0 comes from Initialize.
        Assert.Equal(new[] { 0, 10 }, m_posted.Select(t => t!.index));
    }

    [Fact]
    public void Loading_every_theme_orders_them_by_index()
    {
        var manager = Manager();
        manager.LoadAllThemes();
        Assert.Equal(Enumerable.Range(0, ThemesManager.THEMES_COUNT), manager.themesDataModels.Select(t => t!.index));
        Assert.Equal(ThemesManager.THEMES_NAME, manager.themesDataModels.Select(t => t!.name));
    }

    /// <summary>
    /// The preference has to be stored before Initialize reads it, and the picker is set up last
    /// because it opens on the manager's current theme. One announcement is therefore already in
    /// m_posted when a test begins.
    /// </summary>
    private (UIThemesSelected picker, ThemesManager manager) Picker(int current)
    {
        m_env.Prefs.SetInt(PlayerPrefDefine.CURRENT_THEMES, current);
        var manager = Manager();
        manager.Initialize();
        var canvas = UIFactory.CreateCanvas();
        var picker = GameObject.Instantiate(UIThemesSelected.Template, canvas.transform).GetComponent<UIThemesSelected>()!;
        picker.Setup(manager);
        return (picker, manager);
    }

    [Fact]
    public void The_picker_opens_on_the_current_theme_centred()
    {
        var (picker, _) = Picker(6);
        Assert.Equal(6, picker.SelectedTheme!.index);
        Assert.Same(picker.SelectedTheme.IconBG, picker.m_imgCurrentTheme!.sprite);
        var list = picker.m_scroller!;
        // The scroll position is the left edge of the visible part, so half the width of the
        // viewport is added to get its middle.
        float centre = list.ScrollPosition + list.scrollRect.viewport.rect.width * 0.5f;
        var cell = (UIThemesItem)list.GetCellViewAtDataIndex(6)!;
        Assert.Equal(6, cell.m_index);
        Assert.True(cell.imgSelected!.gameObject.activeSelf);
        float cellCentre = cell.rectTransform.anchoredPosition.X + UIThemesSelected.CELL_SIZE * 0.5f;
        // The list repeats after 11 cells, so the same theme may also be found a whole loop away.
        // A distance of 0 or of 11 cell widths both count as centred, within one unit.
        Assert.True(MathF.Abs(centre - cellCentre) < 1f || MathF.Abs(MathF.Abs(centre - cellCentre) - UIThemesSelected.CELL_SIZE * 11) < 1f);
    }

    /// <summary>
    /// Whole loops of 11 are taken off or added: 25 - 22 = 3 and -12 + 22 = 10. So -1 is the last
    /// theme here, where a stored -1 would give the first.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 10)]
    [InlineData(11, 0)]
    [InlineData(12, 1)]
    [InlineData(-1, 10)]
    [InlineData(-12, 10)]
    [InlineData(25, 3)]
    public void The_picker_loops_a_cell_past_the_last_theme_showing_the_first_again(int cellIndex, int theme)
    {
        var (picker, _) = Picker(0);
        // The list passes two numbers: the data index, already wrapped into 0 to 10, and the cell
        // index, which runs on past the ends.
        var cell = (UIThemesItem)picker.GetCellView(picker.m_scroller!, ThemePalettes.Wrap(cellIndex, 11), cellIndex)!;
        Assert.Equal(theme, cell.Themes!.index);
        Assert.Equal(theme, cell.m_index);
        Assert.Same(cell.Themes.IconBG, cell.imgIcon!.sprite);
    }

    [Fact]
    public void Scrolling_past_the_end_shows_the_first_themes_again()
    {
        var (picker, _) = Picker(10);
        var list = picker.m_scroller!;
        // Two cells past theme 10 is cell 12 of the loop, which shows theme 1, with theme 0 just
        // before it.
        list.ScrollPosition += UIThemesSelected.CELL_SIZE * 2;        // two themes further than the last
        // Both end indices are included, hence the + 1. OfType drops the places for which the list
        // has no cell view.
        var shown = Enumerable.Range(list.StartCellIndex, list.EndCellIndex - list.StartCellIndex + 1)
            .Select(list.GetCellViewAtCellIndex).OfType<UIThemesItem>().Select(c => c.m_index).ToList();
        Assert.Contains(0, shown);
        Assert.Contains(1, shown);
    }

    [Fact]
    public void A_tapped_cell_is_centred_in_half_a_second_and_applied_with_the_button()
    {
        var (picker, manager) = Picker(0);
        var host = new HeadlessHostStep();
        var cell = (UIThemesItem)picker.GetCellView(picker.m_scroller!, 3, 3)!;
        cell.OnButtonClicked();
        Assert.Equal(3, picker.SelectedTheme!.index);
        // A tap only moves the selection. The manager keeps theme 0 until the button is pressed,
        // so closing without Apply changes nothing.
        Assert.Equal(0, manager.CurrentThemes!.index);                // not applied yet
        // The move takes half a second; the small extra lets its last frame run.
        host.StepSeconds(0.55f);
        var list = picker.m_scroller!;
        float centre = list.ScrollPosition + list.scrollRect.viewport.rect.width * 0.5f;
        // The distance from the first cell to the middle, counted in cell widths and rounded down,
        // is the cell under the middle. 3.5 widths give cell 3, and a cell of a later loop is
        // wrapped back: 14 - 11 = 3.
        Assert.Equal(3, ThemePalettes.Wrap((int)MathF.Floor((centre - list.paddingStart) / UIThemesSelected.CELL_SIZE), 11));

        picker.OnButtonApply();
        Assert.Equal(3, manager.CurrentThemes!.index);
        Assert.Equal(3, m_env.Prefs.GetInt(PlayerPrefDefine.CURRENT_THEMES, -1));
        Assert.Equal(new[] { 0, 3 }, m_posted.Select(t => t!.index));
        Assert.False(picker.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0, -1.3f)]
    [InlineData(4, 2.2f)]
    [InlineData(10, -0.7f)]
    public void After_a_swipe_the_title_the_preview_and_the_ring_follow_the_centred_theme(int current, float cells)
    {
        var (picker, _) = Picker(current);
        var host = new HeadlessHostStep();
        // One step lets the list lay itself out before the viewport is measured for the drag.
        host.Step();
        var list = picker.m_scroller!;
        var viewport = list.scrollRect.viewport;
        {
            // Pointer positions are in screen pixels while the swipe is given in cell widths, so
            // both ends are converted through the viewport.
            var from = viewport.LocalToScreen(Vector2.Zero);
            var to = viewport.LocalToScreen(new Vector2(cells * UIThemesSelected.CELL_SIZE, 0f));
            var data = new PointerEventData { position = from };
            list.scrollRect.OnBeginDrag(data);
            // The drag is spread over six frames, so the scroll view sees a moving pointer and not
            // a single jump.
            for (int i = 1; i <= 6; i++)
            {
                data.position = Vector2.Lerp(from, to, i / 6f);
                list.scrollRect.OnDrag(data);
                host.Step();
            }
            list.scrollRect.OnEndDrag(data);
        }
        // Three seconds are left for the list to run out and come to rest on a cell.
        host.StepSeconds(3f);

        float centre = list.ScrollPosition + viewport.rect.width * 0.5f;
        // The expected theme is not written down but found from the layout: the cell whose middle
        // is nearest to the middle of the viewport. The picker's title, preview and ring must then
        // agree with it.
        var centred = Enumerable.Range(list.StartCellIndex, list.EndCellIndex - list.StartCellIndex + 1)
            .Select(list.GetCellViewAtCellIndex).OfType<UIThemesItem>()
            .OrderBy(c => MathF.Abs(c.rectTransform.anchoredPosition.X + UIThemesSelected.CELL_SIZE * 0.5f - centre)).First();
        Assert.NotEqual(current, centred.m_index);
        Assert.Equal(centred.m_index, picker.SelectedTheme!.index);
        Assert.Same(centred.Themes!.IconBG, picker.m_imgCurrentTheme!.sprite);
        Assert.Equal(HudTexts.ThemeName(centred.Themes.Palette.DisplayName), picker.m_txtCurrentName!.text);
        Assert.True(centred.imgSelected!.gameObject.activeSelf, "the centred card has no ring");
        // Cells of the same theme are left out, because the loop can show the centred theme twice
        // and the second copy may have the ring too.
        foreach (var other in list.GetComponentsInChildren<UIThemesItem>().Where(c => c != centred && c.m_index != centred.m_index))
            Assert.False(other.imgSelected!.gameObject.activeSelf, $"theme {other.m_index} keeps a ring");
    }
}

/// <summary>Steps the engine that is running now (for tests that made their own objects).</summary>
internal sealed class HeadlessHostStep
{
    /// <summary>
    /// Goes through the static Runtime, so it moves whichever engine was created last in the test
    /// and needs no reference to the host.
    /// </summary>
    public void Step(float delta = 1f / 60f) => Kestrova.Platform.Runtime.Step(delta);

    public void StepSeconds(float seconds)
    {
        // Part of a frame counts as a whole one, so 0.01 seconds (0.6 frames) is one step. The
        // small amount taken off keeps rounding noise from adding a frame: 33.00001 becomes
        // 32.99901 and still gives 33.
        int frames = (int)MathF.Ceiling(seconds * 60f - 1e-3f);
        for (int i = 0; i < frames; i++) Step();
    }
}

/// <summary>The palettes: eleven menu themes and five in-game themes, each its own.</summary>
public sealed class ThemePaletteTests
{
    [Fact]
    public void The_menu_palettes_follow_the_theme_names_and_the_first_is_the_looks_night()
    {
        // The order matters as well as the names: the manager's names and the palettes are matched
        // by position, so a palette put in the wrong place would dress another theme.
        Assert.Equal(ThemesManager.THEMES_NAME, ThemePalettes.Menu.Select(p => p.AssetName));
        Assert.Equal(Style.BackgroundTop, ThemePalettes.Menu[0].Top);
        Assert.Equal(Style.BackgroundBottom, ThemePalettes.Menu[0].Bottom);
        // Top and bottom are compared as a pair, so two themes may share one of the colours but
        // not both. The motif has to differ by itself.
        Assert.Equal(ThemePalettes.Menu.Count, ThemePalettes.Menu.Select(p => (p.Top, p.Bottom)).Distinct().Count());
        Assert.Equal(ThemePalettes.Menu.Count, ThemePalettes.Menu.Select(p => p.Motif).Distinct().Count());
    }

    [Fact]
    public void Each_in_game_theme_has_its_own_background_tile_face_and_tap_look()
    {
        var all = ThemePalettes.InGame;
        Assert.Equal(5, all.Count);
        Assert.Equal(all.Count, all.Select(p => (p.Top, p.Bottom)).Distinct().Count());
        Assert.Equal(all.Count, all.Select(p => p.TileFace).Distinct().Count());
        // The tap look is the combination of effect, particle and burst; themes may share one of
        // them as long as the three together differ.
        Assert.Equal(all.Count, all.Select(p => (p.TapEffect, p.Particle, p.Burst)).Distinct().Count());
        // tiles stay near-black on every background: the face is far darker than the field
        foreach (var p in all)
        {
            // Gives the brightness as the eye weighs it, with green counting most. The weights add
            // up to 1, so black is 0 and white is 1.
            static float L(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
            Assert.True(L(p.TileFace) < 0.1f, p.AssetName);
            Assert.True(L(p.Bottom) - L(p.TileFace) > 0.2f, p.AssetName);
        }
    }

    /// <summary>
    /// ValidIndex does not wrap: 5 of 5 gives 0, and so does -1, where Wrap would give 4. A count
    /// of 0 also returns 0, so the answer names a real element only when there is at least one.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0)]
    [InlineData(4, 5, 4)]
    [InlineData(5, 5, 0)]
    [InlineData(-1, 5, 0)]
    [InlineData(int.MaxValue, 11, 0)]
    [InlineData(3, 0, 0)]
    public void A_theme_index_is_valid_or_the_first(int index, int count, int valid)
        => Assert.Equal(valid, ThemePalettes.ValidIndex(index, count));
}
