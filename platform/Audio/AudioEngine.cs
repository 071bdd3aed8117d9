namespace Kestrova.Platform.Audio;

/// <summary>
/// The event-based audio engine: sound events by path ("event:/SoundFX/coin",
/// "event:/PianoNote/c1", "event:/MiniGame/win") played once or as kept instances, a master volume,
/// and the low-level interface for songs (<see cref="CreateSound(string, SoundOptions?)"/>, channel groups).
/// Sounds go to the installed <see cref="ISoundDevice"/>; with none installed (headless runs, tests)
/// a <see cref="NullSoundDevice"/> keeps time silently. Main thread only.
///
/// A runtime reset (a new host) stops and frees every sound, instance and group and sets the master
/// volume back to 1; the installed device and the sound bank stay.
/// </summary>
public static class AudioEngine
{
    private static ISoundDevice? s_device;
    private static float s_masterVolume = 1f;
    private static readonly List<SoundStream> s_streams = new();
    private static readonly List<EventInstance> s_instances = new();
    private static readonly HashSet<string> s_warned = new(StringComparer.Ordinal);
    private static readonly AudioSystem s_system = new();
    private static int s_systemGeneration = -1;

    /// <summary>The device sounds go to: the installed one, else the silent one.</summary>
    public static ISoundDevice Device
    {
        get
        {
            if (s_device == null)
            {
                s_device = new NullSoundDevice();
                s_device.SetMasterVolume(s_masterVolume);
            }
            return s_device;
        }
    }

    /// <summary>The silent device when it is the one in use, else null.</summary>
    public static NullSoundDevice? NullDevice => Device as NullSoundDevice;

    public static SoundBank Bank => SoundBank.Shared;

    /// <summary>The output latency the device in use reports (see <see cref="ISoundDevice.OutputLatency"/>), or null.</summary>
    public static double? OutputLatency => Device.OutputLatency;

    /// <summary>Starts making the sound bank in the background. Called at start-up; safe to call again.</summary>
    public static void Initialize()
    {
        EnsureSystem();
        Bank.StartBuilding();
    }

