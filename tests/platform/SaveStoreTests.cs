/*
 * Runs a file-backed entry store and its password cipher against a temporary folder, checking both
 * what the store returns and the bytes it leaves on disk. Most tests save through one store, then
 * inspect or damage the file directly, or open a second store on the same folder to stand for a
 * later run. The tests hold the store to one contract: a bad key, a missing entry or unreadable
 * content gives false and an empty result, not an exception. The cipher tests count key
 * derivations, because each salt costs one and the result is kept for reuse. The test of the
 * current store changes static state and has to restore it.
 */
using System.Text;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Platform;

public sealed class SaveStoreTests : IDisposable
{
    /// <summary>
    /// The accented letters take two bytes each in UTF-8, so a round trip also catches an encoding
    /// that only handles ASCII.
    /// </summary>
    private const string ProfileJson = "{\"ID\":\"abc\",\"Name\":\"Lê Văn Tám\",\"Coin\":120}";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row starts with
    /// its own folder and sees no entries from another row.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// A slash in a key becomes a subfolder on disk, and a single dot or an equals sign in a name
    /// is accepted. Compare the refused keys further down, where two dots in a row are not.
    /// </summary>
    public static TheoryData<string, bool> KeysAndModes => new()
    {
        { "user_data", true },
        { "user_data", false },
        { "leaderboard_song/12", true },
        { "Music/U29uZyBvbmU=.json", true },
        { "song_upload", false },
    };

    [Theory]
    [MemberData(nameof(KeysAndModes))]
    public void SaveLoadExistsDeleteRoundTrip(string key, bool encrypt)
    {
        var settings = encrypt ? SaveStoreSettings.Default : SaveStoreSettings.Unencrypted;
        var store = new SaveStore(_folder.Path, settings);

        // Before the first save, the entry is missing: the load returns false and hands out an
        // empty string rather than null, so callers can use the text without a null check.
        Assert.False(store.Exists(key));
        Assert.False(store.LoadText(key, out var missing));
        Assert.Equal("", missing);

        Assert.True(store.SaveText(key, ProfileJson));
        Assert.True(store.Exists(key));
        Assert.True(store.LoadText(key, out var loaded));
        Assert.Equal(ProfileJson, loaded);

        // The replacement is much shorter than the profile, so a save that overwrote in place
        // without truncating would leave old bytes behind and fail here.
        Assert.True(store.SaveText(key, "second"));
        Assert.True(store.LoadText(key, out var replaced));
        Assert.Equal("second", replaced);

        Assert.True(store.Delete(key));
        Assert.False(store.Exists(key));
        Assert.False(store.LoadText(key, out _));
        Assert.True(store.Delete(key)); // nothing left to delete is not a failure
    }

    [Fact]
    public void AnEmptyTextIsAnEntryOfItsOwn()
    {
        // A failed load also hands out an empty text, so only the returned bool tells an empty
        // entry from a missing one.
        var store = new SaveStore(_folder.Path);
        Assert.True(store.SaveText("user_data", ""));
        Assert.True(store.LoadText("user_data", out var text));
        Assert.Equal("", text);
    }

    [Fact]
    public void EncryptedEntryOnDiskIsNotThePlainText()
    {
        var store = new SaveStore(_folder.Path);
        Assert.True(store.SaveText("user_data", ProfileJson));

        var raw = File.ReadAllBytes(_folder.File("user_data"));
        var plain = Encoding.UTF8.GetBytes(ProfileJson);
        Assert.True(SaveCipher.LooksEnciphered(raw));
        // Searching for the whole text would miss a partly enciphered file, so a short fragment
        // from near its end is looked for as well.
        Assert.Equal(-1, raw.AsSpan().IndexOf(plain));
        Assert.Equal(-1, raw.AsSpan().IndexOf("Coin"u8));
        Assert.DoesNotContain("Coin", Encoding.UTF8.GetString(raw));
    }

    [Fact]
    public void UnencryptedEntryIsThePlainText()
    {
        var store = new SaveStore(_folder.Path);
        // Settings passed to a call apply to that call only. The store itself keeps its encrypting
        // default, which is why the plain load below fails until the same settings are passed
        // again.
        Assert.True(store.SaveText("song_upload", ProfileJson, SaveStoreSettings.Unencrypted));
        Assert.Equal(ProfileJson, File.ReadAllText(_folder.File("song_upload")));
        // Read with encryption on, a plain entry is not a valid entry.
        Assert.False(store.LoadText("song_upload", out _));
        Assert.True(store.LoadText("song_upload", out var text, SaveStoreSettings.Unencrypted));
        Assert.Equal(ProfileJson, text);
    }

