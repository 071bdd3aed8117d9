/*
 * Checks that painted sprites survive on disk between launches, and that stale or damaged files
 * are not used. The factory is static, so the constructor and Dispose reset it around each test,
 * and forgetting the made sprites stands for a new process. Two counters then tell whether a
 * sprite was painted or read from disk. Tests flush before they inspect files or imitate a
 * relaunch, so that pending writes are finished. Version and pruning tests use the disk cache
 * directly, with recipes built by hand.
 */
using System.Numerics;
using Kestrova.Platform;

namespace Kestrova.Tests.Platform;

/// <summary>
/// The sprite factory's disk cache over a temporary folder: a second launch (the sprites made so far
/// forgotten, as a new process starts) paints nothing and reads back the same pixels; a changed recipe,
/// a changed painter version or a damaged file is painted again. Also the pixel release after upload.
/// </summary>
public sealed class SpriteCacheTests : IDisposable
{
    private readonly TempFolder m_folder = new();

    public SpriteCacheTests()
    {
        // Sprites made earlier in the process would be returned from memory and never reach this
        // test's folder. Forgetting them also sets both counters back to zero.
        SpriteFactory.ForgetMadeSprites();
        SpriteFactory.DiskCacheFolder = m_folder.Path;
    }

    public void Dispose()
    {
        // Flushing comes first, while the folder is still set and still exists; a write finishing
        // later would meet a deleted folder.
        SpriteFactory.FlushDiskCache();
        SpriteFactory.DiskCacheFolder = null;
        SpriteFactory.ForgetMadeSprites();
        m_folder.Dispose();
    }

    /// <summary>What a launch of the game might ask for: each kind of recipe once, some large enough to paint in parallel.</summary>
    private static Sprite[] MakeAll(int size = 200) =>
    [
        SpriteFactory.White,
        SpriteFactory.Circle(size),
        SpriteFactory.Ring(64, 5f),
        SpriteFactory.Glow(size, 1.6f),
        SpriteFactory.RoundedRect(12),
        SpriteFactory.VerticalGradient(Color.red, new Color(0f, 0f, 1f, 1f), 64),
        SpriteFactory.HorizontalGradient(new Color(0f, 1f, 0f, 1f), Color.white, 32),
        SpriteFactory.FromCoverage($"test-diamond:{size}", size, size, (x, y) => Mathf.Clamp01(size / 2f - MathF.Abs(x - size / 2f) - MathF.Abs(y - size / 2f))),
        SpriteFactory.FromColors($"test-plasma:{size}", size, size + 10, (x, y) => new Color(x / size, y / (size + 10), MathF.Sin(x * 0.1f) * 0.5f + 0.5f, 0.5f + 0.5f * MathF.Cos(y * 0.07f))),
        SpriteFactory.FromRows($"test-stripes:{size}", size, 40, (y, row) => row.Fill(new Color32((byte)(y * 6), 0, 0, 255))),
    ];

    /// <summary>
    /// The arrays are cloned so that comparisons use a snapshot, not an array the texture may still
    /// hold.
    /// </summary>
    private static List<Color32[]> PixelsOf(Sprite[] sprites) => sprites.Select(s => (Color32[])s.texture.pixels.Clone()).ToList();

    [Fact]
    public void A_second_launch_paints_nothing_and_reads_back_the_same_pixels()
    {
        var first = PixelsOf(MakeAll());
        Assert.Equal(first.Count, SpriteFactory.PaintedCount);
        Assert.Equal(0, SpriteFactory.ReadFromDiskCount);
        SpriteFactory.FlushDiskCache();
        // Each sprite has one file, kept in a subfolder for its painter version, hence the
        // recursive search.
        Assert.Equal(first.Count, Directory.GetFiles(m_folder.Path, "*.sprite", SearchOption.AllDirectories).Length);

        SpriteFactory.ForgetMadeSprites();
        var second = PixelsOf(MakeAll());
        Assert.Equal(0, SpriteFactory.PaintedCount);
        Assert.Equal(first.Count, SpriteFactory.ReadFromDiskCount);
        for (int i = 0; i < first.Count; i++) Assert.Equal(first[i], second[i]);
    }

