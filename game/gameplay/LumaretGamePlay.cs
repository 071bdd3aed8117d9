using System.Collections;
using Kestrova.Platform.Pooling;

namespace Kestrova.Lumaret;

/// <summary>
/// Plays a song in the game scene: turns the level's tiles into tiles that scroll down four columns,
/// keeps ten of them alive by recycling each one that has left the screen into the next tile of the chart,
/// starts the chart over after its last tile (a song never ends by itself), and drives the stage of the
/// game. Touch matching, points, misses, hearts, game over and continue are in the other half of the class.
/// <para>
/// The field is measured in units, y up: a tile-time is 4.8 high, a column 2.7 wide, column c centred at
/// x = (c − 1.5) × 2.7. Tiles are children of <see cref="poolContainer"/>, their bottom edge at their
/// position; the screen bottom is the negative of the main camera's orthographic half-height.
/// </para>
/// </summary>
public sealed partial class LumaretGamePlay : Behaviour, ILevelConsumer
{
    /// <summary>The stage of the game in play. The numbers are fixed.</summary>
    public enum GameStage
    {
        None = 0,
        Initialized = 1,
        Playing = 2,
        Listening = 3,
        Continue = 4,
        AutoPlay = 5,
        GameOver = 6,
    }

    // ----- constants -----

    /// <summary>Width of a long tile's fill; the in-game theme may overwrite it.</summary>
    public static float SIZE_TAIL_X = 2.7f;
    public const float DEFAULT_SIZE_TILE_X = 2.7f;
    /// <summary>Height of one tile-time: a tile of d seconds is 4.8 × d / <see cref="SECOND_PER_TILE"/> high.</summary>
    public const float DEFAULT_SIZE_TILE_Y = 4.8f;
    public const float DEFAULT_SCALE_NOTE = 1f;
    public const int TILE_COLUMN = 4;
    /// <summary>Seconds per tile; set when the scene starts and by level loading.</summary>
    public static float SECOND_PER_TILE = 0.5f;
    public const float OFFSET_POSITION = 2.7f;
    /// <summary>Seconds between refreshes of the opponents' scores in an online battle.</summary>
    public static float timeUpdatePlayerScore = 0.5f;
    public const string NOTE_NORMAL = "NoteNormal";
    public const string NOTE_LONG = "NoteLong";
    public const string NOTE_BONUS = "NoteBonus";
    public const string NOTE_BIG = "NoteBig";
    public const string START = "Start";

    /// <summary>Tiles kept alive at a time.</summary>
    public const int LIVE_TILES = 10;
    /// <summary>Extra distance before the first tile of every later pass of the chart.</summary>
    public const float PASS_GAP = 60f;
    /// <summary>The physics layer of the tiles' hit boxes.</summary>
    public const int TILE_LAYER = 8;
    public const int TILE_LAYER_MASK = 1 << TILE_LAYER;
    /// <summary>The object pool holding the tile templates.</summary>
    public const string TILE_POOL = "NoteTiles";

    // ----- statics shared with other screens -----

    /// <summary>The tutorial phase of the first game ever.</summary>
    public static bool IsTutorialFirstGame;
    /// <summary>Refuse the next continue offer (once, in the first game ever).</summary>
    public static bool IsNotShowAdsFirstTime;
    /// <summary>Set when a game ends, cleared when the scene starts.</summary>
    public static bool IsEndGame;
    /// <summary>Normal and long tiles consumed in this game, tapped or missed (big tiles never count).</summary>
    public static int NumTileConsumed;

    // ----- scene references -----

    public IGameSpeedController? m_speedController;
    public IGameHud? m_uiController;
    public IInGameThemes? m_themesController;
    public LevelLoader? m_levelLoader;
    public NoteStart? m_noteStart;
    /// <summary>Parent of every live tile; moved only by the scroll-back.</summary>
    public Transform? poolContainer;
    /// <summary>The camera the field is seen through (the main camera when unset).</summary>
    public Camera? m_camera;
    /// <summary>The song audio (the song-audio service unless a scene gives another).</summary>
    public ISongAudio SongAudio = new SongUploaderAudio();
    /// <summary>The pool of tile templates (the pool named <see cref="TILE_POOL"/> when unset).</summary>
    public Pool? tilePool;
    /// <summary>Marks the lane of a wrong tap (set by the scene).</summary>
    public WrongTapMarker? wrongTapMarker;

