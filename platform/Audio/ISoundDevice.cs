namespace Kestrova.Platform.Audio;

/// <summary>
/// What a sound output (a real audio device, or the silent one used without a window) must do for
/// <see cref="AudioEngine"/>. All calls come from the main thread. Volumes given here are the final
/// ones (instance × group); the master volume is given separately.
/// </summary>
public interface ISoundDevice
{
    string Name { get; }

    /// <summary>Scales everything the device plays.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Plays a clip once from its start; plays of the same clip may overlap.</summary>
    void PlayOneShot(PcmClip clip, float volume);

    /// <summary>A voice that plays one clip on demand (a kept event instance); a looping voice repeats until stopped.</summary>
    IClipVoice CreateVoice(PcmClip clip, bool looping);

    /// <summary>
    /// Opens an encoded song (Ogg Vorbis, MP3 or WAV, as <paramref name="info"/> says) for streaming.
    /// The voice starts halted at position 0. Throws <see cref="AudioLoadException"/> when the data cannot be played.
    /// </summary>
    IStreamVoice OpenStream(byte[] data, AudioFileInfo info, bool looping);

    /// <summary>Once per frame, with the real (unscaled) frame time.</summary>
    void Update(float deltaSeconds);

    /// <summary>Silences every one-shot that still sounds (voices and streams are stopped by their owners).</summary>
    void StopAllOneShots();

    /// <summary>The device is being removed: free everything it holds.</summary>
    void Close();

    /// <summary>
    /// Seconds from a stream's reported <see cref="IStreamVoice.Position"/> to the moment that sound is heard,
    /// on average (the output buffers after the mixer), at pitch 1; null when the device cannot tell.
    /// </summary>
    double? OutputLatency => null;
}

/// <summary>One playable copy of a clip.</summary>
public interface IClipVoice : IDisposable
{
    /// <summary>Plays from the start, restarting when it already plays.</summary>
    void Play();
    void Stop();
    bool IsPlaying { get; }
    void SetVolume(float volume);
}

/// <summary>One streamed song on the device.</summary>
public interface IStreamVoice : IDisposable
{
    /// <summary>Length of the song in seconds.</summary>
    double Length { get; }

    /// <summary>
    /// Position in the song file in seconds, in [0, <see cref="Length"/>]: a looping stream wraps back
    /// to 0 at its end; a stream that ended reports its length.
    /// </summary>
    double Position { get; set; }

    bool Looping { get; set; }

    /// <summary>True once a stream that does not loop has played to its end.</summary>
    bool HasEnded { get; }

    /// <summary>Playback rate: 1 is normal, 2 plays twice as fast and an octave higher.</summary>
    void SetPitch(float pitch);
    void SetVolume(float volume);

    /// <summary>Runs from the current position.</summary>
    void Play();
    /// <summary>Halts, keeping the position.</summary>
    void Pause();
}
