namespace Kestrova.Platform.Storage;

/// <summary>
/// How a <see cref="SaveStore"/> reads and writes its entries: enciphered with a password, or plain.
/// </summary>
/// <remarks>
/// The password is obfuscation, not protection: the default ships inside the program, so anyone
/// with the program can read and change the entries. It keeps casual editing of a save file out,
/// nothing more.
/// </remarks>
public sealed class SaveStoreSettings
{
    /// <summary>The built-in password of the save store and of the packaged enciphered resources.</summary>
    public const string DefaultPassword = "Lumaret default save password";

    /// <summary>Encryption on with <see cref="DefaultPassword"/>.</summary>
    public static SaveStoreSettings Default { get; } = new();

    /// <summary>Entries written and read as they are.</summary>
    public static SaveStoreSettings Unencrypted { get; } = new() { Encrypt = false };

    /// <summary>Whether entries are enciphered (true by default).</summary>
    public bool Encrypt { get; init; } = true;

    /// <summary>The password the cipher key is derived from.</summary>
    public string Password
    {
        get;
        init => field = value ?? throw new ArgumentNullException(nameof(value));
    } = DefaultPassword;

    // Deliberately no password in the text form, so settings can be logged.
    public override string ToString() => Encrypt ? "SaveStoreSettings(encrypted)" : "SaveStoreSettings(plain)";
}
