using System.Runtime.InteropServices;
using Kestrova.Platform.Audio;
using Raylib_cs;

namespace Kestrova.Platform.RaylibBackend;

/// <summary>
/// The sound device on raylib's audio output. Bank clips become raylib sounds (uploaded on first
/// use, with a few aliases each so quick repeats overlap); songs and looping events are streamed
/// music, fed every frame by <see cref="Update"/>. Created by <see cref="RaylibAudio.Install"/>.
/// </summary>
internal sealed unsafe class RaylibSoundDevice : ISoundDevice
{
    /// <summary>Voices per clip for one-shots: a fifth quick repeat of one note cuts the oldest.</summary>
    private const int VoicesPerClip = 4;

    private readonly Dictionary<PcmClip, ClipSlot> m_slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<RaylibStream> m_streams = new();
    private readonly List<LoopVoice> m_loops = new();
    private readonly List<AliasVoice> m_aliases = new();

    public RaylibSoundDevice(double? outputLatency = null) => OutputLatency = outputLatency;

    public string Name => "raylib";

    /// <summary>
    /// From a song's reported position (raylib's played time, which runs on average level with the mixing) to
    /// the sound heard: the device's buffer as the output keeps it (see <see cref="RaylibAudio"/>).
    /// </summary>
    public double? OutputLatency { get; }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    public void PlayOneShot(PcmClip clip, float volume)
    {
        var slot = Slot(clip);
        var sound = slot.Pick();
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    public IClipVoice CreateVoice(PcmClip clip, bool looping)
    {
        if (looping)
        {
            var music = NativeMusic.Open(clip.ToWav(), ".wav");
            var loop = new LoopVoice(this, music);
            m_loops.Add(loop);
            return loop;
        }
        var alias = new AliasVoice(this, Raylib.LoadSoundAlias(Slot(clip).Base));
        m_aliases.Add(alias);
        return alias;
    }

    public IStreamVoice OpenStream(byte[] data, AudioFileInfo info, bool looping)
    {
        var music = NativeMusic.Open(data, info.Extension);
        var s = new RaylibStream(this, music, looping);
        m_streams.Add(s);
        // raylib seeks an Ogg Vorbis stream only to the start of the Vorbis frame that holds the position (up to
        // tens of milliseconds early) while it reports the position asked for, so the song heard after a seek
        // runs behind its reported position. A song's seeks must land where they are asked: the file is decoded
        // to PCM on a worker and the stream moves to the exact WAV image before it next starts or seeks.
        if (info.Type == AudioFileType.Ogg) s.DecodeExactCopy(data);
        return s;
    }

    public void Update(float deltaSeconds)
    {
        for (int i = 0; i < m_streams.Count; i++) m_streams[i].Update(deltaSeconds);
        for (int i = 0; i < m_loops.Count; i++) m_loops[i].Update();
    }

    public void StopAllOneShots()
    {
        foreach (var slot in m_slots.Values) slot.StopAll();
    }

    public void Close()
    {
        for (int i = m_streams.Count - 1; i >= 0; i--) m_streams[i].Dispose();
        for (int i = m_loops.Count - 1; i >= 0; i--) m_loops[i].Dispose();
        for (int i = m_aliases.Count - 1; i >= 0; i--) m_aliases[i].Dispose();
        foreach (var slot in m_slots.Values) slot.Unload();
        m_slots.Clear();
    }

    private ClipSlot Slot(PcmClip clip)
    {
        if (!m_slots.TryGetValue(clip, out var slot))
        {
            slot = new ClipSlot(clip);
            m_slots.Add(clip, slot);
        }
        return slot;
    }

    /// <summary>A clip uploaded to raylib, with aliases that share its samples.</summary>
    private sealed class ClipSlot
    {
        private readonly Sound[] m_voices = new Sound[VoicesPerClip];
        private int m_next;

        public ClipSlot(PcmClip clip)
        {
            fixed (short* p = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.FrameCount,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = p,
                };
                Base = Raylib.LoadSoundFromWave(wave); // copies the samples
            }
            m_voices[0] = Base;
            for (int i = 1; i < VoicesPerClip; i++) m_voices[i] = Raylib.LoadSoundAlias(Base);
        }

        public Sound Base { get; }

        /// <summary>A voice that is silent, else the one started longest ago.</summary>
        public Sound Pick()
        {
            for (int i = 0; i < VoicesPerClip; i++)
            {
                int k = (m_next + i) % VoicesPerClip;
                if (!Raylib.IsSoundPlaying(m_voices[k]))
                {
                    m_next = (k + 1) % VoicesPerClip;
                    return m_voices[k];
                }
            }
            var v = m_voices[m_next];
            m_next = (m_next + 1) % VoicesPerClip;
            return v;
        }

        public void StopAll()
        {
            for (int i = 0; i < VoicesPerClip; i++) Raylib.StopSound(m_voices[i]);
        }

        public void Unload()
        {
            for (int i = 1; i < VoicesPerClip; i++) Raylib.UnloadSoundAlias(m_voices[i]);
            Raylib.UnloadSound(Base);
        }
    }

