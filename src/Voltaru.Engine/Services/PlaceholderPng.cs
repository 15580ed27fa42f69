/*
 * Builds the file in memory as the PNG signature followed by the IHDR, IDAT and IEND chunks, in
 * that order. Encode lays out and compresses the pixels, WriteChunk frames each piece with its
 * length and checksum, and Crc takes that checksum from a table filled once at type
 * initialisation. Calls share only that table.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Voltaru.Engine.Services;

/// <summary>A tiny valid PNG of one colour, for stand-in screenshots where no renderer exists.</summary>
public static class PlaceholderPng
{
    static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>A <paramref name="width"/> × <paramref name="height"/> opaque RGB picture of one colour.</summary>
    public static byte[] Encode(int width, int height, byte r = 0, byte g = 0, byte b = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        // Bytes 10 to 12 stay zero: deflate compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        WriteChunk(png, "IHDR", header);

        using var raw = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so this scope must end
        // before raw is read.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            // Each row starts with a filter byte, left 0 for "none"; width 4 gives 13 bytes. One
            // buffer serves all rows.
            var row = new byte[1 + width * 3];
            for (int x = 0; x < width; x++)
            {
                row[1 + x * 3] = r;
                row[2 + x * 3] = g;
                row[3 + x * 3] = b;
            }
            for (int y = 0; y < height; y++)
                z.Write(row);
        }
        WriteChunk(png, "IDAT", raw.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        // The checksum covers type and data but not the length, hence the joined buffer.
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++)
            typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        s.Write(word);
    }

    static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Reflected CRC-32, low bit first: entry 128 shifts down to 1 in seven steps, and the
            // eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
