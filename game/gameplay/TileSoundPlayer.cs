namespace Kestrova.Lumaret;

/// <summary>
/// Sounds the piano notes of the play scene's tiles. A tile's notes wait (their time − the first note's
/// time + delay) / speed ratio: the notes due within 0.02 s sound together at once at volume 0.8, whatever
/// the sound switch, the others after their wait with the volume in force when they were scheduled
/// (nothing is scheduled while sound is off).
/// <para>
/// <see cref="cancelSound"/> cuts a long tile's remaining notes when the player lets go early: setting it
/// drops every note still waiting, and a note that falls due while it is set is dropped too. The next
/// tile press clears it. Waiting notes live in a fixed buffer, so sounding notes allocates nothing.
/// </para>
/// </summary>
public sealed class TileSoundPlayer : Behaviour
{
    public const float SOUND_ON_VOLUME = SoundManager.SOUND_ON_VOLUME;
    public const float PLAY_AT_ONCE_SECONDS = SoundManager.PLAY_AT_ONCE_SECONDS;
    /// <summary>Most notes waiting at once; a note beyond it is dropped (a chart never comes near).</summary>
    public const int MAX_PENDING = 256;

    private struct Pending
    {
        public int id;
        public float volume;
        public double due;
    }

    private readonly Pending[] m_pending = new Pending[MAX_PENDING];
    private int m_count;
    private bool m_cancelSound;

    /// <summary>Cuts the notes still waiting; set when a long tile is let go early, cleared by the next press.</summary>
    public bool cancelSound
    {
        get => m_cancelSound;
        set
        {
            m_cancelSound = value;
            if (value) m_count = 0;
        }
    }

    /// <summary>Notes waiting to sound.</summary>
    public int PendingCount => m_count;

    /// <summary>Schedules a group of notes (see the class notes). <paramref name="timeRatio"/> is not used.</summary>
    public void PlayPianoNotes(IReadOnlyList<NoteData>? listNotes, float speedRatio, float timeRatio, float delay)
    {
        if (listNotes == null || listNotes.Count == 0) return;
        if (!(speedRatio > 0f) || float.IsInfinity(speedRatio)) speedRatio = 1f;
        float t0 = listNotes[0]?.timeAppear ?? 0f;
        float volume = KitServices.Sounds.SoundVolume();
        double now = Time.timeAsDouble;
        for (int i = 0; i < listNotes.Count; i++)
        {
            var note = listNotes[i];
            if (note == null) continue;
            float wait = (note.timeAppear - t0 + delay) / speedRatio;
            if (wait < PLAY_AT_ONCE_SECONDS)
            {
                KitServices.Sounds.PlayPianoNote(note.nodeID, SOUND_ON_VOLUME);
                continue;
            }
            if (volume == 0f || m_count >= MAX_PENDING) continue;
            m_pending[m_count++] = new Pending { id = note.nodeID, volume = volume, due = now + wait };
        }
    }

    protected override void Update()
    {
        if (m_count == 0) return;
        double now = Time.timeAsDouble + 1e-7;
        int w = 0;
        for (int r = 0; r < m_count; r++)
        {
            var p = m_pending[r];
            if (p.due > now)
            {
                m_pending[w++] = p;
                continue;
            }
            if (!m_cancelSound) KitServices.Sounds.PlayPianoNote(p.id, p.volume);
        }
        m_count = w;
    }

    protected override void OnDisable() => m_count = 0;
}
