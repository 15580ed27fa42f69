using System.Diagnostics;
using Voltaru.Engine.Audio;

namespace Voltaru.Engine.Tests.Audio;

/// <summary>A test signal of sharp clicks at known frames, plus the tools to encode it and find the clicks again.</summary>
static class ClickTrack
{
    /// <summary>Silence with a click (a 2 kHz burst starting at full amplitude, decaying in 2 ms) at each given frame.</summary>
    public static DecodedAudio Make(int rate, int channels, double seconds, IReadOnlyList<int> clickFrames)
    {
        int frames = (int)(rate * seconds);
        var s = new float[frames * channels];
        int burst = rate / 100;
        foreach (int at in clickFrames)
        {
            for (int k = 0; k < burst && at + k < frames; k++)
            {
                float x = (float)(0.8 * Math.Cos(2 * Math.PI * 2000 * k / rate) * Math.Exp(-k / (rate * 0.002)));
                for (int c = 0; c < channels; c++)
                    s[(at + k) * channels + c] = x;
            }
        }
        return new DecodedAudio(s, rate, channels);
    }

    /// <summary>Clicks every half second, the first at an odd frame so that no frame boundary lines up by luck.</summary>
    public static int[] HalfSecondClicks(int rate, double seconds)
    {
        var list = new List<int>();
        for (int at = rate / 4 + 37; at < rate * (seconds - 0.2); at += rate / 2)
            list.Add(at);
        return list.ToArray();
    }

    /// <summary>
    /// Onsets found in the signal alone: the first frame whose level on any channel passes 40 % of the click
    /// amplitude, then deaf for 0.2 s. MP3 pre-echo before a click stays far below that level.
    /// </summary>
    public static List<int> DetectOnsets(DecodedAudio audio)
    {
        var onsets = new List<int>();
        int deaf = audio.SampleRate / 5;
        for (int f = 0; f < audio.FrameCount; f++)
        {
            for (int c = 0; c < audio.Channels; c++)
            {
                if (Math.Abs(audio.Samples[f * audio.Channels + c]) > 0.32f)
                {
                    onsets.Add(f);
                    f += deaf;
                    break;
                }
            }
        }
        return onsets;
    }

    /// <summary>
    /// Skip the calling test when the lame encoder cannot run. CI installs it and sets VOLTARU_REQUIRE_LAME=1 (or
    /// CI=1), so there a missing encoder fails the test instead of hiding it.
    /// </summary>
    public static void RequireLame()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("lame", "--version") { RedirectStandardOutput = true, RedirectStandardError = true });
            p!.WaitForExit();
        }
        catch (Exception ex)
        {
            string note = "lame encoder not available (" + ex.Message + "); install the 'lame' package to run this test";
            if (Environment.GetEnvironmentVariable("VOLTARU_REQUIRE_LAME") == "1" || Environment.GetEnvironmentVariable("CI") == "1")
                Assert.Fail(note);
            Skip.If(true, note);
        }
    }

    /// <summary>Encode WAV bytes with lame and the given options; returns the MP3 bytes.</summary>
    public static byte[] Lame(byte[] wav, string options)
    {
        string dir = Path.Combine(Path.GetTempPath(), "voltaru-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string input = Path.Combine(dir, "in.wav");
            string output = Path.Combine(dir, "out.mp3");
            File.WriteAllBytes(input, wav);
            var info = new ProcessStartInfo("lame") { RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add("--quiet");
            foreach (var o in options.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                info.ArgumentList.Add(o);
            info.ArgumentList.Add(input);
            info.ArgumentList.Add(output);
            using var p = Process.Start(info)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "lame failed: " + err);
            return File.ReadAllBytes(output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// An ID3v2.3 tag holding a picture frame of <paramref name="pictureBytes"/> noisy bytes, sprinkled with
    /// MPEG sync patterns so that a reader which scans into the tag instead of skipping it finds false frames.
    /// </summary>
    public static byte[] Id3WithPicture(int pictureBytes)
    {
        var rng = new Random(7);
        var picture = new byte[pictureBytes];
        rng.NextBytes(picture);
        for (int i = 0; i + 4 < picture.Length; i += 997)
        {
            picture[i] = 0xFF;
            picture[i + 1] = 0xFB;
            picture[i + 2] = 0x90;
            picture[i + 3] = 0x64;
        }
        var frame = new List<byte>();
        frame.Add(0); // text encoding
        frame.AddRange("image/png\0"u8.ToArray());
        frame.Add(3); // front cover
        frame.Add(0); // empty description
        frame.AddRange(picture);
        var body = new List<byte>();
        body.AddRange("APIC"u8.ToArray());
        int n = frame.Count;
        body.AddRange(new[] { (byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n, (byte)0, (byte)0 });
        body.AddRange(frame);
        body.AddRange(new byte[1024]); // padding, as taggers leave
        int size = body.Count;
        var tag = new List<byte> { (byte)'I', (byte)'D', (byte)'3', 3, 0, 0 };
        tag.AddRange(new[] { (byte)((size >> 21) & 0x7F), (byte)((size >> 14) & 0x7F), (byte)((size >> 7) & 0x7F), (byte)(size & 0x7F) });
        tag.AddRange(body);
        return tag.ToArray();
    }
}
