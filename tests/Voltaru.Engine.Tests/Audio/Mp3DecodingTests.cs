/*
 * Round-trips generated click tracks through the external lame encoder and Mp3Decoding, then
 * compares click positions and lengths with the source. ClickTrack builds the signal, encodes it
 * and finds the onsets again, so timing is judged from the decoded samples alone. Tests that
 * encode call RequireLame first and are skipped, or failed on CI, when lame cannot run; the
 * rejection tests need no encoder.
 */
using Voltaru.Engine.Audio;
using Xunit.Abstractions;

namespace Voltaru.Engine.Tests.Audio;

public class Mp3DecodingTests(ITestOutputHelper output)
{
    const double Seconds = 4.0;

    /// <summary>
    /// A click track encoded in the shapes MP3s come in decodes with every click within 2 ms of where it was
    /// written; with a LAME header the content length is exact, without one only the tail padding remains.
    /// </summary>
    [SkippableTheory]
    [InlineData("cbr128", 44100, 2, "-b 128", false)]
    [InlineData("vbr-V2", 44100, 2, "-V 2", false)]
    [InlineData("mono", 44100, 1, "-m m -b 64", false)]
    [InlineData("48k", 48000, 2, "-b 128", false)]
    [InlineData("22k", 22050, 2, "-b 64", false)]
    [InlineData("picture-tag", 44100, 2, "-b 128", true)]
    [InlineData("no-header", 44100, 2, "-b 128 -t", false)]
    [InlineData("no-header-22k-mono", 22050, 1, "-m m -b 32 -t", false)]
    [InlineData("stereo-decoded-mono", 44100, 2, "-b 128", false, true)]
    [InlineData("no-header-decoded-mono", 44100, 2, "-b 128 -t", false, true)]
    public void ClicksComeOutWhereTheyWereWritten(string name, int rate, int channels, string lameOptions, bool pictureTag, bool asMono = false)
    {
        ClickTrack.RequireLame();
        var clicks = ClickTrack.HalfSecondClicks(rate, Seconds);
        var source = ClickTrack.Make(rate, channels, Seconds, clicks);
        // lame takes the rate in kHz, so 22050 is passed as 22.05. Naming it keeps lame from
        // choosing another output rate for a low bitrate, which would make source and decoded
        // frame numbers incomparable.
        byte[] mp3 = ClickTrack.Lame(WavDecoding.Encode16(source), "--resample " + rate / 1000.0 + " " + lameOptions);
        if (pictureTag)
            mp3 = ClickTrack.Id3WithPicture(300_000).Concat(mp3).ToArray();
        bool hasHeader = !lameOptions.Split(' ').Contains("-t");

        var decoded = Mp3Decoding.DecodeToContent(mp3, asMono);

        Assert.Equal(rate, decoded.SampleRate);
        Assert.Equal(asMono ? 1 : channels, decoded.Channels);
        var onsets = ClickTrack.DetectOnsets(decoded);
        // Checked before the loop because clicks and onsets are paired by index; one missed or
        // extra onset would shift all later pairs.
        Assert.Equal(clicks.Length, onsets.Count);
        double worst = 0;
        for (int i = 0; i < clicks.Length; i++)
        {
            // At 44100 Hz the 2 ms limit is about 88 frames.
            double errorMs = (onsets[i] - clicks[i]) * 1000.0 / rate;
            worst = Math.Max(worst, Math.Abs(errorMs));
            Assert.True(Math.Abs(errorMs) <= 2.0, $"{name}: click {i} at {clicks[i]} found at {onsets[i]} ({errorMs:F2} ms)");
        }
        // Without the header the stream does not state its true length, so up to 2304 extra frames
        // (about 52 ms at 44.1 kHz) are accepted at the end. Fewer frames than the source would
        // mean lost audio and fail in either case.
        if (hasHeader)
            Assert.Equal(source.FrameCount, decoded.FrameCount);
        else
            Assert.InRange(decoded.FrameCount, source.FrameCount, source.FrameCount + 2 * 1152);
        output.WriteLine($"{name}: max onset error {worst:F3} ms, frames {decoded.FrameCount} (source {source.FrameCount})");
    }

    [SkippableFact]
    public void DecodesFromAFilePathLikeFromBytes()
    {
        ClickTrack.RequireLame();
        var source = ClickTrack.Make(44100, 2, 1.0, new[] { 10000 });
        byte[] mp3 = ClickTrack.Lame(WavDecoding.Encode16(source), "-b 128");
        string path = Path.Combine(Path.GetTempPath(), "voltaru-click-" + Guid.NewGuid().ToString("N") + ".mp3");
        File.WriteAllBytes(path, mp3);
        try
        {
            var fromPath = Mp3Decoding.DecodeToContent(path);
            Assert.Equal(Mp3Decoding.DecodeToContent(mp3).Samples, fromPath.Samples);
            Assert.Equal(1.0, fromPath.Length, 3);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5000)]
    public void NonAudioIsRejectedWithAClearError(int length)
    {
        // The length doubles as the seed, so the bytes are the same on every run. The lengths
        // cover empty input, input shorter than a four-byte MPEG frame header, and a longer run of
        // noise.
        var junk = new byte[length];
        new Random(length).NextBytes(junk);
        var ex = Assert.Throws<InvalidDataException>(() => Mp3Decoding.DecodeToContent(junk));
        Assert.False(string.IsNullOrEmpty(ex.Message));
    }

    /// <summary>
    /// ThrowsAny also accepts derived types such as FileNotFoundException, whereas the junk test
    /// demands exactly InvalidDataException. That type is not an IOException, so callers can tell a
    /// missing file from a bad one.
    /// </summary>
    [Fact]
    public void AMissingFileIsAnIoError() =>
        Assert.ThrowsAny<IOException>(() => Mp3Decoding.DecodeToContent(Path.Combine(Path.GetTempPath(), "voltaru-no-such-file.mp3")));
}