    private TileSoundPlayer? m_soundPlayer;

    // ----- state -----

    public GameStage CurrentGameStage { get; set; }
    public List<TileData> ListTilesData = new();
    public int CountListTileData;
    /// <summary>Live tiles in creation order, oldest first.</summary>
    public readonly List<NoteSimple> m_listNoteActive = new(16);
    public int numTileGenerated;
    public int lastGeneratedTileColumn;
    public int lastDualTileIndex = -1;
    public Vector3 bottomOfScreenPosition;
    /// <summary>The line at which tiles sound in automatic listen mode.</summary>
    public float posYPlayAuto;
    /// <summary>Scroll distance of the newest frame in the container's units (zero while nothing scrolls).</summary>
    public Vector2 cacheDeltaMove;
    private float countTimeUpdatePlayerScore;
    private float timeBetweenPause;
    private bool m_pausedFromPlaying;
    /// <summary>Stars and crowns reached so far (0 to 6), kept by the speed controller.</summary>
    public int currentNumStar;

    private readonly List<NoteSimple> m_recycle = new(LIVE_TILES);
    private Action<object?>? m_onLoadSongCompleted, m_onGameOver, m_onIncreaseScore;

    /// <summary>Sounds the tiles' piano notes.</summary>
    public TileSoundPlayer SoundPlayer => m_soundPlayer ??= GetComponent<TileSoundPlayer>() ?? gameObject.AddComponent<TileSoundPlayer>();

    /// <summary>The tile look in use.</summary>
    public TileTheme CurrentTheme => m_themesController?.CurrentTheme ?? TileTheme.Default;

    /// <summary>A game can start: the level has tiles.</summary>
    public bool CanStartGame => CountListTileData > 0;

    private static RemoteConfigDataModel Remote => RemoteConfigStore.Current;

    private Pool TilePool => tilePool ??= PoolManager.GetPool(TILE_POOL);

    // ----- lifecycle -----

    protected override void Awake()
    {
        IsEndGame = false;
        SetupNewUI();
        RefreshScreenBottom();
        _ = SoundPlayer;
    }

    protected override void OnEnable()
    {
        m_onLoadSongCompleted ??= _ => PrepareNewGame();
        m_onGameOver ??= OnGameOver;
        m_onIncreaseScore ??= OnIncreaseScoreOnline;
        this.RegisterListener(EventID.OnLoadSongCompleted, m_onLoadSongCompleted);
        this.RegisterListener(EventID.OnGameOver, m_onGameOver);
        if (GameServices.Hub.IsOnlineMode()) this.RegisterListener(EventID.OnIncreaseScore, m_onIncreaseScore);
    }

    protected override void OnDisable()
    {
        if (m_onLoadSongCompleted != null) this.RemoveListener(EventID.OnLoadSongCompleted, m_onLoadSongCompleted);
        if (m_onGameOver != null) this.RemoveListener(EventID.OnGameOver, m_onGameOver);
        if (m_onIncreaseScore != null) this.RemoveListener(EventID.OnIncreaseScore, m_onIncreaseScore);
    }

    protected override void Start()
    {
        m_noteStart?.SetupGameController(this);
        RefreshScreenBottom();
        if (GameServices.Hub.IsOnlineMode()) StartCoroutine(IEOnlineCountdown());
    }

    /// <summary>Reads the screen bottom (and the auto-play line above it) from the camera's half-height.</summary>
    public void RefreshScreenBottom()
    {
        float h = Cam?.orthographicSize ?? PlayFieldCamera.DEFAULT_HALF_HEIGHT;
        bottomOfScreenPosition = new Vector3(0f, -h, 10f);
        posYPlayAuto = (GameServices.Hub.IsAudioSong() ? 1.5f : 1f) * DEFAULT_SIZE_TILE_Y - h;
    }

    private Camera? Cam => m_camera != null && !m_camera.IsDestroyed ? m_camera : Camera.main;

    private IEnumerator IEOnlineCountdown()
    {
        m_uiController?.ShowCountdown(true);
        yield return new WaitForSeconds(3.25f);
        m_uiController?.ShowCountdown(false);
        StartGame(-1f);
    }

    /// <summary>The level loader hands over the tiles of one pass and the seconds per tile.</summary>
    public void SetLevel(List<TileData> tiles, float secondPerTile)
    {
        ListTilesData = tiles ?? new List<TileData>();
        SECOND_PER_TILE = float.IsFinite(secondPerTile) && secondPerTile > 0f ? secondPerTile : LevelLoader.DEFAULT_SECOND_PER_TILE;
    }

