using System.Buffers.Binary;

namespace Voltaru.Engine.Storage;

/// <summary>
/// Reads the 32-byte header of a SQLite write-ahead log and says whether SQLite can use it: the magic number,
/// the format version, a page size SQLite allows and the header's own checksum.
/// </summary>
internal static class WalHeader
{
    const uint MagicLittleEndian = 0x377f0682;
    const uint MagicBigEndian = 0x377f0683;
    const uint FormatVersion = 3007000;

    /// <summary>Null when the log at <paramref name="path"/> has a header SQLite accepts, else why not.</summary>
    public static string? Problem(string path)
    {
        Span<byte> header = stackalloc byte[32];
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
                return "shorter than its header";
        }
        return Problem(header);
    }

    public static string? Problem(ReadOnlySpan<byte> header)
    {
        uint magic = BinaryPrimitives.ReadUInt32BigEndian(header);
        if (magic is not (MagicLittleEndian or MagicBigEndian))
            return "no write-ahead log header";
        if (BinaryPrimitives.ReadUInt32BigEndian(header[4..]) != FormatVersion)
            return "unknown format version";
        uint pageSize = BinaryPrimitives.ReadUInt32BigEndian(header[8..]);
        // 65536 is written as 1.
        if (pageSize != 1 && (pageSize < 512 || pageSize > 32768 || (pageSize & (pageSize - 1)) != 0))
            return "bad page size " + pageSize;
        var (s0, s1) = Checksum(header[..24], magic == MagicBigEndian);
        if (s0 != BinaryPrimitives.ReadUInt32BigEndian(header[24..]) || s1 != BinaryPrimitives.ReadUInt32BigEndian(header[28..]))
            return "header checksum mismatch";
        return null;
    }

    // SQLite's log checksum over 32-bit words, read in the byte order the magic number names.
    static (uint, uint) Checksum(ReadOnlySpan<byte> data, bool bigEndian)
    {
        uint s0 = 0, s1 = 0;
        for (int i = 0; i + 8 <= data.Length; i += 8)
        {
            uint x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            uint x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            unchecked
            {
                s0 += x0 + s1;
                s1 += x1 + s0;
            }
        }
        return (s0, s1);
    }
}
