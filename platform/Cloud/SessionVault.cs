/*
 * Loads, saves and deletes named session texts through the current save store, under one lock.
 * Loading and saving first ask Settings for the encryption password, which it reads from the key
 * file; only a save may create that file, so a load before any key exists just reports false.
 * Deleting needs no key. I/O and access failures around the key are logged and surface as false.
 */
using System.Security.Cryptography;
using Kestrova.Platform.Storage;

namespace Kestrova.Platform.Cloud;

/// <summary>
/// Keeps the sign-in sessions (refresh and access tokens) in the save store, enciphered with a key
/// made for this installation and kept beside them in a file that only its owner may read, so a
/// copied save entry alone reveals nothing and the key is never one built into the program.
/// </summary>
internal static class SessionVault
{
    public const string KeyFileName = "session.key";
    /// <summary>
    /// Keeps key creation and use in one step: two simultaneous first saves could otherwise each
    /// make a key, leaving one entry enciphered with a key that was overwritten.
    /// </summary>
    private static readonly Lock s_gate = new();

    public static bool TryLoad(string entry, out string text)
    {
        text = "";
        lock (s_gate)
        {
            var settings = Settings(create: false);
            if (settings is null) return false;
            try { return SaveStore.Current.LoadText(entry, out text, settings); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
            {
                Log.Warning($"sign-in session '{entry}' could not be read: {e.Message}");
                return false;
            }
        }
    }

    public static bool Save(string entry, string text)
    {
        lock (s_gate)
        {
            var settings = Settings(create: true);
            return settings is not null && SaveStore.Current.SaveText(entry, text, settings);
        }
    }

    public static void Delete(string entry)
    {
        lock (s_gate)
        {
            try { SaveStore.Current.Delete(entry); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"sign-in session '{entry}' could not be deleted: {e.Message}"); }
        }
    }

    /// <summary>
    /// Returns null when no usable key exists and create is false, or when file access fails.
    /// </summary>
    private static SaveStoreSettings? Settings(bool create)
    {
        var file = Path.Combine(SaveStore.Current.RootFolder, CloudSettings.FolderName, KeyFileName);
        try
        {
            if (File.Exists(file))
            {
                var key = File.ReadAllText(file).Trim();
                // A shorter text counts as no key, so a save replaces it; a generated key passes,
                // as 32 bytes become 44 Base64 characters.
                if (key.Length >= 32) return new SaveStoreSettings { Encrypt = true, Password = key };
            }
            if (!create) return null;
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var made = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            // Set only off Windows, where assigning this property throws.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(file, options))
            using (var w = new StreamWriter(fs))
                w.Write(made);
            return new SaveStoreSettings { Encrypt = true, Password = made };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"sign-in session key unavailable: {e.Message}");
            return null;
        }
    }
}
