/*
 * Turns a text id into a square PNG without stored images. Draw hashes the id, takes two colours
 * and the cell pattern from that hash, paints an RGBA buffer pixel by pixel and hands it to
 * EncodePng, which compresses the rows and wraps them in checksummed chunks. Pixels depend only on
 * id and size, so the same request gives the same picture. The CRC table is the only shared state;
 * it is filled once at type initialisation and then only read.
 */
using System.IO.Compression;

namespace Kestrova.Online.Social;

/// <summary>
/// A member's picture, drawn in code from the id: a round badge with a soft two-tone background and a
/// mirrored 5 by 5 pattern of rounded cells, as a PNG of the asked size (transparent outside the circle).
/// </summary>
public static class Picture
{
    public const int DefaultSize = 128;
    public const int MinSize = 16;
    public const int MaxSize = 512;

    public static byte[] Draw(string id, int size)
    {
        // Bounds the work for sizes taken from a query: 0 becomes 16 and 9999 becomes 512, so the
        // buffer stays within 1 MiB.
        size = Math.Clamp(size, MinSize, MaxSize);
        // FNV-1a over the UTF-16 units, relying on uint wraparound. string.GetHashCode would not
        // do, since it varies between processes.
        uint h = 2166136261;
        foreach (var c in id) { h ^= c; h *= 16777619; }
        double hue = (h % 360) / 360.0;
        var (br, bg, bb) = Hsl(hue, 0.45, 0.30);
        var (fr, fg, fb) = Hsl(hue, 0.70, 0.68);
        var cells = new bool[5, 5];
        uint bits = h * 2654435761u;
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 3; x++)
            {
                // Fifteen bits fill the left three columns and the mirror fills the rest: x = 1, y
                // = 2 reads bit 7 and sets columns 1 and 3.
                bool on = ((bits >> (y * 3 + x)) & 1) != 0;
                cells[x, y] = on;
                cells[4 - x, y] = on;
            }
        var rgba = new byte[size * size * 4];
        // Five cells and two margins span the picture: 5/6 + 2/12 = 1.
        double cell = size / 6.0, margin = size / 12.0;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                double t = (double)y / size;
                byte r = (byte)(br + (1 - t) * 18), g = (byte)(bg + (1 - t) * 18), b = (byte)(bb + (1 - t) * 18);
                double cx = (x - margin) / cell, cy = (y - margin) / cell;
                // Floor matters in the margin: a cast would turn -0.4 into cell 0 and paint there.
                int ix = (int)Math.Floor(cx), iy = (int)Math.Floor(cy);
                if (ix is >= 0 and < 5 && iy is >= 0 and < 5 && cells[ix, iy])
                {
                    double dx = Math.Abs(cx - ix - 0.5), dy = Math.Abs(cy - iy - 0.5);
                    // Distance, in cell widths, from an inner square of half-width 0.25. With the
                    // radius of 0.2 a cell reaches 0.45 from its centre, leaving a gap to its
                    // neighbour; multiplying by cell makes the edge fade over one pixel.
                    double d = Math.Sqrt(Math.Pow(Math.Max(dx - 0.25, 0), 2) + Math.Pow(Math.Max(dy - 0.25, 0), 2));
                    double a = Math.Clamp((0.2 - d) * cell, 0, 1);
                    r = (byte)(r + (fr - r) * a); g = (byte)(g + (fg - g) * a); b = (byte)(b + (fb - b) * a);
                }
                // Round, with soft edges: the corners stay transparent so it sits in a round frame.
                double rx = x + 0.5 - size / 2.0, ry = y + 0.5 - size / 2.0;
                double edge = Math.Clamp(size / 2.0 - Math.Sqrt(rx * rx + ry * ry), 0, 1);
                int o = (y * size + x) * 4;
                rgba[o] = r; rgba[o + 1] = g; rgba[o + 2] = b; rgba[o + 3] = (byte)(edge * 255);
            }
        return EncodePng(rgba, size, size);
    }

    private static (byte, byte, byte) Hsl(double h, double s, double l)
    {
        double q = l < 0.5 ? l * (1 + s) : l + s - l * s, p = 2 * l - q;
        double F(double t)
        {
            // The % operator keeps the sign, so negative hues need the second wrap: -1/3 becomes
            // 2/3.
            t = (t % 1 + 1) % 1;
            return t < 1 / 6.0 ? p + (q - p) * 6 * t : t < 0.5 ? q : t < 2 / 3.0 ? p + (q - p) * (2 / 3.0 - t) * 6 : p;
        }
        return ((byte)(F(h + 1 / 3.0) * 255), (byte)(F(h) * 255), (byte)(F(h - 1 / 3.0) * 255));
    }

    /// <summary>Encodes 8-bit RGBA pixels (rows top to bottom) as a PNG file.</summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var raw = new MemoryStream();
        // Must be disposed before raw is read, because closing it writes the last compressed data
        // and the checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Each PNG row starts with its filter type; 0 means unfiltered.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        WriteBe(ihdr, 0, (uint)width);
        WriteBe(ihdr, 4, (uint)height);
        // 8 bits per channel, colour type 6 (RGBA); the last three bytes stay 0 for standard
        // compression, standard filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBe(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The length counts the data alone, but the CRC covers type and data, so the running value
        // passes through both calls and is inverted only at the end.
        uint crc = Crc(head.AsSpan(4, 4), 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        WriteBe(tail, 0, crc);
        s.Write(tail);
    }

    private static readonly uint[] s_crc = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = s_crc[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static void WriteBe(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }
}