    [Fact]
    public void Pixels_read_from_disk_match_a_launch_without_the_cache()
    {
        // The reference pixels are made with the cache off, so they cannot have passed through the
        // file format. The second pass fills the cache and the third reads it.
        SpriteFactory.DiskCacheFolder = null;
        var painted = PixelsOf(MakeAll(150));
        SpriteFactory.ForgetMadeSprites();
        SpriteFactory.DiskCacheFolder = m_folder.Path;
        PixelsOf(MakeAll(150));
        SpriteFactory.FlushDiskCache();
        SpriteFactory.ForgetMadeSprites();
        var read = PixelsOf(MakeAll(150));
        Assert.Equal(0, SpriteFactory.PaintedCount);
        for (int i = 0; i < painted.Count; i++) Assert.Equal(painted[i], read[i]);
    }

    [Fact]
    public void A_changed_recipe_is_painted_again()
    {
        MakeAll();
        SpriteFactory.FlushDiskCache();
        SpriteFactory.ForgetMadeSprites();

        MakeAll();                                   // everything on disk
        var bigger = SpriteFactory.Circle(202);      // another size: a new recipe
        // Only the end colour differs from the gradient in MakeAll, so colours must be part of
        // what identifies a recipe.
        var other = SpriteFactory.VerticalGradient(Color.red, new Color(0f, 1f, 0f, 1f), 64);
        Assert.Equal(2, SpriteFactory.PaintedCount);
        Assert.Equal(202, bigger.texture.width);
        // Row 63 is the last of 64 and must have exactly the end colour, which the older cached
        // gradient would not.
        Assert.Equal(new Color(0f, 1f, 0f, 1f).ToColor32(), other.texture.GetPixel(0, 63));
    }

    [Fact]
    public void A_painter_of_another_version_does_not_read_the_old_picture()
    {
        var cache = new SpriteDiskCache(m_folder.Path);
        SpriteFactory.RowPainter paint = (y, row) => row.Fill(new Color32(1, 2, 3, (byte)y));
        var v1 = new SpriteFactory.Recipe("col:versioned", "versioned", 8, 8, false, paint, "build-1");
        // Key, size and painter stay the same, so the version alone causes the miss below.
        var v2 = v1 with { Version = "build-2" };
        cache.Write(v1, SpriteFactory.Paint(v1));
        cache.Flush();
        Assert.Null(cache.TryRead(v2));
        Assert.Equal(SpriteFactory.Paint(v1), cache.TryRead(v1));
        Assert.Null(cache.TryRead(v1 with { Key = "col:other" }));
    }

