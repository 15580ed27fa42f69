using System.Buffers.Binary;

namespace Voltaru.Desktop.Rendering;

/// <summary>
/// Horizontal metrics of a TrueType face read straight from the file: which characters it has and
/// how far each advances, in em units. Layout uses these exact values, independent of the pixel size
/// a glyph is later drawn at, so a line wraps the same in a small window and at fullscreen.
/// </summary>
public sealed class FontMetrics
{
    readonly Dictionary<int, int> glyphOf = new();
    readonly ushort[] advances;
    readonly float unitsPerEm;

    FontMetrics(byte[] data)
    {
        var tables = ReadTables(data);
        var head = Table(data, tables, "head");
        unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head.Slice(18));
        var hhea = Table(data, tables, "hhea");
        Ascent = BinaryPrimitives.ReadInt16BigEndian(hhea.Slice(4)) / unitsPerEm;
        Descent = -BinaryPrimitives.ReadInt16BigEndian(hhea.Slice(6)) / unitsPerEm;
        LineGap = BinaryPrimitives.ReadInt16BigEndian(hhea.Slice(8)) / unitsPerEm;
        int longMetrics = BinaryPrimitives.ReadUInt16BigEndian(hhea.Slice(34));
        var maxp = Table(data, tables, "maxp");
        int glyphCount = BinaryPrimitives.ReadUInt16BigEndian(maxp.Slice(4));
        var hmtx = Table(data, tables, "hmtx");
        advances = new ushort[glyphCount];
        ushort last = 0;
        for (int g = 0; g < glyphCount; g++)
        {
            if (g < longMetrics)
                last = BinaryPrimitives.ReadUInt16BigEndian(hmtx.Slice(g * 4));
            advances[g] = last;
        }
        ReadCmap(Table(data, tables, "cmap"));
    }

    /// <summary>Height above the baseline, in em.</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline (positive), in em.</summary>
    public float Descent { get; }

    /// <summary>Extra space between lines recommended by the face, in em.</summary>
    public float LineGap { get; }

    /// <summary>Natural distance between baselines, in em.</summary>
    public float LineHeight => Ascent + Descent + LineGap;

    /// <summary>Number of characters the face maps.</summary>
    public int CharacterCount => glyphOf.Count;

    /// <summary>Read a face from a .ttf file; throws on a file that is not one.</summary>
    public static FontMetrics Load(string path) => new(File.ReadAllBytes(path));

    /// <summary>Read a face from the bytes of a .ttf file; throws on bytes that are not one.</summary>
    public static FontMetrics FromBytes(byte[] data) => new(data);

    /// <summary>True when the face draws <paramref name="codepoint"/>.</summary>
    public bool Has(int codepoint) => glyphOf.ContainsKey(codepoint);

    /// <summary>Advance of <paramref name="codepoint"/> in em; a missing character advances like "?".</summary>
    public float Advance(int codepoint)
    {
        if (!glyphOf.TryGetValue(codepoint, out int g) && !glyphOf.TryGetValue('?', out g))
            g = 0;
        return g < advances.Length ? advances[g] / unitsPerEm : 0.5f;
    }

    static Dictionary<string, (int Offset, int Length)> ReadTables(byte[] data)
    {
        if (data.Length < 12)
            throw new InvalidDataException("not a TrueType file");
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > data.Length)
                throw new InvalidDataException("TrueType table directory is cut short");
            string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12));
            tables[tag] = (offset, length);
        }
        return tables;
    }

    static ReadOnlySpan<byte> Table(byte[] data, Dictionary<string, (int Offset, int Length)> tables, string tag)
    {
        if (!tables.TryGetValue(tag, out var t) || t.Offset < 0 || t.Length < 0 || (long)t.Offset + t.Length > data.Length)
            throw new InvalidDataException($"TrueType file has no valid '{tag}' table");
        return data.AsSpan(t.Offset, t.Length);
    }

    void ReadCmap(ReadOnlySpan<byte> cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap.Slice(2));
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            var rec = cmap.Slice(4 + i * 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec.Slice(2));
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(4));
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || offset + 2 > cmap.Length)
                continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap.Slice(offset));
            // Format 12 covers every plane; format 4 the basic one.
            if ((format == 12 && bestFormat != 12) || (format == 4 && bestFormat == 0))
            {
                best = offset;
                bestFormat = format;
            }
        }
        if (best < 0)
            throw new InvalidDataException("TrueType file has no Unicode character map");
        var sub = cmap.Slice(best);
        if (bestFormat == 12)
            ReadFormat12(sub);
        else
            ReadFormat4(sub);
    }

    void ReadFormat4(ReadOnlySpan<byte> sub)
    {
        int segments = BinaryPrimitives.ReadUInt16BigEndian(sub.Slice(6)) / 2;
        int ends = 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(sub.Slice(ends + s * 2));
            int start = BinaryPrimitives.ReadUInt16BigEndian(sub.Slice(starts + s * 2));
            int delta = BinaryPrimitives.ReadInt16BigEndian(sub.Slice(deltas + s * 2));
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(sub.Slice(ranges + s * 2));
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                if (rangeOffset == 0)
                {
                    g = (c + delta) & 0xFFFF;
                }
                else
                {
                    int at = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    if (at + 2 > sub.Length)
                        continue;
                    g = BinaryPrimitives.ReadUInt16BigEndian(sub.Slice(at));
                    if (g != 0)
                        g = (g + delta) & 0xFFFF;
                }
                if (g != 0)
                    glyphOf[c] = g;
            }
        }
    }

    void ReadFormat12(ReadOnlySpan<byte> sub)
    {
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(sub.Slice(12));
        for (int i = 0; i < groups; i++)
        {
            var grp = sub.Slice(16 + i * 12);
            int start = (int)BinaryPrimitives.ReadUInt32BigEndian(grp);
            int end = (int)BinaryPrimitives.ReadUInt32BigEndian(grp.Slice(4));
            int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(grp.Slice(8));
            for (int c = start; c <= end && c <= 0x10FFFF; c++)
            {
                if (glyph + (c - start) != 0)
                    glyphOf[c] = glyph + (c - start);
            }
        }
    }
}
