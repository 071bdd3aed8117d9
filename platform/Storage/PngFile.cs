namespace Kestrova.Platform.Storage;

/// <summary>Cheap checks of PNG bytes (no decoding).</summary>
public static class PngFile
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    // Length 0, "IEND", and the chunk's fixed CRC.
    private static ReadOnlySpan<byte> EndChunk => [0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];

    /// <summary>The bytes start with the PNG signature.</summary>
    public static bool HasSignature(ReadOnlySpan<byte> data) => data.StartsWith(Signature);

    /// <summary>
    /// The picture's size from its header chunk (which a PNG file has first, right after the signature);
    /// false when the bytes do not start so or give a size of 0.
    /// </summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        // Signature, the chunk's length (13) and type, then the width and height, big-endian.
        if (data.Length < Signature.Length + 16 || !data.StartsWith(Signature)) return false;
        var chunk = data[Signature.Length..];
        if (System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(chunk) != 13 || !chunk.Slice(4, 4).SequenceEqual("IHDR"u8)) return false;
        uint w = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(chunk[8..]);
        uint h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(chunk[12..]);
        if (w is 0 or > 16384 || h is 0 or > 16384) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }

    /// <summary>The bytes start with the PNG signature and end with the end chunk.</summary>
    public static bool IsComplete(ReadOnlySpan<byte> data) =>
        data.Length >= Signature.Length + EndChunk.Length && data.StartsWith(Signature) && data.EndsWith(EndChunk);
}