    // ----- a new game -----

    /// <summary>Resets the game and generates the first ten tiles (on <see cref="EventID.OnLoadSongCompleted"/>).</summary>
    public void PrepareNewGame()
    {
        CurrentGameStage = GameStage.Initialized;
        CounterGame.Clear();
        for (int i = 0; i < m_listNoteActive.Count; i++) DespawnTile(m_listNoteActive[i]);
        m_listNoteActive.Clear();
        ClearTouches();
        NumTileConsumed = 0;
        numTileGenerated = 0;
        lastGeneratedTileColumn = 0;
        lastDualTileIndex = -1;
        NumContinue = 1;
        currentNumStar = 0;
        cacheDeltaMove = Vector2.Zero;
        m_pausedFromPlaying = false;

        RefreshScreenBottom();
        SongAudio.UpdateMusicLatency();
        GameServices.Achievements.LogAchievement("playSong", 1, false);
        m_speedController?.PrepareNewGame();
        CountListTileData = ListTilesData.Count;
        if (CountListTileData == 0)
        {
            Log.Warning("the level has no tiles: the game cannot start");
            return;
        }
        m_noteStart?.Show();
        for (int i = 0; i < LIVE_TILES; i++) GenerateNextTile();
    }

    // ----- tile generation -----

    /// <summary>Appends the next tile of the chart (which loops without end) above the newest live tile.</summary>
    public void GenerateNextTile()
    {
        int n = numTileGenerated;
        if (n < 0) n = 0;
        int count = CountListTileData;
        if (count <= 0 || ListTilesData.Count < count) return;
        int index = n % count;
        var data = ListTilesData[index];
        bool firstOfPass = index == 0;
        bool lastOfPass = !firstOfPass && index == count - 1;
        float gap = index != 0 ? 0f : n == 0 ? Remote.MainGameFirstNoteDistance : PASS_GAP;

        int column;
        float baseHeight;
        var prev = GetLastNoteGenerate();
        int last = lastGeneratedTileColumn;
        if (n < 1 || prev == null)
        {
            column = n < 1 ? 0 : OtherColumn(last);
            baseHeight = data.duration * DEFAULT_SIZE_TILE_Y * DEFAULT_SCALE_NOTE;
        }
        else
        {
            bool thisDual = data.subType == TileType.Dual;
            bool prevDual = prev.tileData.subType == TileType.Dual;
            if (thisDual && prevDual && n - lastDualTileIndex > 1)
            {
                // the second tile of a pair: same row, two columns over
                lastDualTileIndex = n;
                column = (last + 2) % TILE_COLUMN;
                baseHeight = prev.transform.localPosition.Y;
            }
            else
            {
                column = thisDual || prevDual ? NeighbourColumn(last) : OtherColumn(last);
                baseHeight = prev.transform.localPosition.Y + StepAbove(prev, data) * DEFAULT_SCALE_NOTE;
            }
        }

        lastGeneratedTileColumn = column;
        data.score = LongTileScore(data);
        numTileGenerated = n + 1;
        CreateNewNote(data, new Vector3(0f, baseHeight + gap, 0f), column, data.duration, firstOfPass, lastOfPass);
    }

    /// <summary>
    /// The step from the previous tile's bottom to this tile's: for an audio song the start-time difference
    /// in units (the previous tile's height when that is not above 0, and two tile-times after a big tile);
    /// for other songs the previous tile's height.
    /// </summary>
    public static float StepAbove(NoteSimple prev, TileData data) =>
        StepAbove(prev.tileData, prev.heightInUnit, data, GameServices.Hub.IsAudioSong(), SECOND_PER_TILE);

    public static float StepAbove(TileData prev, float prevHeightInUnit, TileData data, bool audioSong, float secondPerTile)
    {
        if (!audioSong) return prevHeightInUnit;
        if (prev.type == TileType.Big) return 2f * DEFAULT_SIZE_TILE_Y * DEFAULT_SCALE_NOTE;
        float step = (data.startTime - prev.startTime) * DEFAULT_SIZE_TILE_Y / secondPerTile;
        return step > 0f ? step : prevHeightInUnit;
    }