    /// <summary>A kept instance of a one-shot event: its own alias, so its volume is its own.</summary>
    private sealed class AliasVoice : IClipVoice
    {
        private readonly RaylibSoundDevice m_device;
        private Sound m_sound;
        private bool m_disposed;

        public AliasVoice(RaylibSoundDevice device, Sound sound)
        {
            m_device = device;
            m_sound = sound;
        }

        public bool IsPlaying => !m_disposed && Raylib.IsSoundPlaying(m_sound);

        public void Play()
        {
            if (m_disposed) return;
            Raylib.StopSound(m_sound);
            Raylib.PlaySound(m_sound);
        }

        public void Stop()
        {
            if (!m_disposed) Raylib.StopSound(m_sound);
        }

        public void SetVolume(float volume)
        {
            if (!m_disposed) Raylib.SetSoundVolume(m_sound, volume);
        }

        public void Dispose()
        {
            if (m_disposed) return;
            m_disposed = true;
            Raylib.StopSound(m_sound);
            Raylib.UnloadSoundAlias(m_sound);
            m_sound = default;
            m_device.m_aliases.Remove(this);
        }
    }

    /// <summary>A kept instance of a looping event: a seamless music loop over the clip's WAV image.</summary>
    private sealed class LoopVoice : IClipVoice
    {
        private readonly RaylibSoundDevice m_device;
        private NativeMusic m_music;
        private bool m_playing;
        private float m_volume = 1f;

        public LoopVoice(RaylibSoundDevice device, NativeMusic music)
        {
            m_device = device;
            m_music = music;
            m_music.Music.Looping = true;
        }

        public bool IsPlaying => m_playing;

        public void Play()
        {
            if (!m_music.IsOpen) return;
            if (m_playing) m_music.Halt(m_volume);
            Raylib.PlayMusicStream(m_music.Music);
            Raylib.UpdateMusicStream(m_music.Music);
            m_playing = true;
        }

        public void Stop()
        {
            if (!m_playing) return;
            m_music.Halt(m_volume);
            m_playing = false;
        }

        public void SetVolume(float volume)
        {
            m_volume = volume;
            if (m_music.IsOpen) Raylib.SetMusicVolume(m_music.Music, volume);
        }

        public void Update()
        {
            if (m_playing) Raylib.UpdateMusicStream(m_music.Music);
        }

        public void Dispose()
        {
            if (!m_music.IsOpen) return;
            m_playing = false;
            m_music.Close();
            m_device.m_loops.Remove(this);
        }
    }

    /// <summary>
    /// A streamed song. raylib reports the played position within the file (pitch included, wrapping at
    /// the loop end) in steps of its output period; the position given out follows the frame clock and
    /// is pulled gently towards raylib's figure, snapping to it when they drift apart, so it moves
    /// smoothly from frame to frame. A seek stops the stream first so no stale buffered audio plays.
    /// </summary>
    private sealed class RaylibStream : IStreamVoice
    {
        private const double SnapSeconds = 0.08;
        private const double Pull = 0.15;

