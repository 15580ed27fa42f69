/*
 * Turns a PNG held in memory into four bytes per pixel, rows top to bottom. TryDecode wraps Decode
 * and turns the exceptions it lists into an error text. Decode lets Texture2D.TryReadHeader check
 * the chunk structure, then gathers the chunks, inflates the joined image data, has Unfilter
 * restore the rows in place, and only then reads pixels through Sample, Scale and Full. No state
 * is kept between calls; everything lives in locals and the raw buffer.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Voltaru.Engine;

/// <summary>
/// Decodes PNG files into RGBA pixels for code that needs them (cutting, scaling): grey, grey with alpha,
/// RGB, RGBA at 8 or 16 bits per channel (16-bit channels keep their high byte), palettes of 1, 2, 4 or 8 bits
/// with their transparency chunk, and grey or RGB transparency keys. Interlaced files are refused.
/// </summary>
public static class PngDecoder
{
    /// <summary>Decode <paramref name="png"/>; false with the reason in <paramref name="error"/> for a file it cannot read.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> png, out int width, out int height, out byte[] rgba, out string? error)
    {
        // A failed decode can leave the header's size or a partly filled array in the out values,
        // so only the return value tells whether they are usable.
        width = height = 0;
        rgba = [];
        try
        {
            return Decode(png, out width, out height, out rgba, out error);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or OverflowException or ArgumentException)
        {
            error = "PNG data is damaged: " + ex.Message;
            return false;
        }
    }

    static bool Decode(ReadOnlySpan<byte> png, out int width, out int height, out byte[] rgba, out string? error)
    {
        width = height = 0;
        rgba = [];
        if (!Texture2D.TryReadHeader(png, out var kind, out width, out height, out error))
            return false;
        // The header check accepts JPEG files too, so its success alone does not mean the chunk
        // walk below applies.
        if (kind != TextureEncoding.Png)
        {
            error = "not a PNG picture";
            return false;
        }
        int bitDepth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        int[]? key = null;
        using var idat = new MemoryStream();
        int pos = 8;
        // The slices here rely on TryReadHeader, which has already checked each chunk's length
        // against the file up to IEND; the cast to int relies on the same check.
        while (pos + 12 <= png.Length)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            var type = png.Slice(pos + 4, 4);
            var data = png.Slice(pos + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                // The first eight bytes are width and height, already read by the header check,
                // which also guarantees that IHDR comes first and has 13 bytes.
                bitDepth = data[8];
                colorType = data[9];
                interlace = data[12];
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = data.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                // The colour type decides the meaning: one alpha byte per palette entry, or a
                // single colour that is fully transparent. This needs IHDR to have been read
                // before.
                if (colorType == 3)
                    paletteAlpha = data.ToArray();
                else if (colorType == 0 && length >= 2)
                    key = [BinaryPrimitives.ReadUInt16BigEndian(data)];
                else if (colorType == 2 && length >= 6)
                    key = [BinaryPrimitives.ReadUInt16BigEndian(data), BinaryPrimitives.ReadUInt16BigEndian(data[2..]), BinaryPrimitives.ReadUInt16BigEndian(data[4..])];
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // Image data may be split over several chunks at any byte, so the pieces are
                // joined in file order and inflated as one stream.
                idat.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
            // Length, type and checksum take four bytes each, hence 12 besides the data.
            pos += 12 + length;
        }
        if (interlace != 0)
        {
            error = "interlaced PNG pictures are not supported";
            return false;
        }
        int channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => 0,
        };
        bool depthOk = colorType == 3 ? bitDepth is 1 or 2 or 4 or 8 : colorType == 0 ? bitDepth is 1 or 2 or 4 or 8 or 16 : bitDepth is 8 or 16;
        if (channels == 0 || !depthOk)
        {
            error = $"PNG colour type {colorType} with {bitDepth} bits is not supported";
            return false;
        }
        if (colorType == 3 && palette == null)
        {
            error = "PNG palette picture without a palette";
            return false;
        }
        int bitsPerPixel = channels * bitDepth;
        // Distance in bytes to the matching byte of the pixel on the left, as the row filters use
        // it: 6 for 16-bit RGB, but 1 for a 4-bit palette, where pixels share a byte.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Rows are padded to whole bytes: 10 pixels of 1 bit take (10 + 7) / 8 = 2 bytes. Each row
        // also has a leading filter byte, counted in the size below.
        long stride = ((long)width * bitsPerPixel + 7) / 8;
        long rawSize = (stride + 1) * height;
        if (rawSize > Array.MaxLength || (long)width * height * 4 > Array.MaxLength)
        {
            error = "PNG picture is too large";
            return false;
        }
        var raw = new byte[rawSize];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // A decompressing stream may return fewer bytes than asked for, so reading goes on
            // until the buffer is full or zero marks the end.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                    break;
                read += n;
            }
            if (read < raw.Length)
            {
                error = "PNG image data is shorter than the picture";
                return false;
            }
        }
        Unfilter(raw, (int)stride, height, bpp, out error);
        if (error != null)
            return false;
        rgba = new byte[(long)width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Skips the filter byte: with a stride of 2, row 3 starts at 3 * 3 + 1 = 10.
            int row = y * ((int)stride + 1) + 1;
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                byte r, g, b, a = 255;
                switch (colorType)
                {
                    case 0:
                        {
                            int v = Sample(raw, row, x, bitDepth);
                            r = g = b = Scale(v, bitDepth);
                            // The key is compared with the unscaled sample, since 16-bit values
                            // 0x1234 and 0x1256 both scale to 0x12 but only an exact match is
                            // transparent.
                            if (key != null && v == key[0])
                                a = 0;
                            break;
                        }
                    case 3:
                        {
                            int i = Sample(raw, row, x, bitDepth);
                            if (i * 3 + 2 >= palette!.Length)
                            {
                                error = "PNG palette index out of range";
                                return false;
                            }
                            r = palette[i * 3];
                            g = palette[i * 3 + 1];
                            b = palette[i * 3 + 2];
                            // The transparency chunk may be shorter than the palette; entries
                            // beyond it stay opaque.
                            if (paletteAlpha != null && i < paletteAlpha.Length)
                                a = paletteAlpha[i];
                            break;
                        }
                    default:
                        {
                            // Only depths of 8 and 16 get here, so a channel is one or two whole
                            // bytes; with two, C picks the first, which is the high byte.
                            int step = bitDepth / 8;
                            int p = row + x * channels * step;
                            byte C(int c) => raw[p + c * step];
                            if (colorType == 4)
                            {
                                r = g = b = C(0);
                                a = C(1);
                            }
                            else
                            {
                                r = C(0);
                                g = C(1);
                                b = C(2);
                                if (colorType == 6)
                                    a = C(3);
                                else if (key != null && Full(raw, p, step, 0) == key[0] && Full(raw, p, step, 1) == key[1] && Full(raw, p, step, 2) == key[2])
                                    a = 0;
                            }
                            break;
                        }
                }
                rgba[o] = r;
                rgba[o + 1] = g;
                rgba[o + 2] = b;
                rgba[o + 3] = a;
            }
        }
        error = null;
        return true;
    }

    static int Full(byte[] raw, int p, int step, int c) => step == 2 ? (raw[p + c * 2] << 8) | raw[p + c * 2 + 1] : raw[p + c];

    /// <summary>
    /// Returns the unscaled value of a one-channel pixel. Below 8 bits the leftmost pixel sits in
    /// the highest bits: at depth 2, x = 5 gives bit 10, so byte 1 is shifted right by 4 and masked
    /// with 3.
    /// </summary>
    static int Sample(byte[] raw, int row, int x, int bitDepth)
    {
        if (bitDepth == 8)
            return raw[row + x];
        if (bitDepth == 16)
            return (raw[row + x * 2] << 8) | raw[row + x * 2 + 1];
        int bit = x * bitDepth;
        int shift = 8 - bitDepth - (bit & 7);
        return (raw[row + (bit >> 3)] >> shift) & ((1 << bitDepth) - 1);
    }

    /// <summary>
    /// Stretches small depths over the full byte range, so the largest value becomes 255: a 2-bit 2
    /// gives 2 * 255 / 3 = 170. Palette indexes must not pass through here.
    /// </summary>
    static byte Scale(int v, int bitDepth) => bitDepth switch
    {
        16 => (byte)(v >> 8),
        8 => (byte)v,
        _ => (byte)(v * 255 / ((1 << bitDepth) - 1)),
    };

    /// <summary>
    /// Undoes each row's filter in place. Rows must go top to bottom and bytes left to right,
    /// because each prediction reads bytes that are already restored.
    /// </summary>
    static void Unfilter(byte[] raw, int stride, int height, int bpp, out string? error)
    {
        for (int y = 0; y < height; y++)
        {
            int start = y * (stride + 1);
            int filter = raw[start];
            int cur = start + 1;
            int prev = cur - (stride + 1);
            for (int i = 0; i < stride; i++)
            {
                // Neighbours outside the picture count as zero, which covers the first pixel of a
                // row and the whole top row.
                int left = i >= bpp ? raw[cur + i - bpp] : 0;
                int up = y > 0 ? raw[prev + i] : 0;
                int upLeft = y > 0 && i >= bpp ? raw[prev + i - bpp] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) >> 1,
                    4 => Paeth(left, up, upLeft),
                    _ => -1,
                };
                // Real predictions lie between 0 and 255, so -1 can only mean an unknown filter
                // number.
                if (add < 0)
                {
                    error = "PNG row filter " + filter + " is unknown";
                    return;
                }
                // The sum wraps modulo 256, as the filter requires: 200 + 100 gives 44.
                raw[cur + i] = (byte)(raw[cur + i] + add);
            }
        }
        error = null;
    }

    /// <summary>
    /// Picks whichever of left, up and upper left is closest to left + up - upper left. For 50, 60
    /// and 52 the estimate is 58, the distances are 8, 2 and 6, and 60 wins. Ties must prefer left,
    /// then up, or the restored bytes differ from the encoded picture.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
