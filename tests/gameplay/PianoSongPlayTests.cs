/*
 * Drives the play scene through PlaySceneHarness and reads the results from the null audio device,
 * the level loader and the shown popup. PressDueTiles acts as the player: called again and again
 * with the same held list, it first grows the long tiles already down, then presses the tiles that
 * have come due. The song choice and play-music switch live in static game state, so each test
 * sets them after creating the harness and before loading the scene. The last test skips the scene
 * and reads score files straight from a temporary store.
 */
using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Gameplay;

/// <summary>
/// A song played from its piano score (the hub's play-music switch off): the packaged score loads into tiles
/// that carry their notes and the presses sound them as piano notes; a song without a score shows the failure
/// notification and goes home.
/// </summary>
public sealed class PianoSongPlayTests
{
    /// <summary>Presses every tile the gameplay accepts once it is a quarter of the screen up.</summary>
    internal static void PressDueTiles(LumaretGamePlay game, List<NoteMulti> held)
    {
        // Walks backwards so that removing a finished tile does not make the loop skip the next
        // one.
        for (int i = held.Count - 1; i >= 0; i--)
        {
            if (held[i].IsMoveComplete) { held.RemoveAt(i); continue; }
            // A held tile fills by the distance of the current frame's move, so this has to run
            // once per frame.
            held[i].IncreaseActiveHeight(game.cacheDeltaMove.Y);
        }
        if (game.CurrentGameStage != LumaretGamePlay.GameStage.Playing) return;
        // With a camera half-height of 9.6 the line is at y -4.8, which is 4.8 units above the
        // bottom of a 19.2-unit view.
        float line = -Camera.main!.orthographicSize * 0.5f;
        // The copy lets a press change the active list without breaking this loop.
        foreach (var tile in game.m_listNoteActive.ToArray())
        {
            if (!tile.IsClickable() || tile.GetBottomPosition() > line || !game.CanTouchNote(tile)) continue;
            var p = tile.transform.position;
            var at = new Vector3(p.X, tile.GetBottomPosition() + 0.6f, 0f);
            var cover = new TouchCover(9) { phase = TouchPhase.Began, position = Camera.main.WorldToScreenPoint(at) };
            switch (tile)
            {
                case NoteBig big: big.OnPress(cover); break;
                // Only long tiles join the held list, because they need growing on later calls;
                // the other kinds are done after one press.
                case NoteMulti multi: multi.OnPress(cover, at); multi.OnShowUIWhenPress(at); held.Add(multi); break;
                default: tile.OnPress(cover, at); break;
            }
        }
    }

    [Theory]
    [InlineData(ListenMode.Normal)]
    [InlineData(ListenMode.Auto)]
    public void A_piano_song_plays_its_notes_from_the_packaged_score(ListenMode listen)
    {
        using var h = new PlaySceneHarness();
        GameManager.IsPlayMusic = false;
        GameManager.Instance.ListenMode = listen;
        SoundManager.Instance.Initialize();
        var device = AudioEngine.NullDevice!;
        h.StartGameScene();

        var loader = h.Manager.m_levelLoader!;
        Assert.NotEmpty(loader.LevelData!.SongData.listView);
        Assert.True(h.Game.CountListTileData >= 20, $"{h.Game.CountListTileData} tiles");
        Assert.All(h.Game.ListTilesData, t => Assert.NotEmpty(t.notes));
        Assert.InRange(LumaretGamePlay.SECOND_PER_TILE, 0.01f, 0.5f);
        Assert.Null(PlaySceneHarness.Shown<UIPopUpNotification>());

        // Drops what sounded during loading, so the history read below starts with the start tap.
        device.ClearHistory();
        h.TapStart();
        var held = new List<NoteMulti>();
        Assert.True(h.StepUntil(() =>
        {
            // The condition also does the playing: each check presses the due tiles before it
            // reads the count.
            PressDueTiles(h.Game, held);
            return LumaretGamePlay.NumTileConsumed >= 12;
        }, 30f), $"only {LumaretGamePlay.NumTileConsumed} tiles played");
        var notes = device.History.Where(s => s.Name.StartsWith(SoundManager.PIANO_NOTE_PREFIX, StringComparison.Ordinal)).ToList();
        // Every tile was shown above to carry at least one note, so twelve consumed tiles should
        // give at least twelve sounds.
        Assert.True(notes.Count >= 12, $"{notes.Count} piano notes sounded");
        // the bass under the lead is heard too: some note below middle c
        Assert.Contains(notes, s => PianoNoteNames.ToMidi(s.Name[SoundManager.PIANO_NOTE_PREFIX.Length..]) < 48);
        Assert.Equal(SceneIDs.MAIN_GAME, h.ActiveScene);
    }

    [Fact]
    public void A_song_without_a_score_shows_the_failure_and_goes_home()
    {
        using var h = new PlaySceneHarness();
        GameManager.IsPlayMusic = false;
        GameManager.Instance.CurrentSong = new SongDataModel { ID = 987654, Name = "No Score" };
        int completed = 0;
        // Kept in a variable so that the finally block removes the same delegate that was
        // registered.
        Action<object?> onCompleted = _ => completed++;
        EventDispatcher.Instance.RegisterListener(EventID.OnLoadSongCompleted, onCompleted);
        try
        {
            h.LoadGameScene();
            h.Host.Step();
            UIPopUpNotification? popup = null;
            Assert.True(h.StepUntil(() => (popup = PlaySceneHarness.Shown<UIPopUpNotification>()) != null, 3f), "no notification");
            Assert.Equal(ScriptLocalization.CANT_PLAY_SONG, popup!.Title);
            // The load must stop short of its completed event and leave no tiles, while the game
            // scene stays active until the popup is closed.
            Assert.Equal(0, completed);
            Assert.Equal(0, h.Game.CountListTileData);
            Assert.Equal(SceneIDs.MAIN_GAME, h.ActiveScene);

            popup.OnButtonClose();
            Assert.True(h.StepUntil(() => h.ActiveScene == SceneIDs.MENU_HOME, 5f), "the home scene did not come");
        }
        finally
        {
            EventDispatcher.Instance.RemoveListener(EventID.OnLoadSongCompleted, onCompleted);
        }
    }

    [Fact]
    public void An_unreadable_score_counts_as_missing()
    {
        using var folder = new Kestrova.Tests.Platform.TempFolder();
        var store = new SaveStore(folder.Path);
        Directory.CreateDirectory(Path.Combine(folder.Path, "Songs"));
        File.WriteAllText(Path.Combine(folder.Path, "Songs", "5.bytes"), "{\"musics\": []}");   // not enciphered
        Assert.Null(SongLoader.LoadFrom(store, "5"));
        // Saved through the store, so the file can be read back and only its content is wrong.
        Assert.True(store.SaveText("Songs/6.bytes", "not a score", SaveStoreSettings.Default));
        Assert.Null(SongLoader.LoadFrom(store, "6"));
        // The smallest good score, one music with one score line, gives one entry; it shows that
        // the nulls above come from the bad files and not from the path or store.
        Assert.True(store.SaveText("Songs/7.bytes", "{\"musics\": [{\"baseBeats\": 1, \"scores\": [\"c:L\"]}]}", SaveStoreSettings.Default));
        Assert.Single(SongLoader.LoadFrom(store, "7")!.listView);
        // No file was written for this name, and the result is the same null as for a bad file.
        Assert.Null(SongLoader.LoadFrom(store, "8"));
    }
}