    [Fact]
    public void Closing_removes_only_week_old_versions_nobody_used()
    {
        SpriteFactory.RowPainter paint = (y, row) => row.Fill(new Color32(9, 9, 9, (byte)y));
        var old = new SpriteFactory.Recipe("col:pruned", "pruned", 4, 4, false, paint, "old-build");
        var recent = old with { Version = "recent-build" };
        var current = old with { Version = "current-build" };
        var earlier = new SpriteDiskCache(m_folder.Path);
        foreach (var r in new[] { old, recent, current }) earlier.Write(r, SpriteFactory.Paint(r));
        earlier.Flush();
        string Dir(SpriteFactory.Recipe r) => Path.Combine(m_folder.Path, SpriteDiskCache.VersionFolder(r.Version));
        // Folder times are set after the flush, because writing files into a folder would renew
        // them. The current version is made as old as the pruned one, so only its use can save it.
        Directory.SetLastWriteTimeUtc(Dir(old), DateTime.UtcNow.AddDays(-8));
        Directory.SetLastWriteTimeUtc(Dir(current), DateTime.UtcNow.AddDays(-8));
        Directory.SetLastWriteTimeUtc(Dir(recent), DateTime.UtcNow.AddDays(-6));

        var now = new SpriteDiskCache(m_folder.Path);
        // Reading marks the version as used by this cache object and must come before Prune. Of
        // the three folders, the 8-day-old unused one goes, the 6-day-old one is too young, and
        // the read one stays, so Prune returns 1.
        Assert.NotNull(now.TryRead(current));   // this launch's build
        Assert.Equal(1, now.Prune());
        Assert.False(Directory.Exists(Dir(old)));
        Assert.NotNull(now.TryRead(current));
        Assert.NotNull(now.TryRead(recent));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("truncated")]
    [InlineData("garbage")]
    public void A_damaged_file_is_painted_again_and_replaced(string damage)
    {
        var good = (Color32[])SpriteFactory.Circle(64).texture.pixels.Clone();
        SpriteFactory.FlushDiskCache();
        var file = Assert.Single(Directory.GetFiles(m_folder.Path, "*.sprite", SearchOption.AllDirectories));
        var bytes = File.ReadAllBytes(file);
        // The garbage case keeps the original length and fills it with 0, 37, 74 and so on,
        // wrapping at 256, so a length check alone would not notice it.
        File.WriteAllBytes(file, damage switch
        {
            "empty" => [],
            "truncated" => bytes[..(bytes.Length / 2)],
            _ => Enumerable.Range(0, bytes.Length).Select(i => (byte)(i * 37)).ToArray(),
        });

        SpriteFactory.ForgetMadeSprites();
        Assert.Equal(good, SpriteFactory.Circle(64).texture.pixels);
        Assert.Equal(1, SpriteFactory.PaintedCount);
        SpriteFactory.FlushDiskCache();
        SpriteFactory.ForgetMadeSprites();
        // The first relaunch painted once and wrote a good file over the damaged one; this second
        // one proves it by painting nothing.
        Assert.Equal(good, SpriteFactory.Circle(64).texture.pixels);
        Assert.Equal(0, SpriteFactory.PaintedCount);
    }

    [Fact]
    public void Released_pixels_come_back_on_reading_and_are_kept_from_then_on()
    {
        var tex = SpriteFactory.FromColors("test-release", 40, 30, (x, y) => new Color(x / 40f, y / 30f, 0.25f, 1f)).texture;
        var before = (Color32[])tex.pixels.Clone();
        Assert.True(tex.ReleasePixels());
        Assert.False(tex.HasPixelsInMemory);
        Assert.Equal(before, tex.PixelsForUpload());
        Assert.False(tex.HasPixelsInMemory);        // an upload does not keep them
        // At a width of 40, index 31 is column 31 of row 0. Reading a pixel restores the whole
        // array and keeps it, unlike fetching the pixels for an upload.
        Assert.Equal(before[31], tex.GetPixel(31 % 40, 0));
        Assert.True(tex.HasPixelsInMemory);
        Assert.False(tex.ReleasePixels());          // something reads them now

        var plain = new Texture2D(4, 4);
        Assert.False(plain.ReleasePixels());        // nothing could bring them back
        var written = SpriteFactory.Circle(16).texture;
        SpriteFactory.FlushDiskCache();
        // A manual change exists neither in the recipe nor on disk, so releasing these pixels
        // would lose it.
        written.SetPixel(0, 0, new Color32(1, 2, 3, 4));
        Assert.False(written.ReleasePixels());      // changed by hand: kept
    }

    [Fact]
    public void Without_a_cache_folder_nothing_is_written()
    {
        SpriteFactory.DiskCacheFolder = null;
        MakeAll(64);
        SpriteFactory.FlushDiskCache();
        Assert.Empty(m_folder.AllFiles());
        SpriteFactory.ForgetMadeSprites();
        MakeAll(64);
        // Ten is the number of recipes in MakeAll, and has to change with that list.
        Assert.Equal(10, SpriteFactory.PaintedCount);
    }
}