        private readonly RaylibSoundDevice m_device;
        private NativeMusic m_music;
        private volatile byte[]? m_exactCopy; // the decoded WAV image, once ready
        private bool m_started;  // PlayMusicStream was called since the last halt
        private bool m_running;
        private double m_position;
        private float m_pitch = 1f;
        private float m_volume = 1f;

        public RaylibStream(RaylibSoundDevice device, NativeMusic music, bool looping)
        {
            m_device = device;
            m_music = music;
            Length = music.Music.FrameCount / (double)Math.Max(1u, music.Music.Stream.SampleRate);
            Looping = looping;
        }

        public double Length { get; }
        public bool HasEnded { get; private set; }
        /// <summary>The stream plays from the decoded PCM copy (exact seeks).</summary>
        public bool IsExact { get; private set; }

        public bool Looping
        {
            get => m_music.Music.Looping;
            set => m_music.Music.Looping = value;
        }

        /// <summary>Decodes the encoded file to a WAV image on a worker; the stream takes it when it is next halted.</summary>
        public void DecodeExactCopy(byte[] encoded)
        {
            var copy = (byte[])encoded.Clone();
            Task.Run(() =>
            {
                try { m_exactCopy = DecodeToWav(copy); }
                catch (Exception e) when (e is not OutOfMemoryException) { Log.Warning($"a song could not be decoded for exact seeking: {e.Message}"); }
            });
        }

        /// <summary>Moves to the decoded copy when it is ready and the stream is not feeding the mixer.</summary>
        private void TakeExactCopy()
        {
            var wav = m_exactCopy;
            if (wav == null || m_started || !m_music.IsOpen) return;
            m_exactCopy = null;
            NativeMusic exact;
            try { exact = NativeMusic.Open(wav, ".wav"); }
            catch (AudioLoadException e)
            {
                Log.Warning($"the decoded song could not be opened: {e.Message}");
                return;
            }
            bool looping = Looping;
            m_music.Close();
            m_music = exact;
            m_music.Music.Looping = looping;
            Raylib.SetMusicPitch(m_music.Music, m_pitch);
            Raylib.SetMusicVolume(m_music.Music, m_volume);
            IsExact = true;
        }

        public double Position
        {
            get => m_position;
            set
            {
                if (!m_music.IsOpen) return;
                value = Math.Clamp(value, 0, Length);
                HasEnded = false;
                if (m_started)
                {
                    m_music.Halt(m_volume);
                    m_started = false;
                }
                TakeExactCopy();
                m_position = value;
                if (m_running) Start();
            }
        }

        public void SetPitch(float pitch)
        {
            m_pitch = pitch;
            if (m_music.IsOpen) Raylib.SetMusicPitch(m_music.Music, pitch);
        }

        public void SetVolume(float volume)
        {
            m_volume = volume;
            if (m_music.IsOpen) Raylib.SetMusicVolume(m_music.Music, volume);
        }

        public void Play()
        {
            if (!m_music.IsOpen || HasEnded || m_running) return;
            if (m_started) Raylib.ResumeMusicStream(m_music.Music);
            else
            {
                TakeExactCopy();
                Start();
            }
            m_running = true;
        }

        public void Pause()
        {
            if (!m_running) return;
            Raylib.PauseMusicStream(m_music.Music);
            m_running = false;
        }

        private void Start()
        {
            if (m_position > 0) Raylib.SeekMusicStream(m_music.Music, (float)m_position);
            Raylib.PlayMusicStream(m_music.Music);
            Raylib.UpdateMusicStream(m_music.Music);
            m_started = true;
        }

        public void Update(float dt)
        {
            if (!m_running)
            {
                TakeExactCopy();
                return;
            }
            Raylib.UpdateMusicStream(m_music.Music);
            if (!Raylib.IsMusicStreamPlaying(m_music.Music))
            {
                // raylib stops a stream that does not loop once it has fed the last of the file.
                m_running = m_started = false;
                HasEnded = true;
                m_position = Length;
                return;
            }
            double raw = Raylib.GetMusicTimePlayed(m_music.Music);
            double predicted = m_position + dt * m_pitch;
            double diff = raw - predicted;
            if (Looping && Length > 0)
            {
                predicted %= Length;
                diff = raw - predicted;
                if (diff > Length / 2) diff -= Length;
                else if (diff < -Length / 2) diff += Length;
            }
            double next = Math.Abs(diff) > SnapSeconds ? raw : predicted + diff * Pull;
            if (Looping && Length > 0)
            {
                next %= Length;
                if (next < 0) next += Length;
            }
            m_position = Math.Clamp(next, 0, Length);
        }