    public static TheoryData<string> Damages => new()
    {
        "cut last byte",
        "cut to half",
        "cut to header",
        "empty file",
        "flip a ciphertext byte",
        "flip the last tag byte",
        "flip a salt byte",
        "change the format byte",
        "append a byte",
        "plain text instead",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedEntryFailsToLoadWithoutThrowing(string damage)
    {
        var store = new SaveStore(_folder.Path);
        Assert.True(store.SaveText("user_data", ProfileJson));
        var path = _folder.File("user_data");
        var raw = File.ReadAllBytes(path);
        // The offsets follow the layout of an enciphered entry: four marker bytes, the format byte
        // at index 4, then the salt from index 5. Index 40 lies in the ciphertext and the
        // authentication tag comes last. Cutting to 5 bytes therefore keeps a valid marker and
        // format but no salt. A changed layout means changed offsets here.
        byte[] damaged = damage switch
        {
            "cut last byte" => raw[..^1],
            "cut to half" => raw[..(raw.Length / 2)],
            "cut to header" => raw[..5],
            "empty file" => [],
            "flip a ciphertext byte" => Flip(raw, 40),
            "flip the last tag byte" => Flip(raw, raw.Length - 1),
            "flip a salt byte" => Flip(raw, 6),
            "change the format byte" => Flip(raw, 4),
            "append a byte" => [.. raw, 0],
            "plain text instead" => Encoding.UTF8.GetBytes(ProfileJson),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        File.WriteAllBytes(path, damaged);

        // Exists only reports that the entry's file is there, even when it is empty or damaged. A
        // true result does not promise that a load will succeed.
        Assert.True(store.Exists("user_data"));
        Assert.False(store.LoadText("user_data", out var text));
        Assert.Equal("", text);
        // A new store repeats the load, so the refusal cannot depend on anything the first store
        // remembers from its own save.
        Assert.False(new SaveStore(_folder.Path).LoadText("user_data", out _));
    }

    [Fact]
    public void EntryOfAnotherPasswordFailsToLoad()
    {
        var mine = new SaveStore(_folder.Path, new SaveStoreSettings { Password = "one password" });
        Assert.True(mine.SaveText("user_data", ProfileJson));
        var other = new SaveStore(_folder.Path, new SaveStoreSettings { Password = "another password" });
        Assert.False(other.LoadText("user_data", out _));
        // A third store with the first password still reads the entry. The key thus follows from
        // the password and what is in the file, not from the instance, and the failed attempt did
        // not harm the entry.
        Assert.True(new SaveStore(_folder.Path, new SaveStoreSettings { Password = "one password" }).LoadText("user_data", out var text));
        Assert.Equal(ProfileJson, text);
    }

    [Fact]
    public void EntryThatIsNotUtf8TextFailsToLoadAsText()
    {
        var store = new SaveStore(_folder.Path);
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue it, and 0xFF never occurs
        // in UTF-8. The byte calls accept the entry; the text load has to decode strictly, since a
        // lenient decoder would return replacement characters and report success.
        Assert.True(store.Save("blob", new byte[] { 0xC3, 0x28, 0xFF }));
        Assert.True(store.TryLoad("blob", out var bytes));
        Assert.Equal(new byte[] { 0xC3, 0x28, 0xFF }, bytes);
        Assert.False(store.LoadText("blob", out var text));
        Assert.Equal("", text);
    }

    /// <summary>
    /// The rows cover parent steps, absolute paths, backslashes, a NUL character, the empty key,
    /// and empty or single-dot segments. The rule is stricter than staying inside the root:
    /// "name..json" climbs nowhere and is still refused.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("..")]
    [InlineData("a/../../outside")]
    [InlineData("Avatar/..")]
    [InlineData("name..json")]
    [InlineData("/tmp/outside")]
    [InlineData("/")]
    [InlineData("Avatar\\abc.png")]
    [InlineData("..\\outside")]
    [InlineData("user\0data")]
    [InlineData("")]
    [InlineData("a//b")]
    [InlineData("./a")]
    [InlineData("a/./b")]
    [InlineData("Avatar/")]
    public void RefusedKeyFailsEveryOperation(string key)
    {
        // The root sits one level below the temporary folder, so a key such as "../outside" that
        // slipped through would create a file inside that folder, where the last assertion finds
        // it.
        var store = new SaveStore(Path.Combine(_folder.Path, "root"));
        Assert.False(SaveStore.IsValidKey(key));
        Assert.False(store.SaveText(key, "x"));
        Assert.False(store.Save(key, "x"u8));
        Assert.False(store.SaveImage(key, TestImages.OnePixelPng));
        Assert.False(store.LoadText(key, out _));
        Assert.False(store.TryLoad(key, out _));
        Assert.False(store.LoadImage(key, out _));
        Assert.False(store.Exists(key));
        Assert.False(store.Delete(key));
        Assert.False(store.TryGetPath(key, out _));
        Assert.Empty(_folder.AllFiles());
    }

    [Fact]
    public void NullKeyIsRefused()
    {
        var store = new SaveStore(_folder.Path);
        Assert.False(store.SaveText(null, "x"));
        Assert.False(store.LoadText(null, out _));
        Assert.False(store.Exists(null));
    }

    [Fact]
    public void KeysWithFoldersMakeTheFolders()
    {
        var store = new SaveStore(_folder.Path);
        Assert.True(store.SaveText("leaderboard_song/12", "{}"));
        Assert.True(store.SaveImage("Avatar/1234.png", TestImages.OnePixelPng));
        // The comparison depends on order. The avatar comes first although it was saved second, so
        // the listing is expected in name order with forward slashes.
        Assert.Equal(["Avatar/1234.png", "leaderboard_song/12"], _folder.AllFiles());
    }

    [Fact]
    public void SaveInterruptedBeforeTheRenameLeavesTheOldEntry()
    {
        var store = new SaveStore(_folder.Path);
        Assert.True(store.SaveText("user_data", "old profile"));

        // The hook runs when the new content is ready but has not yet replaced the old file.
        // Throwing there imitates a process dying at that point, and the save must let the
        // exception through rather than turn it into false.
        store.BeforeReplace = _ => throw new SimulatedCrashException();
        Assert.Throws<SimulatedCrashException>(() => store.SaveText("user_data", "new profile"));
        Assert.Throws<SimulatedCrashException>(() => store.SaveText("fresh_key", "never stored"));

        // A new process reads the old entry; the interrupted new key does not exist.
        var restarted = new SaveStore(_folder.Path);
        Assert.True(restarted.LoadText("user_data", out var text));
        Assert.Equal("old profile", text);
        Assert.False(restarted.Exists("fresh_key"));

        // The next save goes through and is whole.
        Assert.True(restarted.SaveText("user_data", "newer profile"));
        Assert.True(restarted.LoadText("user_data", out text));
        Assert.Equal("newer profile", text);
    }

    [Fact]
    public void CompletedSaveLeavesNoTemporaryFile()
    {
        var store = new SaveStore(_folder.Path);
        Assert.True(store.SaveText("user_data", "a"));
        Assert.True(store.SaveText("user_data", "b"));
        // The first save creates the file and the second replaces it, so both ways of finishing a
        // save are checked for leftovers.
        Assert.Equal(["user_data"], _folder.AllFiles());
    }

    [Fact]
    public void ImagesAreWrittenPlainAndReadBack()
    {
        var store = new SaveStore(_folder.Path);
        // The store encrypts by default, yet the file equals the PNG byte for byte: image calls
        // bypass the cipher, and so an image needs LoadImage to be read back.
        Assert.True(store.SaveImage("Avatar/42.png", TestImages.OnePixelPng));
        Assert.Equal(TestImages.OnePixelPng, File.ReadAllBytes(_folder.File("Avatar/42.png")));
        Assert.True(store.Exists("Avatar/42.png"));
        Assert.True(store.LoadImage("Avatar/42.png", out var png));
        Assert.Equal(TestImages.OnePixelPng, png);
    }

    [Fact]
    public void CutShortImageFailsToLoad()
    {
        var store = new SaveStore(_folder.Path);
        // A PNG ends with the four-byte checksum of its closing chunk. Removing it leaves the
        // signature and picture data whole, so a check of the file's start alone would accept this
        // image.
        File.WriteAllBytes(_folder.File("cut.png"), TestImages.OnePixelPng[..^4]);
        Assert.False(store.LoadImage("cut.png", out var png));
        // Unlike a failed text load, a failed image load hands out null.
        Assert.Null(png);
        Assert.False(store.LoadImage("missing.png", out _));
    }

    [Fact]
    public void BytesThatAreNotAPngAreNotSavedAsAnImage()
    {
        var store = new SaveStore(_folder.Path);
        // The content is checked before anything is written, so a refused image leaves no entry
        // behind.
        Assert.False(store.SaveImage("Avatar/x.png", "<html>not a picture</html>"u8));
        Assert.False(store.Exists("Avatar/x.png"));
    }

    [Fact]
    public void PackagedResourceEncipheredByAnotherCipherInstanceIsReadable()
    {
        // A tool run enciphers the chart; the game reads it with its own cipher of the default password.
        var chart = "{\"baseBpm\":120,\"musics\":[]}";
        // The blob carries its salt, which lets any cipher with the same password derive the key.
        // A wrong password gives null from Decrypt instead of an exception.
        var blob = new SaveCipher(SaveStoreSettings.DefaultPassword).Encrypt(Encoding.UTF8.GetBytes(chart));
        Directory.CreateDirectory(_folder.File("Songs"));
        File.WriteAllBytes(_folder.File("Songs/7.bytes"), blob);

        Assert.Equal(chart, Encoding.UTF8.GetString(SaveCipher.Default.Decrypt(blob)!));
        Assert.True(new SaveStore(_folder.Path).LoadText("Songs/7.bytes", out var text));
        Assert.Equal(chart, text);
        Assert.Null(new SaveCipher("not the password").Decrypt(blob));
    }

    [Fact]
    public void KeysAreDerivedOnceEachAndOnlyWhenNeeded()
    {
        var earlier = new SaveCipher("pw");
        var blob = earlier.Encrypt("from an earlier run"u8);
        var cipher = new SaveCipher("pw");
        // Constructing a cipher derives nothing; the cost falls on the first encryption or
        // decryption.
        Assert.Equal(0, cipher.DerivationCount);

        // Many readers of an entry at once wait for one derivation of its salt; the cipher's own key waits for a write.
        var results = new byte[]?[8];
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = results.Length }, i => results[i] = cipher.Decrypt(blob));
        Assert.All(results, r => Assert.Equal("from an earlier run"u8.ToArray(), r));
        // Eight decryptions share one salt, so the count is 1. Encrypting then adds the cipher's
        // own salt, making 2, and decrypting that result reuses the key already held.
        Assert.Equal(1, cipher.DerivationCount);
        var own = cipher.Encrypt("now"u8);
        Assert.Equal(2, cipher.DerivationCount);
        Assert.Equal("now"u8.ToArray(), cipher.Decrypt(own));
        Assert.Equal(2, cipher.DerivationCount);

        // Prepared ahead: its own key and the salts of the blobs given; junk and short starts are passed over.
        var prepared = new SaveCipher("pw");
        // The count of 3 is the prepared cipher's own key, the salt of the earlier blob and the
        // salt of the other cipher's blob. The cut copy of the first blob has the same salt and
        // adds nothing, nor do the unusable starts.
        prepared.PrepareKeys([blob[..SaveCipher.Overhead], blob, own, "KSAV\u0001short"u8.ToArray(), new byte[SaveCipher.Overhead], []]);
        Assert.Equal(3, prepared.DerivationCount);
        Assert.Equal("from an earlier run"u8.ToArray(), prepared.Decrypt(blob));
        Assert.Equal("now"u8.ToArray(), prepared.Decrypt(own));
        Assert.Equal(3, prepared.DerivationCount);
        Assert.Null(new SaveCipher("another").Decrypt(blob));
    }

