/*
 * Loads generated pictures and sounds from file URLs through WebRequest, and checks that good data
 * become textures or clips while bad data end in a DataProcessingError with no result and no
 * bytes. Serve writes the data to a temporary folder and returns its URL, the test sends a
 * request, and Wait pumps the main-thread queue until it is done. The inputs are built in memory,
 * so their sizes are known and a chosen byte can be damaged. The audio decoder and the queue are
 * shared by the whole process, so Dispose restores the one and clears the other after each test.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Voltaru.Engine.Audio;
using Voltaru.Engine.Net;
using Voltaru.Engine.Tests.Storage;

namespace Voltaru.Engine.Tests.Net;

public sealed class PictureAndAudioTests : IDisposable
{
    readonly TempDir temp = new();
    /// <summary>
    /// Read while the instance is being built, before a test body can replace the decoder.
    /// </summary>
    readonly Func<byte[], string, AudioClip?>? savedDecoder = WebRequest.AudioDecoder;

    public PictureAndAudioTests() => MainThread.Clear();

    /// <summary>
    /// Drains the queue on the test thread, which plays the main thread here, between looks at
    /// isDone. A request that never finishes fails the test after 15 seconds instead of hanging it.
    /// </summary>
    static void Wait(WebRequest request)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!request.isDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "request did not finish");
            MainThread.Drain();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The file name matters to callers: it comes back as the texture or clip name and inside error
    /// messages.
    /// </summary>
    string Serve(string name, byte[] data)
    {
        var path = temp.File(name);
        File.WriteAllBytes(path, data);
        return WebRequest.FileUrl(path);
    }

    /// <summary>A real, decodable PNG: RGBA pixels, filter byte 0 per row, zlib-compressed.</summary>
    internal static byte[] MakePng(int width, int height)
    {
        // Holds height * (1 + 4 * width) bytes, for example 2 * 13 = 26 for a 3 by 2 picture.
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
                raw.Write([(byte)(x * 40), (byte)(y * 40), 200, 255]);
        }
        var packed = new MemoryStream();
        // The stream has to be disposed before packed is read, because closing it writes the last
        // compressed data and the checksum. leaveOpen keeps packed usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw.ToArray());

        // Width and height take four bytes each, then come depth and colour type. The last three
        // bytes stay 0: standard compression, standard filtering, no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        WriteChunk(png, "IHDR", ihdr);
        WriteChunk(png, "IDAT", packed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length field counts the data alone, while the checksum covers type and data together.
    /// Both are big-endian, as PNG requires.
    /// </summary>
    static void WriteChunk(Stream png, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
        png.Write(len);
        var typeAndData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typeAndData);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typeAndData));
        png.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit from the lowest bit up. It starts with all
    /// bits set and inverts the result at the end; without either step the chunk checksums would
    /// not match.
    /// </summary>
    static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>The segment layout of a baseline JPEG (APP0, SOF0, SOS, scan bytes, EOI).</summary>
    internal static byte[] MakeJpegLayout(int width, int height, bool withFrame = true)
    {
        var jpg = new List<byte> { 0xFF, 0xD8 };
        // Segment lengths include their own two bytes: 0x10 is 2 + 14 here, 0x0B is 2 + 9 in the
        // frame header and 0x08 is 2 + 6 in the scan header.
        jpg.AddRange([0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        // Height comes before width, each as two bytes with the high one first: 640 is written as
        // 0x02, 0x80.
        if (withFrame)
            jpg.AddRange([0xFF, 0xC0, 0x00, 0x0B, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 1, 1, 0x11, 0]);
        jpg.AddRange([0xFF, 0xDA, 0x00, 0x08, 1, 1, 0, 0, 63, 0]);
        // 0xFF followed by 0x00 is a data byte of 0xFF, not a marker, so a parser must not end the
        // scan there.
        jpg.AddRange([0x12, 0x34, 0x56, 0xFF, 0x00, 0x78]);
        jpg.AddRange([0xFF, 0xD9]);
        return jpg.ToArray();
    }

    [Fact]
    public void Pictures_arrive_as_textures_with_their_size()
    {
        var png = WebRequest.GetTexture(Serve("avatar.png", MakePng(3, 2))).Send();
        var jpg = WebRequest.GetTexture(Serve("photo.jpg", MakeJpegLayout(640, 480))).Send();
        Wait(png);
        Wait(jpg);

        Assert.Null(png.error);
        Assert.Equal((3, 2, TextureEncoding.Png), (png.texture!.width, png.texture.height, png.texture.encoding));
        Assert.Equal("avatar.png", png.texture.name);
        // The texture keeps the file's encoded bytes, not unpacked pixels.
        Assert.Equal(png.bytes, png.texture.data);
        Assert.Null(jpg.error);
        Assert.Equal((640, 480, TextureEncoding.Jpeg), (jpg.texture!.width, jpg.texture.height, jpg.texture.encoding));
    }

    public static TheoryData<string, byte[]> BadPictures()
    {
        var png = MakePng(4, 4);
        var flipped = (byte[])png.Clone();
        // The signature takes 8 bytes and IHDR 25, so the next chunk starts at 33 and its type at
        // 37. Byte 40 is therefore the T of IDAT, and changing it spoils both the type and the
        // checksum match.
        flipped[40] ^= 0x55;
        // IEND has no data and is 12 bytes long, so cutting 12 removes exactly that chunk. 16
        // bytes of PNG stop just before the width, and 14 bytes of JPEG stop inside the first
        // segment, which ends at 20.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "html", Encoding.UTF8.GetBytes("<html>not a picture</html>") },
            { "png cut before IEND", png[..(png.Length - 12)] },
            { "png with a damaged chunk", flipped },
            { "png header only", png[..16] },
            { "jpeg without a frame header", MakeJpegLayout(8, 8, withFrame: false) },
            { "jpeg cut inside its header", MakeJpegLayout(8, 8)[..14] },
            { "jpeg of size zero", MakeJpegLayout(0, 8) },
        };
    }

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_bad_picture_is_an_error(string what, byte[] data)
    {
        var request = WebRequest.GetTexture(Serve("bad.png", data)).Send();
        Wait(request);
        Assert.True(request.result == WebRequestResult.DataProcessingError, what + ": " + request.error);
        Assert.StartsWith("Invalid picture bad.png", request.error);
        Assert.Null(request.texture);
        Assert.Null(request.bytes);
    }

    [Fact]
    public void Code_made_textures_check_their_pixels()
    {
        var t = new Texture2D(2, 3);
        // 2 * 3 pixels of four bytes each.
        Assert.Equal(24, t.data.Length);
        Assert.Equal(TextureEncoding.Rgba32, t.encoding);
        Assert.Throws<ArgumentException>(() => new Texture2D(2, 2, new byte[15]));
        Assert.Throws<ArgumentException>(() => new Texture2D(0, 2));
        // Two negative sides multiply to a positive area, so each side has to be checked by
        // itself.
        Assert.Throws<ArgumentException>(() => new Texture2D(-1, -1));
    }

    [Fact]
    public void Audio_downloads_decode_into_clips()
    {
        // With no decoder installed, the request falls back to the built-in one, which reads WAV.
        WebRequest.AudioDecoder = null;
        // Both channels share the array, so 2 * 4410 values make 4410 samples per channel, a tenth
        // of a second at 44100 Hz.
        var samples = Enumerable.Range(0, 2 * 4410).Select(i => MathF.Sin(i * 0.05f) * 0.5f).ToArray();
        var wav = WavDecoding.Encode16(new DecodedAudio(samples, 44100, 2));
        var request = WebRequest.GetAudioClip(Serve("Preview song.wav", wav)).Send();
        Wait(request);

        Assert.Null(request.error);
        var clip = request.audioClip!;
        // The extension is dropped, and the space survives the trip through the URL.
        Assert.Equal("Preview song", clip.name);
        Assert.Equal((4410, 2, 44100), (clip.samples, clip.channels, clip.frequency));
        Assert.Equal(wav, request.bytes);
    }

    [Fact]
    public void An_installed_decoder_runs_off_the_main_thread()
    {
        int main = Environment.CurrentManagedThreadId;
        // Starts as the test's own thread, so the last assertion also fails if the decoder was
        // never called.
        int decoderThread = main;
        WebRequest.AudioDecoder = (data, name) =>
        {
            decoderThread = Environment.CurrentManagedThreadId;
            // Uses the byte count as the clip length, so the 1234 checked below proves that the
            // whole file reached the decoder.
            return AudioClip.Silence(name, data.Length);
        };
        var request = WebRequest.GetAudioClip(Serve("click.mp3", new byte[1234])).Send();
        Wait(request);

        Assert.Null(request.error);
        Assert.Equal(("click", 1234), (request.audioClip!.name, request.audioClip.samples));
        Assert.NotEqual(main, decoderThread);
    }

    [Theory]
    [InlineData("built-in")]
    [InlineData("returns null")]
    [InlineData("throws")]
    public void Audio_that_cannot_be_decoded_is_an_error(string decoder)
    {
        // The "built-in" case falls to the default arm and leaves no decoder installed, so the
        // HTML text reaches the engine's own decoding.
        WebRequest.AudioDecoder = decoder switch
        {
            "returns null" => (_, _) => null,
            "throws" => (_, _) => throw new InvalidDataException("no MPEG frames"),
            _ => null,
        };
        var request = WebRequest.GetAudioClip(Serve("broken.mp3", Encoding.UTF8.GetBytes("<html>404</html>"))).Send();
        Wait(request);
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.StartsWith("Audio file broken.mp3 could not be decoded", request.error);
        // Only this case has an exception, and its message must be carried into the request's
        // error.
        if (decoder == "throws")
            Assert.Contains("no MPEG frames", request.error);
        Assert.Null(request.audioClip);
        Assert.Null(request.bytes);
    }

    public void Dispose()
    {
        WebRequest.AudioDecoder = savedDecoder;
        MainThread.Clear();
        temp.Dispose();
    }
}