        public void Dispose()
        {
            if (!m_music.IsOpen) return;
            m_running = m_started = false;
            m_music.Close();
            m_device.m_streams.Remove(this);
        }
    }

    /// <summary>Decodes an Ogg Vorbis file to a 16-bit PCM WAV image (raylib's decoder; no audio state is touched). Wave.SampleCount counts frames.</summary>
    internal static byte[] DecodeToWav(byte[] encoded)
    {
        var native = (byte*)NativeMemory.Alloc((nuint)encoded.Length);
        try
        {
            encoded.AsSpan().CopyTo(new Span<byte>(native, encoded.Length));
            Span<sbyte> ext = stackalloc sbyte[8];
            ext.Clear();
            ext[0] = (sbyte)'.';
            ext[1] = (sbyte)'o';
            ext[2] = (sbyte)'g';
            ext[3] = (sbyte)'g';
            Wave wave;
            fixed (sbyte* e = ext) wave = Raylib.LoadWaveFromMemory(e, native, encoded.Length);
            if (wave.Data == null || wave.SampleCount == 0) throw new AudioLoadException("the song did not decode");
            try
            {
                if (wave.SampleSize != 16) Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 16, (int)wave.Channels);
                int bytes = checked((int)(wave.SampleCount * wave.Channels * 2));
                var pcm = new ReadOnlySpan<short>(wave.Data, bytes / 2);
                return WavFile.Encode(pcm, (int)wave.SampleRate, (int)wave.Channels);
            }
            finally { Raylib.UnloadWave(wave); }
        }
        finally { NativeMemory.Free(native); }
    }

    /// <summary>
    /// A raylib music stream over a native copy of the encoded file: raylib's decoders read from that
    /// memory for as long as the stream lives, so it must not move or be freed before the stream.
    /// </summary>
    private struct NativeMusic
    {
        public Music Music;
        private byte* m_data;

        public readonly bool IsOpen => m_data != null;

        public static NativeMusic Open(byte[] data, string extension)
        {
            if (data.Length == 0 || string.IsNullOrEmpty(extension)) throw new AudioLoadException("no sound data");
            var copy = (byte*)NativeMemory.Alloc((nuint)data.Length);
            data.AsSpan().CopyTo(new Span<byte>(copy, data.Length));
            Span<sbyte> ext = stackalloc sbyte[8];
            ext.Clear();
            for (int i = 0; i < extension.Length && i < ext.Length - 1; i++) ext[i] = (sbyte)extension[i];
            Music music;
            fixed (sbyte* e = ext) music = Raylib.LoadMusicStreamFromMemory(e, copy, data.Length);
            if (!Raylib.IsMusicValid(music) || music.FrameCount == 0)
            {
                if (music.CtxData != null) Raylib.UnloadMusicStream(music);
                NativeMemory.Free(copy);
                throw new AudioLoadException($"raylib could not decode the {extension} data");
            }
            return new NativeMusic { Music = music, m_data = copy };
        }

        /// <summary>
        /// Stops the stream and empties its buffers. raylib only stops a stream that is not paused, so
        /// a paused one is resumed first, muted so the frames the mixer may take meanwhile are silent.
        /// </summary>
        public readonly void Halt(float volume)
        {
            Raylib.SetMusicVolume(Music, 0f);
            Raylib.ResumeMusicStream(Music);
            Raylib.StopMusicStream(Music);
            Raylib.SetMusicVolume(Music, volume);
        }

        public void Close()
        {
            if (m_data == null) return;
            Raylib.UnloadMusicStream(Music);
            NativeMemory.Free(m_data);
            m_data = null;
            Music = default;
        }
    }
}
