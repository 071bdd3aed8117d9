using System.Collections;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>
/// The sound service for short effects: interface and reward sounds, the heartbeat loop, and piano notes
/// played by note id. It plays named events of the audio engine; the song's own audio is played
/// elsewhere. <see cref="Volume"/> only gates: a play that uses it is skipped when sound is off.
/// </summary>
public sealed class SoundManager : SingletonMono<SoundManager>
{
    public static readonly string BUTTON_SOUND = "event:/SoundFX/ButtonClick";
    public static readonly string COIN = "event:/SoundFX/coin";
    public static readonly string DIAMOND = "event:/SoundFX/diamond";
    public static readonly string ERROR_PIANO = "event:/SoundFX/error_piano";
    public static readonly string GIFT = "event:/SoundFX/gift";
    public static readonly string LEVEL_UP = "event:/SoundFX/level_up";
    public static readonly string LIFE = "event:/SoundFX/life";
    public static readonly string NEW_BEST = "event:/SoundFX/new_best";
    public static readonly string STAR = "event:/SoundFX/star";
    public static readonly string UNLOCK_SONG = "event:/SoundFX/unlock_song";
    public static readonly string HANDCLAP = "event:/SoundFX/handclap";
    public static readonly string HEART_BEAT = "event:/SoundFX/heartbeat";

    public const string PIANO_NOTE_PREFIX = "event:/PianoNote/";
    /// <summary>The volume with sound on; the group of notes due at once always sounds at it.</summary>
    public const float SOUND_ON_VOLUME = 0.8f;
    /// <summary>Notes of a group due sooner than this sound together at once.</summary>
    public const float PLAY_AT_ONCE_SECONDS = 0.02f;

    /// <summary>0.8 with sound on, 0 with sound off; read from the "sound" preference at start-up.</summary>
    public static float Volume { get; set; } = SOUND_ON_VOLUME;

    /// <summary>Set once the note table is built.</summary>
    public static bool isInitialized { get; private set; }

    private static readonly Dictionary<int, string> soundNameDict = new();
    private readonly Dictionary<string, EventInstance> m_dicEventInstance = new(StringComparer.Ordinal);

    /// <summary>Builds the note table and reads the sound switch. Once per process at start-up.</summary>
    public void Initialize()
    {
        AudioEngine.Initialize();
        BuildNoteTable();
        Volume = Math.Clamp(PlayerPrefs.GetInt(PlayerPrefDefine.SOUND, 1), 0, 1) * SOUND_ON_VOLUME;
    }

    private static void BuildNoteTable()
    {
        if (isInitialized) return;
        foreach (var name in PianoNotesName.ListName)
        {
            int id = LUTrackData.ConvertStringToNoteId(InstrumentType.Piano, name);
            if (id != NoteIds.UNKNOWN) soundNameDict[id] = PIANO_NOTE_PREFIX + name;
        }
        isInitialized = true;
    }

    /// <summary>The event path of a piano note id, or null when the id has none.</summary>
    public static string? NotePath(int noteId)
    {
        BuildNoteTable();
        return soundNameDict.TryGetValue(noteId, out var path) ? path : null;
    }

    /// <summary>Plays an event once, unless sound is off.</summary>
    public void PlaySound(string soundPath)
    {
        if (Volume == 0f || string.IsNullOrEmpty(soundPath)) return;
        AudioEngine.PlayOneShot(soundPath);
    }

    public void PlayButtonSound() => PlaySound(BUTTON_SOUND);

    /// <summary>Plays a piano note once; <paramref name="volume"/> -1 means <see cref="Volume"/>, and 0 plays nothing.</summary>
    public void PlaySound(int id, float volume = -1f)
    {
        float effective = volume == -1f ? Volume : volume;
        if (effective == 0f) return;
        var path = NotePath(id);
        if (path != null) AudioEngine.PlayOneShot(path);
    }

    /// <summary>Plays each note id in order with one volume (-1 means <see cref="Volume"/>).</summary>
    public void PlaySound(int[] id, float volume = -1f)
    {
        if (id == null) return;
        float effective = volume == -1f ? Volume : volume;
        foreach (var note in id) PlaySound(note, effective);
    }

    /// <summary>
    /// Plays a group of chart notes as piano sounds. Each note waits (its time − the first note's time +
    /// <paramref name="delay"/>) / <paramref name="speedRatio"/>; the notes due within 0.02 s sound together
    /// at once at volume 0.8, whatever the sound switch, and the others after their wait with the volume
    /// in force now. <paramref name="timeRatio"/> is not used.
    /// </summary>
    public void PlayPianoNotes(IReadOnlyList<NoteData>? listNotes, float speedRatio, float timeRatio, float delay)
    {
        if (listNotes == null || listNotes.Count == 0) return;
        // A ratio that is not a positive number would make the waits meaningless: play at chart speed.
        if (!(speedRatio > 0f) || float.IsInfinity(speedRatio)) speedRatio = 1f;
        float t0 = listNotes[0]?.timeAppear ?? 0f;
        var atOnce = new List<int>();
        foreach (var note in listNotes)
        {
            if (note == null) continue;
            float wait = (note.timeAppear - t0 + delay) / speedRatio;
            if (wait < PLAY_AT_ONCE_SECONDS) atOnce.Add(note.nodeID);
            else if (Volume != 0f && isActiveAndEnabled) StartCoroutine(IEPlayNoteLater(note.nodeID, wait, Volume));
        }
        if (atOnce.Count > 0) PlaySound(atOnce.ToArray(), SOUND_ON_VOLUME);
    }

    private IEnumerator IEPlayNoteLater(int id, float wait, float volume)
    {
        yield return new WaitForSeconds(wait);
        PlaySound(id, volume);
    }

    /// <summary>Starts the one kept instance of a (looping) event, making it on first use; a kept one starts over.</summary>
    public void PlaySoundInstance(string soundPath)
    {
        if (Volume == 0f || string.IsNullOrEmpty(soundPath)) return;
        if (!m_dicEventInstance.TryGetValue(soundPath, out var instance) || !instance.IsValid)
        {
            instance = AudioEngine.CreateInstance(soundPath);
            if (instance == null)
            {
                m_dicEventInstance.Remove(soundPath);
                return;
            }
            m_dicEventInstance[soundPath] = instance;
        }
        instance.Start();
    }

    /// <summary>Stops the kept instance of an event at once, releases it and forgets it.</summary>
    public void StopSound(string path)
    {
        if (path == null || !m_dicEventInstance.Remove(path, out var instance)) return;
        instance.Stop();
        instance.Release();
    }

    /// <summary>The kept instance of an event, if any (diagnostics and tests).</summary>
    public EventInstance? GetKeptInstance(string path) =>
        path != null && m_dicEventInstance.TryGetValue(path, out var i) && i.IsValid ? i : null;

    /// <summary>No Bluetooth output is ever reported.</summary>
    public bool IsBluethoothConnected() => false;

    protected override void OnDestroy()
    {
        foreach (var instance in m_dicEventInstance.Values)
        {
            instance.Stop();
            instance.Release();
        }
        m_dicEventInstance.Clear();
        base.OnDestroy();
    }
}