    [Fact]
    public void PreparingTheKeysOfAFolderReadsOnlyItsEncipheredEntries()
    {
        var settings = new SaveStoreSettings { Password = "pw" };
        var store = new SaveStore(_folder.Path, settings);
        Assert.True(store.SaveText("user_data", "profile"));
        // A second store instance writes this entry, so it has a different salt from the first
        // although the password is the same.
        Assert.True(new SaveStore(_folder.Path, settings).SaveText("RemoteConfigData", "remote"));
        File.WriteAllText(_folder.File("preferences.json"), "{\"version\":1,\"values\":{}}");
        // This file has the marker but ends before any salt, so recognising the marker alone is
        // not enough to derive a key. The plain JSON file and the subfolder must be skipped too.
        File.WriteAllBytes(_folder.File("short"), "KSAV"u8.ToArray());
        Directory.CreateDirectory(_folder.File("sprites"));
        var before = File.GetLastWriteTimeUtc(_folder.File("user_data"));

        var fresh = new SaveStore(_folder.Path, settings);
        fresh.PrepareKeys();
        var cipher = fresh.CipherFor("pw");
        // Its own key and the salts of the two stores that wrote.
        Assert.Equal(3, cipher.DerivationCount);
        Assert.True(fresh.LoadText("user_data", out var profile));
        Assert.True(fresh.LoadText("RemoteConfigData", out var remote));
        Assert.Equal(("profile", "remote"), (profile, remote));
        // Both loads found their keys ready, so the count has not moved. The unchanged write time
        // below shows that neither preparing nor loading rewrites an entry.
        Assert.Equal(3, cipher.DerivationCount);
        Assert.Equal(before, File.GetLastWriteTimeUtc(_folder.File("user_data")));

        // A plain store and a missing folder prepare nothing and fail nothing.
        new SaveStore(_folder.Path, SaveStoreSettings.Unencrypted).PrepareKeys();
        new SaveStore(_folder.File("not-there"), settings).PrepareKeys();
    }

