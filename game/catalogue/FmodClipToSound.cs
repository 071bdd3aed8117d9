using Kestrova.Platform.Audio;

namespace Kestrova.Lumaret;

/// <summary>
/// One song player on the low-level sound interface: a looping sound (from a file or from memory) in
/// the channel group "UploaderPlayback", positioned in milliseconds, paused, re-pitched. Creating a sound
/// releases the previous one first.
/// </summary>
public sealed class FmodClipToSound : Behaviour
{
    public const string CHANNEL_GROUP_NAME = "UploaderPlayback";
    /// <summary>A song counts as ended this close to the end of its sound.</summary>
    public const int END_MARGIN_MS = 200;

    private ChannelGroup? m_channelGroup;
    private SoundStream? m_sound;
    private int m_lengthMs;

    /// <summary>The sound that plays (null before the first load or after a failed one).</summary>
    public SoundStream? Sound => m_sound;
    /// <summary>Length of the sound in milliseconds.</summary>
    public int LengthMs => m_lengthMs;
    /// <summary>Position in the sound in milliseconds.</summary>
    public int PositionMs => m_sound?.PositionMs ?? 0;
    public bool IsPlaying => m_sound?.IsPlaying ?? false;
    public float Pitch => m_sound?.Pitch ?? 1f;

    /// <summary>Makes the player's channel group (once).</summary>
    public void Initialize() => m_channelGroup ??= AudioEngine.CreateChannelGroup(CHANNEL_GROUP_NAME);

    /// <summary>Opens a sound file, playing or paused; false (and no sound) when it cannot be played.</summary>
    public bool LoadSound(string path, bool paused)
    {
        Release();
        Initialize();
        if (!AudioEngine.TryCreateSound(path, Options(paused), out var sound, out var error) || sound == null)
        {
            Kestrova.Platform.Log.Warning($"sound '{path}' cannot be played: {error}");
            return false;
        }
        return Take(sound);
    }

    /// <summary>Opens a sound held in memory, paused; false (and no sound) when it cannot be played.</summary>
    public bool LoadSound(byte[] data)
    {
        Release();
        Initialize();
        if (data == null || !AudioEngine.TryCreateSound(data, Options(paused: true), out var sound, out var error) || sound == null)
        {
            Kestrova.Platform.Log.Warning("sound data cannot be played");
            return false;
        }
        return Take(sound);
    }

    private SoundOptions Options(bool paused) => new() { Looping = true, StartPaused = paused, Group = m_channelGroup };

    private bool Take(SoundStream sound)
    {
        m_sound = sound;
        m_lengthMs = sound.LengthMs;
        return true;
    }

    /// <summary>Plays from a position in milliseconds.</summary>
    public void PlaySound(uint ms)
    {
        if (m_sound == null) return;
        m_sound.PositionMs = (int)Math.Min(ms, int.MaxValue);
        m_sound.Resume();
    }

    /// <summary>Goes on from a position in milliseconds.</summary>
    public void Resume(uint ms) => PlaySound(ms);

    public void SetPaused(bool paused)
    {
        if (m_sound == null) return;
        if (paused) m_sound.Pause();
        else m_sound.Resume();
    }

    /// <summary>Pauses, keeping the sound loaded.</summary>
    public void Stop() => SetPaused(true);

    /// <summary>Sets the pitch factor (1 is normal speed).</summary>
    public void ChangeSpeed(float factor)
    {
        if (m_sound != null) m_sound.Pitch = factor;
    }

    /// <summary>True, after pausing, once the position is within the last 200 ms of the sound.</summary>
    public bool IsEndSong()
    {
        if (m_sound == null || m_sound.PositionMs <= m_lengthMs - END_MARGIN_MS) return m_sound == null;
        m_sound.Pause();
        return true;
    }

    private void Release()
    {
        m_sound?.Release();
        m_sound = null;
        m_lengthMs = 0;
    }

    protected override void OnDestroy() => Release();
}
