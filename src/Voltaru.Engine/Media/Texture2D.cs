using System.Buffers.Binary;

namespace Voltaru.Engine;

/// <summary>Encoding of the bytes a <see cref="Texture2D"/> holds.</summary>
public enum TextureEncoding
{
    /// <summary>Raw pixels, 4 bytes per pixel (red, green, blue, alpha), rows top to bottom.</summary>
    Rgba32,
    Png,
    Jpeg,
}

/// <summary>How the renderer samples a <see cref="Texture2D"/> between its pixels.</summary>
public enum FilterMode
{
    /// <summary>The nearest pixel.</summary>
    Point,

    /// <summary>
    /// A blend of the four nearest pixels, without smaller copies: for pictures drawn near their own size, and
    /// cheaper to fill than mipmapped ones on a software renderer.
    /// </summary>
    Bilinear,

    /// <summary>Blended between smaller copies too: smooth at any scale.</summary>
    Trilinear,
}

/// <summary>
/// A picture. Downloaded or loaded pictures keep their encoded PNG/JPEG bytes with the size read
/// from the file header; the renderer decodes the pixels when it first draws the picture (and may
/// keep its own copy in <see cref="rendererData"/>). Pictures made in code hold raw RGBA pixels.
/// </summary>
public sealed class Texture2D
{
    Texture2D(string name, int width, int height, TextureEncoding encoding, byte[] data)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.encoding = encoding;
        this.data = data;
    }

    /// <summary>A picture of raw RGBA pixels; <paramref name="rgba"/> defaults to transparent black.</summary>
    /// <exception cref="ArgumentException">The size is not positive or the pixel array does not match it.</exception>
    public Texture2D(int width, int height, byte[]? rgba = null, string name = "texture")
        : this(name, width, height, TextureEncoding.Rgba32, CheckPixels(width, height, rgba))
    {
    }

    static byte[] CheckPixels(int width, int height, byte[]? rgba)
    {
        long size = (long)width * height * 4;
        if (width <= 0 || height <= 0 || size > Array.MaxLength)
            throw new ArgumentException($"picture size must be positive and fit in memory, got {width}x{height}");
        if (rgba == null)
            return new byte[size];
        if (rgba.Length != size)
            throw new ArgumentException($"expected {size} bytes of RGBA pixels, got {rgba.Length}", nameof(rgba));
        return rgba;
    }

    /// <summary>Name for logs and the renderer's cache (the file name of a downloaded picture).</summary>
    public string name { get; set; }

    /// <summary>Width in pixels.</summary>
    public int width { get; }

    /// <summary>Height in pixels.</summary>
    public int height { get; }

    /// <summary>What <see cref="data"/> holds.</summary>
    public TextureEncoding encoding { get; }

    /// <summary>The encoded file, or the RGBA pixels for <see cref="TextureEncoding.Rgba32"/>.</summary>
    public byte[] data { get; }

    /// <summary>How the picture is sampled when drawn larger or smaller than its size.</summary>
    public FilterMode filterMode { get; set; } = FilterMode.Trilinear;

    /// <summary>Slot for the renderer's decoded or uploaded copy; the engine never reads it.</summary>
    public object? rendererData { get; set; }

    /// <summary>
    /// Wrap encoded picture bytes after checking them: a PNG must have a sound chunk structure
    /// (every CRC right, ending in IEND), a JPEG a frame header and scan data.
    /// Returns false with a reason in <paramref name="error"/> for anything else.
    /// </summary>
    public static bool TryLoad(byte[] encoded, string name, out Texture2D? texture, out string? error)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        texture = null;
        if (!TryReadHeader(encoded, out var kind, out int w, out int h, out error))
            return false;
        texture = new Texture2D(name, w, h, kind, encoded);
        return true;
    }

    /// <summary>Read the encoding and size of a PNG or JPEG file, checking its structure.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> file, out TextureEncoding encoding, out int width, out int height, out string? error)
    {
        encoding = TextureEncoding.Png;
        width = height = 0;
        if (file.StartsWith(PngSignature))
            return TryReadPng(file, out width, out height, out error);
        if (file.Length >= 3 && file[0] == 0xFF && file[1] == 0xD8 && file[2] == 0xFF)
        {
            encoding = TextureEncoding.Jpeg;
            return TryReadJpeg(file, out width, out height, out error);
        }
        error = file.Length == 0 ? "picture is empty" : "not a PNG or JPEG picture";
        return false;
    }

    public override string ToString() => $"Texture2D({name}, {width}x{height}, {encoding})";

    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    static bool TryReadPng(ReadOnlySpan<byte> file, out int width, out int height, out string? error)
    {
        width = height = 0;
        int pos = PngSignature.Length;
        bool first = true;
        while (true)
        {
            if (pos + 12 > file.Length)
            {
                error = "PNG ends before its IEND chunk";
                return false;
            }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[pos..]);
            if (length > int.MaxValue || pos + 12L + length > file.Length)
            {
                error = "PNG chunk runs past the end of the file";
                return false;
            }
            var typeAndData = file.Slice(pos + 4, 4 + (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file[(pos + 8 + (int)length)..]);
            if (Crc32(typeAndData) != crc)
            {
                error = "PNG chunk checksum mismatch";
                return false;
            }
            var type = typeAndData[..4];
            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13)
                {
                    error = "PNG does not start with a header chunk";
                    return false;
                }
                uint w = BinaryPrimitives.ReadUInt32BigEndian(typeAndData[4..]);
                uint h = BinaryPrimitives.ReadUInt32BigEndian(typeAndData[8..]);
                if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
                {
                    error = $"PNG has an invalid size {w}x{h}";
                    return false;
                }
                width = (int)w;
                height = (int)h;
                first = false;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                error = null;
                return true;
            }
            pos += 12 + (int)length;
        }
    }

    static bool TryReadJpeg(ReadOnlySpan<byte> file, out int width, out int height, out string? error)
    {
        width = height = 0;
        int pos = 2;
        while (pos < file.Length)
        {
            if (file[pos] != 0xFF)
            {
                error = "JPEG segment marker expected";
                return false;
            }
            while (pos < file.Length && file[pos] == 0xFF)
                pos++;
            if (pos >= file.Length)
                break;
            byte marker = file[pos++];
            // Markers without a length field.
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
                continue;
            if (marker == 0xD9)
                break;
            if (pos + 2 > file.Length)
                break;
            int length = BinaryPrimitives.ReadUInt16BigEndian(file[pos..]);
            if (length < 2 || pos + length > file.Length)
                break;
            bool isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                if (length < 8)
                    break;
                height = BinaryPrimitives.ReadUInt16BigEndian(file[(pos + 3)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(file[(pos + 5)..]);
                if (width == 0 || height == 0)
                {
                    error = $"JPEG has an unsupported size {width}x{height}";
                    return false;
                }
            }
            if (marker == 0xDA)
            {
                if (width == 0)
                {
                    error = "JPEG scan comes before its frame header";
                    return false;
                }
                // Entropy-coded data follows; the pixels are the renderer's to decode.
                if (pos + length >= file.Length)
                    break;
                error = null;
                return true;
            }
            pos += length;
        }
        error = "JPEG is truncated or has no image data";
        return false;
    }

    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes)
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
