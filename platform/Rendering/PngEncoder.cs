/*
 * Builds a complete PNG in memory from a texture's pixels. The encoder writes the signature, a
 * header chunk, one chunk with all the compressed rows and an empty end chunk, in the order the
 * format demands. Every chunk passes through one writer that adds its length and a checksum,
 * computed with a lookup table built once at type initialisation.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestrova.Platform;

/// <summary>Writes textures as PNG (8-bit RGBA, no filtering): for screenshots, avatars and tools.</summary>
public static class PngEncoder
{
    public static byte[] Encode(Texture2D texture)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), texture.width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), texture.height);
        ihdr[8] = 8;   // bit depth
        ihdr[9] = 6;   // RGBA
        WriteChunk(ms, "IHDR", ihdr);

        using var raw = new MemoryStream();
        // This block must end before raw is read: disposing the compressor writes its last data
        // and checksum, without which the image would be cut short.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            // One filter byte, then four bytes a pixel: at width 2 a row has 9 bytes and pixel 1
            // starts at offset 5.
            var row = new byte[1 + texture.width * 4];
            for (int y = 0; y < texture.height; y++)
            {
                row[0] = 0;
                for (int x = 0; x < texture.width; x++)
                {
                    var c = texture.pixels[y * texture.width + x];
                    int o = 1 + x * 4;
                    row[o] = c.r; row[o + 1] = c.g; row[o + 2] = c.b; row[o + 3] = c.a;
                }
                z.Write(row);
            }
        }
        WriteChunk(ms, "IDAT", raw.ToArray());
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // PNG's checksum covers the type and data but not the length.
        uint crc = Crc32(typeBytes, data);
        Span<byte> crcBytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc);
        s.Write(crcBytes);
    }

    private static readonly uint[] s_table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // For n = 128, seven shifts leave 1 and the eighth step gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc32(byte[] a, byte[] b)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var x in a) c = s_table[(c ^ x) & 0xFF] ^ (c >> 8);
        foreach (var x in b) c = s_table[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
