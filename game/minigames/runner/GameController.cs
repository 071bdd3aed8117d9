using System.Collections;
using System.Globalization;
using Kestrova.Lumaret;
using Kestrova.Platform.Animation;
using Kestrova.Platform.Pooling;
using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Trundle;

/// <summary>The song as the runner drives it (the song-audio service by default).</summary>
public interface IRunnerAudio
{
    void Play(float time);
    void Pause();
    void Stop();
}

/// <summary>The song-audio service behind <see cref="IRunnerAudio"/>.</summary>
public sealed class SongUploaderRunnerAudio : IRunnerAudio
{
    public void Play(float time) => SongUploader.Instance.Play(time, true);
    public void Pause() { if (SongUploader.HasInstance) SongUploader.Instance.Pause(); }
    public void Stop() { if (SongUploader.HasInstance) SongUploader.Instance.Stop(); }
}

/// <summary>
/// A run of the runner mini-game: the song's chart read into note groups that fall in three lanes (only their
/// holder moves), one new group for every note the cat catches, a point per catch and a star at a third, two
/// thirds and all of the notes; the third star wins. A note below the miss line stops the run: with points
/// the continue popup may let the player go on, without it the run ends. Every run ends once, in the shared
/// result scene, which reads <see cref="CurrentScore"/> and <see cref="CurrentStar"/>.
/// </summary>
public sealed class GameController : Behaviour
{
    public enum GameState { Initialize = 0, Playing = 1, Pause = 2, Continue = 3, GameOver = 4 }

    public const string NOTE_NAME = "Cat_Note";
    public const string POOL_NAME = "Runner";
    public const float TILE_UNIT = 2f;
    public const string ANIM_STAR_NAME = "anim_ingame_star";
    public const float WIN_END_SECONDS = 2f;
    public const float MISS_TWEEN_SECONDS = 0.3f;
    public const float MISS_LIFT_HEIGHT = 5f;
    public const int FIRST_GROUPS = 10;

    /// <summary>Notes caught in the current or last run.</summary>
    public static int CurrentScore;
    /// <summary>Stars of the current or last run, 0 to 3.</summary>
    public static int CurrentStar;

    static GameController() => Runtime.Resetting += () => { CurrentScore = 0; CurrentStar = 0; };

    // ----- scene data -----
    public Prefab? m_prefabPopUpContinue;
    public Slider? m_sliSongPercent;
    public Text? m_txtScore;
    public Transform? m_poolParent;
    public Image?[] m_animStar = new Image?[3];
    public Transform? m_posDie;
    public ParticleEmitter? m_fxVictory;
    public GameObject? m_objHint;
    public float[] m_notePosX = { -2.5f, 0f, 2.5f };
    public float[] m_starFlag = { 0.33f, 0.66f, 1.0f };
    /// <summary>The world height the first note starts at (the holder is placed under it), so a new run leaves time to find the lane; NaN keeps the holder where the scene put it.</summary>
    public float m_firstNoteHeight = float.NaN;
    public IRunnerAudio Audio = new SongUploaderRunnerAudio();
    /// <summary>Opens the continue popup (the scene's popup manager unless a test says otherwise).</summary>
    public UIPopUpManager? m_popups;

    // ----- run state -----
    private int m_lastIndexNote = -1;
    private GameState m_currentGameState = GameState.Initialize;
    private float m_baseSpeed, m_currentSpeed, m_secondPerTile;
    private List<TileData> m_listNoteData = new();
    private int m_countListNoteData, m_countRealListNoteData;
    private int m_currentIndexNoteCreated = -1;
    private readonly List<GameObject> m_listTileActive = new();
    private int m_countNoteDestroyed;
    private float m_posDieY;
    private int m_countContinueGame;
    private bool m_isPlayingMusic;
    private bool m_isEnded;
    private Pool? m_pool;

    public GameState State => m_currentGameState;
    public float Speed => m_currentSpeed;
    public float SecondPerTile => m_secondPerTile;
    public IReadOnlyList<TileData> Groups => m_listNoteData;
    public IReadOnlyList<GameObject> ActiveNotes => m_listTileActive;
    public int CountRealNotes => m_countRealListNoteData;
    public int ContinueCount => m_countContinueGame;
    public bool IsPlayingMusic => m_isPlayingMusic;
    public bool IsEnded => m_isEnded;
    /// <summary>Why the chart was refused, or null.</summary>
    public string? RefusedReason { get; private set; }
    /// <summary>How many times the run asked for the result scene (once at most).</summary>
    public int EndCount { get; private set; }

