using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;

namespace Kestrova.Platform.Storage;

/// <summary>
/// The save store's cipher: AES-GCM with a 256-bit key derived from a password by PBKDF2 (SHA-256).
/// Also reads and writes the packaged enciphered resources.
/// </summary>
/// <remarks>
/// Layout of an enciphered blob: "KSAV", a format byte (1), a 16-byte salt, a 12-byte nonce,
/// the ciphertext and a 16-byte tag. The header and salt are authenticated too, so any change,
/// cut or wrong password makes <see cref="TryDecrypt"/> fail.
/// Each instance derives one key for its own random salt (on first use) and uses it for everything it
/// enciphers; keys for the salts it meets when deciphering are kept in a small cache. A key being
/// derived on one thread is waited for by another that needs it, never derived twice, so a start-up
/// thread can derive ahead (<see cref="PrepareKeys"/>) what the first reads will need. Thread-safe.
/// </remarks>
public sealed class SaveCipher
{
    public const int Iterations = 100_000;
    private const byte FormatVersion = 1;
    private const int MagicSize = 4;
    private const int HeaderSize = MagicSize + 1;
    private const int SaltSize = 16;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int KeySize = 32;
    private const int MaxCachedKeys = 32;

    /// <summary>The smallest enciphered blob (an empty plain text).</summary>
    public const int Overhead = HeaderSize + SaltSize + NonceSize + TagSize;

    private static ReadOnlySpan<byte> Magic => "KSAV"u8;

    private static SaveCipher? s_default;

    private readonly byte[] _password;
    private readonly byte[] _salt;
    private readonly Lazy<byte[]> _key;
    private readonly Dictionary<string, Lazy<byte[]>> _keysBySalt = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    public SaveCipher(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        _password = Encoding.UTF8.GetBytes(password);
        _salt = RandomNumberGenerator.GetBytes(SaltSize);
        var salt = _salt;
        _key = new Lazy<byte[]>(() => DeriveKey(salt), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>A shared cipher with <see cref="SaveStoreSettings.DefaultPassword"/>.</summary>
    public static SaveCipher Default
    {
        get
        {
            var cipher = Volatile.Read(ref s_default);
            if (cipher is not null)
                return cipher;
            Interlocked.CompareExchange(ref s_default, new SaveCipher(SaveStoreSettings.DefaultPassword), null);
            return s_default!;
        }
    }

    /// <summary>True when the data starts like a blob of this cipher (it may still fail to decipher).</summary>
    public static bool LooksEnciphered(ReadOnlySpan<byte> data) =>
        data.Length >= Overhead && data[..MagicSize].SequenceEqual(Magic) && data[MagicSize] == FormatVersion;

    public byte[] Encrypt(byte[] plain)
    {
        ArgumentNullException.ThrowIfNull(plain);
        return Encrypt(plain.AsSpan());
    }

    public byte[] Encrypt(ReadOnlySpan<byte> plain)
    {
        var blob = new byte[Overhead + plain.Length];
        var span = blob.AsSpan();
        Magic.CopyTo(span);
        span[MagicSize] = FormatVersion;
        _salt.CopyTo(span.Slice(HeaderSize, SaltSize));
        var nonce = span.Slice(HeaderSize + SaltSize, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        var cipherText = span.Slice(HeaderSize + SaltSize + NonceSize, plain.Length);
        var tag = span.Slice(HeaderSize + SaltSize + NonceSize + plain.Length, TagSize);
        using var aes = new AesGcm(_key.Value, TagSize);
        aes.Encrypt(nonce, plain, cipherText, tag, span[..(HeaderSize + SaltSize)]);
        return blob;
    }

    /// <summary>The plain bytes, or null when the data is not a sound blob for this password.</summary>
    public byte[]? Decrypt(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return TryDecrypt(data, out var plain) ? plain : null;
    }

    /// <summary>Deciphers a blob; false for anything cut short, changed, of another format or another password.</summary>
    public bool TryDecrypt(ReadOnlySpan<byte> data, [NotNullWhen(true)] out byte[]? plain)
    {
        plain = null;
        if (!LooksEnciphered(data))
            return false;
        var salt = data.Slice(HeaderSize, SaltSize);
        var nonce = data.Slice(HeaderSize + SaltSize, NonceSize);
        var cipherText = data[(HeaderSize + SaltSize + NonceSize)..^TagSize];
        var tag = data[^TagSize..];
        var key = KeyFor(salt);
        var output = new byte[cipherText.Length];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(nonce, cipherText, tag, output, data[..(HeaderSize + SaltSize)]);
        }
        catch (CryptographicException)
        {
            return false;
        }
        plain = output;
        return true;
    }

    /// <summary>
    /// Derives ahead of time, in parallel, this cipher's own key and the keys of the salts of the blobs
    /// whose first bytes are given (at least the header and salt; anything else is ignored), so the reads
    /// that follow decipher at once. For a start-up thread: it changes nothing but the key cache.
    /// </summary>
    public void PrepareKeys(IEnumerable<byte[]> blobStarts)
    {
        ArgumentNullException.ThrowIfNull(blobStarts);
        var keys = new List<Lazy<byte[]>> { _key };
        foreach (var start in blobStarts)
        {
            if (start is null || start.Length < HeaderSize + SaltSize || !start.AsSpan(0, MagicSize).SequenceEqual(Magic) || start[MagicSize] != FormatVersion)
                continue;
            var key = CachedKeyFor(start.AsSpan(HeaderSize, SaltSize));
            if (!keys.Contains(key) && keys.Count <= MaxCachedKeys / 2)
                keys.Add(key);
        }
        Parallel.ForEach(keys, static key => _ = key.Value);
    }

    private byte[] KeyFor(ReadOnlySpan<byte> salt) => CachedKeyFor(salt).Value;

    // The key of a salt as it is being or will be derived: one derivation per salt however many threads ask.
    private Lazy<byte[]> CachedKeyFor(ReadOnlySpan<byte> salt)
    {
        if (salt.SequenceEqual(_salt))
            return _key;
        var name = Convert.ToHexString(salt);
        lock (_gate)
        {
            if (_keysBySalt.TryGetValue(name, out var cached))
                return cached;
            if (_keysBySalt.Count >= MaxCachedKeys)
                _keysBySalt.Clear();
            var copy = salt.ToArray();
            var key = new Lazy<byte[]>(() => DeriveKey(copy), LazyThreadSafetyMode.ExecutionAndPublication);
            _keysBySalt[name] = key;
            return key;
        }
    }

    private int _derivations;

    /// <summary>How many keys this cipher has derived (each salt's once).</summary>
    internal int DerivationCount => Volatile.Read(ref _derivations);

    private byte[] DeriveKey(ReadOnlySpan<byte> salt)
    {
        Interlocked.Increment(ref _derivations);
        return Rfc2898DeriveBytes.Pbkdf2(_password, salt, Iterations, HashAlgorithmName.SHA256, KeySize);
    }
}
