/*
 * Collects the characters for which a font file names a glyph, so that Has is a plain set lookup.
 * The constructor reads the whole file, finds the "cmap" table and passes its format 4 subtables
 * for platforms 0 and 3 to ReadFormat4, which adds to the shared set. Numbers in the file are
 * big-endian, hence BinaryPrimitives.
 */
using System.Buffers.Binary;

namespace Voltaru.Game.Tests.Content;

/// <summary>Reads the character map of a TrueType font, so texts can be checked against the glyphs it has.</summary>
internal sealed class FontCoverage
{
    private readonly HashSet<int> _mapped = [];

    public FontCoverage(string path)
    {
        byte[] f = File.ReadAllBytes(path);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // The table directory follows a 12-byte header in records of 16 bytes: the tag comes
            // first and the table's file offset at byte 8.
            int rec = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(f, rec, 4) == "cmap")
            {
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8));
            }
        }
        if (cmap < 0)
        {
            throw new InvalidDataException(path + " has no character map");
        }
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + 2));
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rec));
            // Subtable offsets count from the start of the cmap table, not from the start of the
            // file.
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 4));
            int format = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(offset));
            if (platform is 0 or 3 && format == 4)
            {
                ReadFormat4(f, offset);
            }
        }
    }

    public bool Has(char c) => _mapped.Contains(c);

    private void ReadFormat4(byte[] f, int at)
    {
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at + 6));
        // Four parallel arrays, with two padding bytes after the first. With segX2 = 8 they start
        // at 14, 24, 32 and 40 bytes past the subtable.
        int ends = at + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(ends + 2 * s));
            int start = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(starts + 2 * s));
            int delta = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(deltas + 2 * s));
            int rangeAt = ranges + 2 * s;
            int range = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rangeAt));
            // 0xFFFF is the end marker of the last segment, not a character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0)
                {
                    // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36. Glyph
                    // 0 means missing.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // A non-zero range is a byte distance counted from its own position in the
                    // file, so rangeAt is part of the address.
                    int g = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rangeAt + range + 2 * (c - start)));
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                if (glyph != 0)
                {
                    _mapped.Add(c);
                }
            }
        }
    }
}