    /// <summary>A long tile scores its duration × 2, rounded with halves to even; every other tile 1.</summary>
    public static int LongTileScore(TileData data)
        => data.type == TileType.LongNote ? (int)MathF.Round(data.duration * 2f, MidpointRounding.ToEven) : 1;

    /// <summary>A neighbouring column of <paramref name="last"/>, either side, wrapping.</summary>
    public static int NeighbourColumn(int last)
        => RandomExtension.GetRandomNumber(0, 2) == 0 ? (last + 1) % TILE_COLUMN : (last + 3) % TILE_COLUMN;

    /// <summary>Any column but <paramref name="last"/>.</summary>
    public static int OtherColumn(int last)
    {
        int column = RandomExtension.GetRandomNumber(0, TILE_COLUMN);
        if (column == last) column = (column + RandomExtension.GetRandomNumber(1, 3)) % TILE_COLUMN;
        return column;
    }

    /// <summary>Spawns the tile for a chart entry under the container and appends it to the live list (nothing for other kinds).</summary>
    public NoteSimple? CreateNewNote(TileData data, Vector3 position, int column, float duration, bool isFirstNote, bool isLastNote)
    {
        string? item = data.type switch
        {
            TileType.Normal => NOTE_NORMAL,
            TileType.Big => NOTE_BIG,
            TileType.LongNote => NOTE_LONG,
            _ => null,
        };
        if (item == null) return null;
        var go = TilePool.Spawn(item, Vector3.Zero, poolContainer);
        if (go == null) return null;
        go.transform.localScale = Vector3.One;
        var tile = go.GetComponent<NoteSimple>();
        if (tile == null)
        {
            TilePool.Despawn(go);
            return null;
        }
        tile.SetUp(this, data, position, column, duration);
        m_listNoteActive.Remove(tile);
        m_listNoteActive.Add(tile);
        tile.isFirstNote = isFirstNote;
        tile.isLastNote = isLastNote;
        return tile;
    }

    private void DespawnTile(NoteSimple tile)
    {
        tile.Reset();
        if (tile.IsDestroyed) return;
        if (tilePool != null && tilePool.IsSpawned(tile.gameObject)) tilePool.Despawn(tile.gameObject);
        else PoolManager.Despawn(tile.gameObject);
    }

    // ----- the frame -----

    protected override void Update()
    {
        OnProcessInputControl();
        var stage = CurrentGameStage;
        if (stage is GameStage.Playing or GameStage.Listening)
        {
            // An audio song's field follows the song as it is heard (the play clock); otherwise the frame time.
            float d = m_speedController is SpeedGameController clocked && clocked.TryClockScroll(out float heard)
                ? heard
                : (m_speedController?.CurrentRunSpeed ?? 0f) * Time.smoothDeltaTime;
            for (int i = 0; i < m_listNoteActive.Count; i++)
            {
                var t = m_listNoteActive[i].transform;
                var p = t.position;
                t.position = new Vector3(p.X, p.Y - d, p.Z);
            }
            float factor = m_speedController?.SpeedFactor ?? 1f;
            cacheDeltaMove = new Vector2(0f, factor != 0f ? d / factor : d);

            if (ScanMisses()) return;
            RecycleTiles();
            PlayAutoListenSound();
        }
        else
        {
            // Nothing scrolls: a held long tile must not keep growing from an old frame's distance.
            cacheDeltaMove = Vector2.Zero;
        }

        if (GameServices.Hub.IsOnlineMode())
        {
            countTimeUpdatePlayerScore += Time.deltaTime;
            if (countTimeUpdatePlayerScore > timeUpdatePlayerScore)
            {
                countTimeUpdatePlayerScore = 0f;
                m_uiController?.RefreshOpponentScores();
            }
        }
    }

    /// <summary>Every finished tile whose top is more than a unit below the screen goes back to the pool, and a new tile follows for each.</summary>
    private void RecycleTiles()
    {
        float bottom = bottomOfScreenPosition.Y;
        m_recycle.Clear();
        for (int i = 0; i < m_listNoteActive.Count; i++)
        {
            var tile = m_listNoteActive[i];
            if (tile.GetFinish() && tile.GetTopHeightForReset() < bottom) m_recycle.Add(tile);
        }
        for (int i = 0; i < m_recycle.Count; i++)
        {
            var tile = m_recycle[i];
            m_listNoteActive.Remove(tile);
            ForgetHeldTile(tile);
            DespawnTile(tile);
            GenerateNextTile();
        }
        m_recycle.Clear();
    }

