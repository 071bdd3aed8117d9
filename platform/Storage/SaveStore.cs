using System.Diagnostics.CodeAnalysis;
using System.Text;
using Kestrova.Platform.Device;

namespace Kestrova.Platform.Storage;

/// <summary>
/// A key-value file store under one root folder. Each key is a relative path ("user_data",
/// "leaderboard_song/12", "Avatar/abc.png") and names one file under the root. Text entries are
/// enciphered by default (<see cref="SaveStoreSettings"/>); images are written as plain PNG files.
/// </summary>
/// <remarks>
/// No operation throws for bad keys, missing or damaged entries or file-system errors: each
/// reports failure through its result. A key that is empty, absolute, holds "..", a backslash or a
/// NUL, or has an empty or "." segment is refused. Saves replace the file atomically, so a crash
/// mid-save leaves the old entry or the new one. Thread-safe: operations on one store run one at a time.
/// </remarks>
public sealed class SaveStore
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly Lock s_currentGate = new();
    private static SaveStore? s_current;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, SaveCipher> _ciphers = new(StringComparer.Ordinal);
    private readonly string _rootWithSeparator;

    public SaveStore(string rootFolder, SaveStoreSettings? settings = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        RootFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootFolder));
        _rootWithSeparator = RootFolder.EndsWith(Path.DirectorySeparatorChar) ? RootFolder : RootFolder + Path.DirectorySeparatorChar;
        Settings = settings ?? SaveStoreSettings.Default;
    }

    /// <summary>
    /// The app-wide store over <see cref="AppPaths.DataFolder"/>, made on first use. Setting it
    /// (tests: a store over a temporary folder) replaces it; null makes a new default on next use.
    /// </summary>
    [AllowNull]
    public static SaveStore Current
    {
        get
        {
            lock (s_currentGate)
                return s_current ??= new SaveStore(AppPaths.DataFolder);
        }
        set
        {
            lock (s_currentGate)
                s_current = value;
        }
    }

    /// <summary>The absolute root folder.</summary>
    public string RootFolder { get; }

    /// <summary>The settings used when a call gives none.</summary>
    public SaveStoreSettings Settings { get; }

    /// <summary>Test seam: runs before a saved entry's temporary file is renamed over the entry.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>Whether a key is one the store accepts (relative, no "..", backslash, NUL or empty segment).</summary>
    public static bool IsValidKey([NotNullWhen(true)] string? key)
    {
        if (string.IsNullOrEmpty(key))
            return false;
        if (key.Contains('\0') || key.Contains('\\') || key.Contains("..", StringComparison.Ordinal))
            return false;
        if (key[0] == '/' || Path.IsPathRooted(key))
            return false;
        foreach (var segment in key.Split('/'))
        {
            if (segment.Length == 0 || segment == ".")
                return false;
        }
        return true;
    }

    /// <summary>The file that holds a key's entry; false for a refused key.</summary>
    public bool TryGetPath(string? key, [NotNullWhen(true)] out string? path)
    {
        path = null;
        if (!IsValidKey(key))
            return false;
        var full = Path.GetFullPath(Path.Combine(RootFolder, key));
        // Belt and braces: the checks above already keep the path under the root.
        if (!full.StartsWith(_rootWithSeparator, StringComparison.Ordinal))
            return false;
        path = full;
        return true;
    }

    /// <summary>Whether the key has an entry.</summary>
    public bool Exists(string? key)
    {
        if (!TryGetPath(key, out var path))
            return false;
        lock (_gate)
            return File.Exists(path);
    }

    /// <summary>
    /// Reads a text entry. False (and an empty text) for a refused key, a missing entry, or one that
    /// is cut short, changed, enciphered with another password or not UTF-8 text.
    /// </summary>
    public bool LoadText(string? key, out string text, SaveStoreSettings? settings = null)
    {
        text = "";
        if (!TryLoad(key, out var bytes, settings))
            return false;
        try
        {
            text = StrictUtf8.GetString(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            Log.Warning($"Save entry '{key}' is not UTF-8 text");
            return false;
        }
    }

    /// <summary>Reads an entry's bytes, deciphered when the settings say so.</summary>
    public bool TryLoad(string? key, [NotNullWhen(true)] out byte[]? data, SaveStoreSettings? settings = null)
    {
        data = null;
        if (!TryGetPath(key, out var path))
        {
            Log.Warning($"Save store refused key '{key}'");
            return false;
        }
        settings ??= Settings;
        byte[] raw;
        lock (_gate)
        {
            if (!TryReadFile(path, out raw!))
                return false;
        }
        if (!settings.Encrypt)
        {
            data = raw;
            return true;
        }
        if (CipherFor(settings.Password).TryDecrypt(raw, out data))
            return true;
        Log.Warning($"Save entry '{key}' could not be deciphered");
        return false;
    }

    /// <summary>Writes a text entry (UTF-8), replacing any old one atomically.</summary>
    public bool SaveText(string? key, string text, SaveStoreSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Save(key, Encoding.UTF8.GetBytes(text), settings);
    }

    /// <summary>Writes an entry's bytes, enciphered when the settings say so, replacing any old one atomically.</summary>
    public bool Save(string? key, ReadOnlySpan<byte> data, SaveStoreSettings? settings = null)
    {
        if (!TryGetPath(key, out var path))
        {
            Log.Warning($"Save store refused key '{key}'");
            return false;
        }
        settings ??= Settings;
        var bytes = settings.Encrypt ? CipherFor(settings.Password).Encrypt(data) : data.ToArray();
        return WriteFile(key, path, bytes);
    }

    /// <summary>
    /// Removes a key's entry. True when no entry is left (also when there was none); false for a
    /// refused key or when the file could not be removed.
    /// </summary>
    public bool Delete(string? key)
    {
        if (!TryGetPath(key, out var path))
            return false;
        lock (_gate)
        {
            try
            {
                File.Delete(path);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Save entry '{key}' could not be deleted: {ex.Message}");
                return false;
            }
        }
    }

    /// <summary>
    /// Reads a plain PNG image entry. False for a refused key, a missing file, or bytes that are not
    /// a whole PNG file (wrong signature or no end chunk, as after a cut-short write).
    /// </summary>
    public bool LoadImage(string? key, [NotNullWhen(true)] out byte[]? png)
    {
        png = null;
        if (!TryGetPath(key, out var path))
            return false;
        byte[] raw;
        lock (_gate)
        {
            if (!TryReadFile(path, out raw!))
                return false;
        }
        if (!PngFile.IsComplete(raw))
        {
            Log.Warning($"Save image '{key}' is not a whole PNG file");
            return false;
        }
        png = raw;
        return true;
    }

    /// <summary>Writes PNG bytes as a plain file; refuses bytes that are not a whole PNG file.</summary>
    public bool SaveImage(string? key, ReadOnlySpan<byte> png)
    {
        if (!TryGetPath(key, out var path))
            return false;
        if (!PngFile.IsComplete(png))
        {
            Log.Warning($"Save image '{key}' refused: not a whole PNG file");
            return false;
        }
        return WriteFile(key, path, png.ToArray());
    }

    /// <summary>The cipher this store uses for a password (one per password, kept for the store's life).</summary>
    public SaveCipher CipherFor(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        lock (_ciphers)
        {
            if (!_ciphers.TryGetValue(password, out var cipher))
            {
                cipher = password == SaveStoreSettings.DefaultPassword ? SaveCipher.Default : new SaveCipher(password);
                _ciphers[password] = cipher;
            }
            return cipher;
        }
    }

    /// <summary>
    /// Derives ahead of time the keys this store's first reads will need: its cipher's own key and the keys
    /// of the salts of the enciphered entries directly under the root (the <paramref name="maxEntries"/>
    /// newest). It reads only the start of each entry and changes nothing on disk, so a start-up thread
    /// can run it while the program starts; a read that comes first derives its key itself.
    /// </summary>
    public void PrepareKeys(int maxEntries = 8)
    {
        var settings = Settings;
        if (!settings.Encrypt)
            return;
        var starts = new List<byte[]>();
        try
        {
            var entries = new DirectoryInfo(RootFolder).GetFiles().OrderByDescending(f => f.LastWriteTimeUtc).Take(Math.Max(0, maxEntries));
            foreach (var file in entries)
            {
                if (file.Length < SaveCipher.Overhead)
                    continue;
                var start = new byte[SaveCipher.Overhead];
                using (var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None))
                    stream.ReadExactly(start);
                if (SaveCipher.LooksEnciphered(start))
                    starts.Add(start);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only time is lost: each read derives its own key.
        }
        CipherFor(settings.Password).PrepareKeys(starts);
    }

    private bool WriteFile(string? key, string path, byte[] bytes)
    {
        lock (_gate)
        {
            try
            {
                AtomicFile.Write(path, bytes, BeforeReplace);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Warning($"Save entry '{key}' could not be written: {ex.Message}");
                return false;
            }
        }
    }

    private static bool TryReadFile(string path, [NotNullWhen(true)] out byte[]? data)
    {
        data = null;
        try
        {
            if (!File.Exists(path))
                return false;
            data = File.ReadAllBytes(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Save file '{path}' could not be read: {ex.Message}");
            return false;
        }
    }
}