    protected override void Start() => PrepareNewGame();

    /// <summary>Reads the chart, resets the score and stars, and creates the first groups. A refused or empty chart ends the run at once without a star.</summary>
    public void PrepareNewGame()
    {
        CurrentScore = 0;
        CurrentStar = 0;
        m_isEnded = false;
        EndCount = 0;
        try
        {
            m_listNoteData = RunnerChart.Groups(NowPlaying.CurrentSongMusicData);
        }
        catch (RunnerChartException e)
        {
            RefusedReason = e.Message;
            Log.Error("runner: " + e.Message);
            m_listNoteData = new List<TileData>();
        }
        m_secondPerTile = NowPlaying.CurrentSongMusicData?.DurationNote ?? 0f;
        m_countListNoteData = m_listNoteData.Count;
        m_countRealListNoteData = m_listNoteData.Sum(g => g.NoteCount);
        m_posDieY = m_posDie?.position.Y ?? -8f;
        m_currentGameState = GameState.Initialize;
        if (m_countRealListNoteData == 0 || RefusedReason != null)
        {
            StartCoroutine(IEEndNextFrame());
            return;
        }
        m_baseSpeed = m_currentSpeed = TILE_UNIT / m_secondPerTile;
        if (m_poolParent != null && !float.IsNaN(m_firstNoteHeight))
        {
            var p = m_poolParent.position;
            m_poolParent.position = new Vector3(p.X, m_firstNoteHeight - m_baseSpeed * m_listNoteData[0].StartTime, p.Z);
        }
        m_pool = PoolManager.GetPool(POOL_NAME);
        int first = Math.Min(FIRST_GROUPS, m_countListNoteData);
        for (int i = 0; i < first; i++) CreateNewNote(m_listNoteData[i]);
        m_currentIndexNoteCreated = first - 1;
        RefreshScore();
    }

    private IEnumerator IEEndNextFrame()
    {
        m_currentGameState = GameState.GameOver;
        yield return null;
        EndGame();
    }

    /// <summary>The lane of the next group: drawn again while it equals the last one.</summary>
    public static int NextLane(int last)
    {
        int lane;
        do lane = RandomExtension.GetRandomNumber(0, 3);
        while (lane == last);
        return lane;
    }

    /// <summary>Creates a group's notes in a lane other than the last group's, each one spacing above the one before.</summary>
    public void CreateNewNote(TileData group)
    {
        m_lastIndexNote = NextLane(m_lastIndexNote);
        if (m_pool == null || m_poolParent == null) return;
        for (int i = 0; i < group.NoteCount; i++)
        {
            float time = group.StartTime + m_secondPerTile * i;
            var note = m_pool.SpawnLocal(NOTE_NAME, m_poolParent, new Vector3(m_notePosX[m_lastIndexNote], m_baseSpeed * time, 0f));
            if (note == null) continue;
            var tile = note.GetComponent<TileController>() ?? note.AddComponent<TileController>();
            tile.StartTime = time;
            var face = note.transform.Find("Note")?.gameObject.GetComponent<SpriteRenderer>();
            if (face != null) face.color = RunnerLook.LaneNotes[m_lastIndexNote];
            m_listTileActive.Add(note);
        }
    }

    /// <summary>The lane of the last group created (-1 before the first).</summary>
    public int LastLane => m_lastIndexNote;

    protected override void Update()
    {
        if (m_currentGameState != GameState.Playing || m_poolParent == null) return;
        var p = m_poolParent.position;
        m_poolParent.position = new Vector3(p.X, p.Y - m_currentSpeed * Time.smoothDeltaTime, p.Z);
        for (int i = 0; i < m_listTileActive.Count; i++)
        {
            var note = m_listTileActive[i];
            if (note.transform.position.Y < m_posDieY)
            {
                Miss(note);
                break;
            }
        }
    }

    /// <summary>A press of the pointer: from Initialize or Continue the notes start (or go on) falling.</summary>
    public void OnPress()
    {
        if (m_currentGameState is GameState.Initialize or GameState.Continue) SetPlaying();
    }

    private void SetPlaying()
    {
        m_currentGameState = GameState.Playing;
        m_objHint?.SetActive(false);
    }