    [Fact]
    public void EachEncryptionUsesAFreshNonce()
    {
        // One cipher keeps one key and salt for its writes, so only the nonce can make the two
        // results differ.
        var cipher = new SaveCipher("pw");
        var first = cipher.Encrypt("same text"u8);
        var second = cipher.Encrypt("same text"u8);
        Assert.NotEqual(first, second);
        Assert.Equal("same text"u8.ToArray(), cipher.Decrypt(first));
        Assert.Equal("same text"u8.ToArray(), cipher.Decrypt(second));
    }

    [Fact]
    public void ConcurrentSavesAndLoadsOfOneKeyNeverSeeABrokenEntry()
    {
        var store = new SaveStore(_folder.Path);
        Assert.True(store.SaveText("user_data", "value-init"));
        // An assertion that threw on one of these threads would be unhandled and end the test
        // process, so failures are counted and checked after the joins.
        var failures = 0;
        var threads = Enumerable.Range(0, 6).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 25; i++)
            {
                if (!store.SaveText("user_data", $"value-{t}-{i}"))
                    Interlocked.Increment(ref failures);
                // Another thread may have saved in between, so any whole value is accepted, not
                // just the one this thread wrote.
                if (!store.LoadText("user_data", out var text) || !text.StartsWith("value-", StringComparison.Ordinal))
                    Interlocked.Increment(ref failures);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(0, failures);
        Assert.Equal(["user_data"], _folder.AllFiles());
    }