    /// <summary>
    /// Sends sound to <paramref name="device"/> from now on. Sounds and instances made on the previous
    /// device are freed (the previous device is closed).
    /// </summary>
    public static void Install(ISoundDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, s_device)) return;
        ReleaseAll();
        s_device?.Close();
        s_device = device;
        device.SetMasterVolume(s_masterVolume);
        Initialize();
    }

    /// <summary>Closes <paramref name="device"/> when it is the installed one and goes back to the silent device.</summary>
    public static void Uninstall(ISoundDevice device)
    {
        if (!ReferenceEquals(device, s_device)) return;
        ReleaseAll();
        device.Close();
        s_device = null;
    }

    /// <summary>Scales every sound (0 silent, 1 full).</summary>
    public static float MasterVolume
    {
        get => s_masterVolume;
        set
        {
            EnsureSystem();
            s_masterVolume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            Device.SetMasterVolume(s_masterVolume);
        }
    }

    // ----- events -----

    public static IReadOnlyList<string> EventPaths => Bank.EventPaths;
    public static bool HasEvent(string path) => path != null && Bank.Contains(path);

    /// <summary>Plays an event once (overlapping earlier plays). False for an unknown path.</summary>
    public static bool PlayOneShot(string path, float volume = 1f)
    {
        EnsureSystem();
        if (!TryClip(path, out var clip)) return false;
        volume = SoundStream.CleanVolume(volume);
        if (volume > 0f) Device.PlayOneShot(clip, volume);
        return true;
    }

    /// <summary>A kept instance of an event, not yet started; null for an unknown path.</summary>
    public static EventInstance? CreateInstance(string path)
    {
        EnsureSystem();
        if (!HasEvent(path))
        {
            WarnUnknown(path);
            return null;
        }
        var inst = new EventInstance(path, Bank.IsLooping(path));
        s_instances.Add(inst);
        return inst;
    }

    /// <summary>Kept instances not yet freed.</summary>
    public static int InstanceCount => s_instances.Count;

    // ----- low-level sounds -----

    /// <summary>A new channel group. Groups last until the runtime is reset.</summary>
    public static ChannelGroup CreateChannelGroup(string name)
    {
        EnsureSystem();
        return new ChannelGroup(name);
    }

    /// <summary>Opens a sound file (the kind is read from its content). Throws <see cref="AudioLoadException"/> when it cannot be played.</summary>
    public static SoundStream CreateSound(string filePath, SoundOptions? options = null)
    {
        var (data, info) = AudioFile.Load(filePath);
        return Open(data, info, options);
    }

    /// <summary>Opens a sound held in memory. Throws <see cref="AudioLoadException"/> when it cannot be played.</summary>
    public static SoundStream CreateSound(byte[] data, SoundOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Open(data, AudioFile.Probe(data), options);
    }

    /// <summary>Like <see cref="CreateSound(string, SoundOptions?)"/>, reporting failure instead of throwing.</summary>
    public static bool TryCreateSound(string filePath, SoundOptions? options, out SoundStream? sound, out string? error)
    {
        try
        {
            sound = CreateSound(filePath, options);
            error = null;
            return true;
        }
        catch (AudioLoadException e)
        {
            sound = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Like <see cref="CreateSound(byte[], SoundOptions?)"/>, reporting failure instead of throwing.</summary>
    public static bool TryCreateSound(byte[] data, SoundOptions? options, out SoundStream? sound, out string? error)
    {
        try
        {
            sound = CreateSound(data, options);
            error = null;
            return true;
        }
        catch (AudioLoadException e)
        {
            sound = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Sounds not yet released.</summary>
    public static int SoundCount => s_streams.Count;

    private static SoundStream Open(byte[] data, AudioFileInfo info, SoundOptions? options)
    {
        EnsureSystem();
        options ??= SoundOptions.Default;
        IStreamVoice voice;
        try { voice = Device.OpenStream(data, info, options.Looping); }
        catch (AudioLoadException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioLoadException($"the sound device could not open the {info.Type} data: {e.Message}", e);
        }
        var s = new SoundStream(voice, info, options);
        s_streams.Add(s);
        s.Apply();
        return s;
    }

    // ----- frame step and bookkeeping -----

    /// <summary>Advances the device and notices ended sounds and released instances that fell silent.</summary>
    internal static void Tick(float deltaSeconds)
    {
        Device.Update(deltaSeconds);
        for (int i = 0; i < s_streams.Count; i++) s_streams[i].AfterDeviceUpdate();
        for (int i = s_instances.Count - 1; i >= 0; i--)
        {
            var inst = s_instances[i];
            if (inst.ReleaseRequested && !inst.IsPlaying) inst.Free();
        }
    }

    internal static void Forget(SoundStream s) => s_streams.Remove(s);
    internal static void Forget(EventInstance i) => s_instances.Remove(i);

    /// <summary>Frees every sound and instance on the current device.</summary>
    private static void ReleaseAll()
    {
        for (int i = s_streams.Count - 1; i >= 0; i--) s_streams[i].Release();
        for (int i = s_instances.Count - 1; i >= 0; i--) s_instances[i].Free();
        s_streams.Clear();
        s_instances.Clear();
        s_device?.StopAllOneShots();
    }

    internal static void OnRuntimeReset()
    {
        ReleaseAll();
        s_masterVolume = 1f;
        s_device?.SetMasterVolume(1f);
        if (s_device is NullSoundDevice n) n.ClearHistory();
        s_warned.Clear();
    }

    /// <summary>
    /// Registers the per-frame step with the runtime (again after each reset) and makes sure the bank
    /// is being made, so events asked for later are ready without a wait.
    /// </summary>
    private static void EnsureSystem()
    {
        if (s_systemGeneration == Runtime.Generation) return;
        s_systemGeneration = Runtime.Generation;
        Runtime.AddSystem(s_system);
        Bank.StartBuilding();
    }

    private static bool TryClip(string path, out PcmClip clip)
    {
        if (path != null && Bank.TryGetClip(path, out clip)) return true;
        WarnUnknown(path);
        clip = null!;
        return false;
    }

    private static void WarnUnknown(string? path)
    {
        if (s_warned.Add(path ?? "")) Log.Warning($"no sound event '{path}'");
    }

    /// <summary>Steps the engine first thing each frame, so the frame's code reads fresh positions.</summary>
    private sealed class AudioSystem : EngineSystem
    {
        public override int Order => -1000;
        public override void EarlyUpdate() => Tick(Time.unscaledDeltaTime);
        public override void OnReset() => OnRuntimeReset();
    }
}