    // ----- the miss -----

    private void Miss(GameObject note)
    {
        KitServices.Sounds.PlaySound(SoundManager.ERROR_PIANO);
        Audio.Pause();
        m_isPlayingMusic = false;
        m_currentGameState = GameState.GameOver;
        if (m_poolParent != null)
        {
            float y = MISS_LIFT_HEIGHT - note.transform.localPosition.Y;
            m_poolParent.TweenMoveY(y, MISS_TWEEN_SECONDS);
        }
        if (CurrentScore <= 0)
        {
            EndGame();
            return;
        }
        var popups = m_popups is { IsDestroyed: false } pm ? pm : UIPopUpManager.Instance;
        var popup = popups.CreatePopUp<EC_UIPopUpContinue>(m_prefabPopUpContinue ?? EC_UIPopUpContinue.Template, PopUpAppearType.None, Style.PopupSeconds, default, keepScale: true, hasBlackBG: true);
        popup?.Setup(this);
    }

    // ----- catching -----

    /// <summary>A note was caught by the cat: counted only while the run plays (a catch in Initialize or Continue starts it).</summary>
    public void DestroyNote(GameObject note)
    {
        if (m_currentGameState == GameState.GameOver || m_isEnded) return;
        if (!m_listTileActive.Contains(note)) return;
        if (m_currentGameState is GameState.Initialize or GameState.Continue) SetPlaying();
        if (!m_isPlayingMusic)
        {
            m_isPlayingMusic = true;
            Audio.Play(note.GetComponent<TileController>()?.StartTime ?? 0f);
        }
        m_countNoteDestroyed++;
        m_listTileActive.Remove(note);
        if (m_pool != null && m_pool.IsSpawned(note)) m_pool.Despawn(note);
        else note.SetActive(false);
        m_currentIndexNoteCreated++;
        if (m_currentIndexNoteCreated < m_countListNoteData) CreateNewNote(m_listNoteData[m_currentIndexNoteCreated]);

        float progress = m_countRealListNoteData > 0 ? (float)m_countNoteDestroyed / m_countRealListNoteData : 1f;
        if (m_sliSongPercent != null) m_sliSongPercent.value = progress;
        CurrentScore++;
        RefreshScore();
        if (CurrentStar <= 2 && progress >= m_starFlag[CurrentStar] - 1e-6f)
        {
            LightStar(CurrentStar);
            CurrentStar++;
            if (CurrentStar >= 3) StartCoroutine(IEWin());
        }
    }

    private void LightStar(int index)
    {
        var star = index < m_animStar.Length ? m_animStar[index] : null;
        if (star == null) return;
        star.color = Style.Gold;
        star.transform.localScale = Vector3.One;
        star.transform.TweenPunchScale(new Vector3(0.4f, 0.4f, 0f), 0.4f);
    }

    private void RefreshScore()
    {
        if (m_txtScore == null) return;
        m_txtScore.text = CurrentScore.ToString(CultureInfo.InvariantCulture);
        m_txtScore.transform.localScale = Vector3.One;
        m_txtScore.transform.TweenPunchScale(new Vector3(0.1f, 0.1f, 0f), 0.2f);
    }

    private IEnumerator IEWin()
    {
        m_currentGameState = GameState.GameOver;
        Audio.Stop();
        m_isPlayingMusic = false;
        KitServices.Sounds.PlaySound(SoundManager.HANDCLAP);
        m_fxVictory?.Play();
        yield return new WaitForSeconds(WIN_END_SECONDS);
        EndGame();
    }

    // ----- continue and end -----

    /// <summary>The free continue: the next press or catch goes on.</summary>
    public void ContinueGame()
    {
        if (m_isEnded) return;
        m_currentGameState = GameState.Continue;
        m_countContinueGame++;
    }

    /// <summary>Ends the run once: the song stops and the result scene loads with the runner's result.</summary>
    public void EndGame()
    {
        if (m_isEnded) return;
        m_isEnded = true;
        EndCount++;
        m_currentGameState = GameState.GameOver;
        Audio.Stop();
        m_isPlayingMusic = false;
        EventResultRoute.Set(EventResultKind.Runner);
        GameServices.Navigation.LoadSceneNow(SceneIDs.EVENT_CHRISTMAS_GAME_RESULT);
    }
}