    [Fact]
    public void CurrentStoreLivesInTheAppDataFolder()
    {
        var previous = AppPaths.DataFolderOverride;
        try
        {
            AppPaths.DataFolderOverride = _folder.Path;
            // Setting null drops the store already made, so the next read builds one on the
            // overridden folder. The same reset in the finally block keeps later tests from
            // receiving a store whose folder has been deleted.
            SaveStore.Current = null;
            Assert.Equal(_folder.Path, SaveStore.Current.RootFolder);
            Assert.True(SaveStore.Current.SaveText("user_data", "x"));
            Assert.True(File.Exists(_folder.File("user_data")));
        }
        finally
        {
            SaveStore.Current = null;
            AppPaths.DataFolderOverride = previous;
        }
    }

    [Fact]
    public void SettingsTextNeverShowsThePassword()
    {
        var settings = new SaveStoreSettings { Password = "hunter2" };
        Assert.DoesNotContain("hunter2", settings.ToString());
    }

    private static byte[] Flip(byte[] data, int index)
    {
        // Works on a copy so the caller's bytes stay intact. XOR with a nonzero value changes the
        // byte whatever it was: a format byte of 0x01 becomes 0x5B.
        var copy = (byte[])data.Clone();
        copy[index] ^= 0x5A;
        return copy;
    }
}
