namespace Kestrova.Platform.Storage;

/// <summary>Cheap checks of PNG bytes (no decoding).</summary>
public static class PngFile
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    // Length 0, "IEND", and the chunk's fixed CRC.
    private static ReadOnlySpan<byte> EndChunk => [0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];

    /// <summary>The bytes start with the PNG signature.</summary>
    public static bool HasSignature(ReadOnlySpan<byte> data) => data.StartsWith(Signature);

    /// <summary>The bytes start with the PNG signature and end with the end chunk.</summary>
    public static bool IsComplete(ReadOnlySpan<byte> data) =>
        data.Length >= Signature.Length + EndChunk.Length && data.StartsWith(Signature) && data.EndsWith(EndChunk);
}