    /// <summary>Listen mode Auto: the first tile that has not sounded yet and has reached the auto-play line sounds (one a frame).</summary>
    private void PlayAutoListenSound()
    {
        if (!GameServices.Hub.IsListenModeAuto()) return;
        for (int i = 0; i < m_listNoteActive.Count; i++)
        {
            var tile = m_listNoteActive[i];
            if (tile.IsPlaySound() || tile.GetBottomPosition() > posYPlayAuto) continue;
            tile.PlaySound();
            return;
        }
    }

    // ----- starting and pausing -----

    /// <summary>Starts or resumes play; <paramref name="startTime"/> −1 stands for no given audio time.</summary>
    public void StartGame(float startTime)
    {
        if (!CanStartGame)
        {
            Log.Warning("the level has no tiles: the game cannot start");
            return;
        }
        if (GameServices.Hub.IsAudioSong() && CurrentGameStage == GameStage.Continue)
        {
            var first = FirstClickableTile();
            // A big tile resumes the audio itself, at its next tap.
            if (first != null && first is not NoteBig)
                SongAudio.Resume(startTime != -1f ? startTime : first.tileData.startTime);
        }
        if (m_noteStart != null) m_noteStart.gameObject.SetActive(false);
        if (CurrentGameStage != GameStage.Listening) CurrentGameStage = GameStage.Playing;
        m_uiController?.HideStatusBar();
    }

    /// <summary>Plays the audio from the chart's first tile (the first tile of every pass calls it when pressed).</summary>
    public void StartAutoPlayMusic(float x, float y, float z)
    {
        GameServices.Navigation.ClearButtonBackAction();
        if (GameServices.Hub.IsAudioSong() && ListTilesData.Count > 0)
            SongAudio.Play(ListTilesData[0].startTime, GameServices.Hub.IsPlayMusic());
    }

    protected override void OnApplicationPause(bool paused)
    {
        bool audio = GameServices.Hub.IsAudioSong();
        if (paused)
        {
            m_pausedFromPlaying = CurrentGameStage == GameStage.Playing;
            if (m_pausedFromPlaying)
            {
                CurrentGameStage = GameStage.Continue;
                timeBetweenPause = Time.realtimeSinceStartup;
            }
            if (audio) SongAudio.Pause();
            return;
        }
        // Only a game this pause took out of play goes back, and only when the pause was a blink.
        if (audio && m_pausedFromPlaying && CurrentGameStage == GameStage.Continue
            && Time.realtimeSinceStartup - timeBetweenPause < 0.1f)
        {
            CurrentGameStage = GameStage.Playing;
            SongAudio.ResumeWherePaused();
        }
        m_pausedFromPlaying = false;
    }

    // ----- queries and forwards -----

    /// <summary>The newest live tile, or null.</summary>
    public NoteSimple? GetLastNoteGenerate() => m_listNoteActive.Count > 0 ? m_listNoteActive[^1] : null;

    /// <summary>The first live tile not finished, else the first live tile (the tutorial tip points at it).</summary>
    public NoteSimple? GetNoteNeedTouch()
    {
        for (int i = 0; i < m_listNoteActive.Count; i++)
            if (!m_listNoteActive[i].GetFinish()) return m_listNoteActive[i];
        return m_listNoteActive.Count > 0 ? m_listNoteActive[0] : null;
    }

    public void LastNoteCompleted() => m_speedController?.LastNoteCompleted();
    public void ChangeSpeedBigNote(bool halt) => m_speedController?.ChangeSpeedBigNote(halt);
    public float BigNoteHaltSeconds(float timeNoteBig) => m_speedController?.BigNoteHaltSeconds(timeNoteBig) ?? timeNoteBig;
    public void ReleaseBigNote(float overshootSeconds) => m_speedController?.ReleaseBigNote(overshootSeconds);
    /// <summary>This frame's share of a big tile's halt (the play clock's advance while it follows the song, else the frame time).</summary>
    public float BigNoteHaltStep() => m_speedController is SpeedGameController s ? s.HaltStepSeconds() : Time.deltaTime;
    public float GetSpeedRatio() => m_speedController?.GetSpeedRatio() ?? 1f;
    public float GetCurrentSongPercent() => m_speedController?.GetCurrentPercentSong() ?? 0f;
}
