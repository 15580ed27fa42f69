using System.Buffers.Binary;

namespace Voltaru.Engine.Audio;

/// <summary>
/// Whether an audio file is whole and playable, judged without decoding it: an MP3's frames are walked from
/// the first to the end of the file and counted against the frame count its Xing/Info header announces; a
/// WAV file's format and data chunks must be there and the data as long as announced. Random bytes, an HTML
/// error page and a body cut short all fail with the reason.
/// </summary>
public static class AudioFileCheck
{
    /// <summary>Null when the file at <paramref name="path"/> is playable, else why not.</summary>
    public static string? Problem(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + ex.Message;
        }
        return Problem(data);
    }

    /// <summary>Null when the file held in <paramref name="data"/> is playable, else why not.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0)
            return "the file is empty";
        return WavDecoding.LooksLikeWav(data) ? WavProblem(data) : Mp3Problem(data);
    }

    static string? Mp3Problem(ReadOnlySpan<byte> data)
    {
        Mp3Layout layout;
        try
        {
            layout = Mp3Layout.Read(data);
        }
        catch (InvalidDataException ex)
        {
            return ex.Message;
        }
        int frames = 0;
        int pos = layout.AudioOffset;
        while (pos < data.Length)
        {
            var header = Mp3Layout.ParseHeader(data[pos..]);
            if (header is not { } h || h.SampleRate != layout.SampleRate || h.SamplesPerFrame != layout.SamplesPerFrame)
            {
                if (IsTrailer(data[pos..]))
                    break;
                return $"no MPEG audio at byte {pos} of {data.Length}, after {frames} frames";
            }
            if (h.Length > data.Length - pos)
                return $"cut short: the last frame needs {h.Length} bytes, {data.Length - pos} are there";
            pos += h.Length;
            frames++;
        }
        if (frames == 0)
            return "no audio frames";
        // Whether the announced count includes the header's own frame differs between encoders: allow one.
        if (layout.HasInfoFrame && AnnouncedFrames(data, layout) is int announced && frames < announced - 1)
            return $"cut short: {frames} of the {announced} frames its header announces";
        return null;
    }

    /// <summary>Tags and padding that may follow the last frame.</summary>
    static bool IsTrailer(ReadOnlySpan<byte> rest)
    {
        if (rest.StartsWith("TAG"u8) || rest.StartsWith("APETAGEX"u8) || rest.StartsWith("LYRICSBEGIN"u8) || rest.StartsWith("ID3"u8))
            return true;
        return !rest.ContainsAnyExcept((byte)0);
    }

    /// <summary>The frame count of the Xing/Info tag in the first frame, when the tag carries one.</summary>
    static int? AnnouncedFrames(ReadOnlySpan<byte> data, Mp3Layout layout)
    {
        int first = layout.AudioOffset - layout.FirstFrameLength;
        if (first < 0 || Mp3Layout.ParseHeader(data[first..]) is not { Layer: 3 } h)
            return null;
        int sideInfo = h.Version == 1 ? (h.Mono ? 17 : 32) : (h.Mono ? 9 : 17);
        int tag = first + 4 + (h.HasCrc ? 2 : 0) + sideInfo;
        if (tag + 12 > data.Length)
            return null;
        var id = data.Slice(tag, 4);
        if (!id.SequenceEqual("Xing"u8) && !id.SequenceEqual("Info"u8))
            return null;
        int flags = BinaryPrimitives.ReadInt32BigEndian(data.Slice(tag + 4, 4));
        if ((flags & 1) == 0)
            return null;
        int count = BinaryPrimitives.ReadInt32BigEndian(data.Slice(tag + 8, 4));
        return count > 0 ? count : null;
    }

    static string? WavProblem(ReadOnlySpan<byte> data)
    {
        bool format = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            long available = data.Length - (pos + 8);
            if (id.SequenceEqual("fmt "u8))
            {
                format = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!format)
                    return "the data chunk comes before the format chunk";
                // Writers that stream leave the size at 0 or at its largest value; those cannot be checked.
                if (size != 0 && size != uint.MaxValue && size > available)
                    return $"cut short: the data chunk announces {size} bytes, {available} are there";
                return available > 0 ? null : "no audio data";
            }
            pos += 8 + (int)Math.Min(size + (size & 1), int.MaxValue - pos - 8);
        }
        return format ? "no data chunk" : "no format chunk";
    }
}
