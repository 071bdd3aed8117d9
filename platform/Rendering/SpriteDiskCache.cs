using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Kestrova.Platform;

/// <summary>
/// Painted sprites kept between launches: one file a picture in a folder per painter version, named by a
/// hash of its recipe key, size and version, holding those again (checked on reading) and the pixels
/// (alpha only for white shapes). <see cref="Prune"/> removes the folders of versions this process did
/// not use once they are a week old, so old builds' pictures do not pile up. Files are written on a background thread, each to a temporary name and then moved into place,
/// so a launch that stops half-way leaves no broken picture behind; a file that does not read back as
/// expected is ignored and painted over.
/// </summary>
internal sealed class SpriteDiskCache
{
    private const uint Magic = 0x5250534C; // "LSPR"
    private const int FormatVersion = 1;

    /// <summary>How long a version nobody uses is kept.</summary>
    private static readonly TimeSpan UnusedVersionLife = TimeSpan.FromDays(7);

    private readonly object m_lock = new();
    private readonly HashSet<string> m_usedFolders = new();
    private Task m_writes = Task.CompletedTask;

    public SpriteDiskCache(string folder) => Folder = folder;

    public string Folder { get; }

    private string PathOf(SpriteFactory.Recipe r)
    {
        var id = $"{r.Key}\n{r.Version}\n{r.Width}x{r.Height}\n{(r.WhiteWithAlpha ? 'a' : 'c')}";
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(id));
        var versionFolder = VersionFolder(r.Version);
        lock (m_usedFolders) m_usedFolders.Add(versionFolder);
        return Path.Combine(Folder, versionFolder, Convert.ToHexStringLower(hash.AsSpan(0, 16)) + ".sprite");
    }

    /// <summary>The picture kept for this recipe, or null when there is none that matches.</summary>
    public Color32[]? TryRead(SpriteFactory.Recipe r)
    {
        var path = PathOf(r);
        try
        {
            if (!File.Exists(path)) return null;
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            return Read(fs, r);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            return null;   // EndOfStreamException (a short file) is an IOException too
        }
    }

    /// <summary>Reads and checks the header, then the pixels straight into the picture's array.</summary>
    private static Color32[]? Read(FileStream fs, SpriteFactory.Recipe r)
    {
        Span<byte> head = stackalloc byte[17];
        fs.ReadExactly(head);
        if (BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic || BinaryPrimitives.ReadInt32LittleEndian(head[4..]) != FormatVersion) return null;
        int w = BinaryPrimitives.ReadInt32LittleEndian(head[8..]), h = BinaryPrimitives.ReadInt32LittleEndian(head[12..]);
        bool alpha = head[16] != 0;
        if (w != r.Width || h != r.Height || alpha != r.WhiteWithAlpha) return null;
        if (ReadText(fs) != r.Key || ReadText(fs) != r.Version) return null;
        int n = w * h;
        if (fs.Length - fs.Position != (alpha ? n : n * 4L)) return null;
        var pixels = new Color32[n];
        if (alpha)
        {
            var a = System.Buffers.ArrayPool<byte>.Shared.Rent(n);
            try
            {
                fs.ReadExactly(a, 0, n);
                for (int i = 0; i < n; i++) pixels[i] = new Color32(255, 255, 255, a[i]);
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(a);
            }
        }
        else
        {
            fs.ReadExactly(MemoryMarshal.AsBytes(pixels.AsSpan()));
        }
        return pixels;
    }

    /// <summary>A length-prefixed UTF-8 text; null when the length cannot be right.</summary>
    private static string? ReadText(FileStream fs)
    {
        Span<byte> len = stackalloc byte[4];
        fs.ReadExactly(len);
        int n = BinaryPrimitives.ReadInt32LittleEndian(len);
        if (n < 0 || n > 4096 || n > fs.Length - fs.Position) return null;
        Span<byte> text = n <= 512 ? stackalloc byte[n] : new byte[n];
        fs.ReadExactly(text);
        return Encoding.UTF8.GetString(text);
    }

    /// <summary>Keeps the picture for later launches (written in the background; see <see cref="Flush"/>).</summary>
    public void Write(SpriteFactory.Recipe r, Color32[] pixels)
    {
        var path = PathOf(r);
        lock (m_lock) m_writes = m_writes.ContinueWith(_ => WriteNow(path, r, pixels), TaskScheduler.Default);
    }

    /// <summary>The folder name of a painter version (versions are free text; the name is a short hash of it).</summary>
    internal static string VersionFolder(string version)
        => "v-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(version)).AsSpan(0, 8));

    /// <summary>
    /// Deletes the version folders this process neither read nor wrote whose last change is older than a
    /// week (after the pending writes). Returns how many went.
    /// </summary>
    public int Prune(DateTime? now = null)
    {
        Flush();
        var cutoff = (now ?? DateTime.UtcNow) - UnusedVersionLife;
        int removed = 0;
        try
        {
            if (!Directory.Exists(Folder)) return 0;
            foreach (var dir in Directory.GetDirectories(Folder, "v-*"))
            {
                bool used;
                lock (m_usedFolders) used = m_usedFolders.Contains(Path.GetFileName(dir));
                if (used || Directory.GetLastWriteTimeUtc(dir) > cutoff) continue;
                Directory.Delete(dir, recursive: true);
                removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not tidy the sprite cache {Folder}: {e.Message}");
        }
        return removed;
    }

    /// <summary>Waits for the writes handed in so far.</summary>
    public void Flush()
    {
        Task t;
        lock (m_lock) t = m_writes;
        t.Wait();
    }

    private void WriteNow(string path, SpriteFactory.Recipe r, Color32[] pixels)
    {
        var key = Encoding.UTF8.GetBytes(r.Key);
        var version = Encoding.UTF8.GetBytes(r.Version);
        int n = r.Width * r.Height;
        var data = new byte[17 + 4 + key.Length + 4 + version.Length + (r.WhiteWithAlpha ? n : n * 4)];
        var s = data.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], r.Width);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], r.Height);
        s[16] = r.WhiteWithAlpha ? (byte)1 : (byte)0;
        int at = 17;
        BinaryPrimitives.WriteInt32LittleEndian(s[at..], key.Length); at += 4;
        key.CopyTo(s[at..]); at += key.Length;
        BinaryPrimitives.WriteInt32LittleEndian(s[at..], version.Length); at += 4;
        version.CopyTo(s[at..]); at += version.Length;
        if (r.WhiteWithAlpha)
            for (int i = 0; i < n; i++) s[at + i] = pixels[i].a;
        else
            MemoryMarshal.AsBytes(pixels.AsSpan()).CopyTo(s[at..]);
        var temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(temp, data);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The cache only saves time: a picture that cannot be kept is painted again next launch.
            try { File.Delete(temp); } catch (Exception) { }
            Log.Warning($"Could not keep the sprite {r.Key} in {Folder}: {e.Message}");
        }
    }
}
