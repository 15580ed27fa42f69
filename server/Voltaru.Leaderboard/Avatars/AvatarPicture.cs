using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Voltaru.Leaderboard.Avatars;

/// <summary>
/// The generated picture of an account: a mirrored 5 × 5 pattern in a colour drawn from the id's hash, as a
/// 64 × 64 PNG. The same id always gives the same picture, so a client may cache it.
/// </summary>
public static class AvatarPicture
{
    const int Cells = 5;
    const int CellPixels = 12;
    const int Margin = 2;
    public const int Size = Cells * CellPixels + 2 * Margin;

    public static byte[] Png(string id)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(id));
        var (r, g, b) = Colour(hash[0] / 255.0 * 360.0);
        var rows = new byte[Size * (1 + Size * 3)];
        for (int y = 0; y < Size; y++)
        {
            int row = y * (1 + Size * 3);
            rows[row] = 0; // no filter
            for (int x = 0; x < Size; x++)
            {
                int cx = (x - Margin) / CellPixels, cy = (y - Margin) / CellPixels;
                bool inside = x >= Margin && y >= Margin && cx < Cells && cy < Cells;
                // Columns mirror around the middle, so each of the 15 cells on one side takes one hash bit.
                bool on = inside && (hash[1 + (cy * 3 + Math.Min(cx, Cells - 1 - cx)) / 8] >> ((cy * 3 + Math.Min(cx, Cells - 1 - cx)) % 8) & 1) == 1;
                int p = row + 1 + x * 3;
                (rows[p], rows[p + 1], rows[p + 2]) = on ? (r, g, b) : ((byte)240, (byte)240, (byte)244);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Size);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(png, "IHDR", header);
        using (var deflated = new MemoryStream())
        {
            using (var z = new ZLibStream(deflated, CompressionLevel.Optimal, leaveOpen: true))
                z.Write(rows);
            Chunk(png, "IDAT", deflated.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static (byte, byte, byte) Colour(double hue)
    {
        // A saturated, mid-light colour on the hue circle, so every picture reads well on a light row.
        double c = 0.55, x = c * (1 - Math.Abs(hue / 60 % 2 - 1)), m = 0.25;
        var (r, g, b) = (int)(hue / 60) switch
        {
            0 => (c, x, 0.0),
            1 => (x, c, 0.0),
            2 => (0.0, c, x),
            3 => (0.0, x, c),
            4 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }

    static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(static n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++)
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes)
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
