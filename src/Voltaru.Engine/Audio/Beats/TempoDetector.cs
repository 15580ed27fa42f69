namespace Voltaru.Engine.Audio.Beats;

/// <summary>Tempo and beat grid of a music file: decoding, onset envelope and beat tracking in one call.</summary>
public static class TempoDetector
{
    /// <summary>Analyse decoded audio for a tempo between <paramref name="minBpm"/> and <paramref name="maxBpm"/>.</summary>
    public static BeatAnalysis Detect(DecodedAudio audio, double minBpm, double maxBpm) =>
        BeatTracker.Analyze(OnsetEnvelope.Compute(audio), minBpm, maxBpm);

    /// <summary>Decode and analyse an MP3 or WAV file. Slow (a song takes a moment): keep it off the frame.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="InvalidDataException">The file is not audio this engine decodes.</exception>
    public static BeatAnalysis DetectFile(string path, double minBpm, double maxBpm) =>
        Detect(AudioClip.Decode(File.ReadAllBytes(path), mono: true), minBpm, maxBpm);

    /// <summary>Analyse a file on a worker thread; the operation completes on the main thread.</summary>
    public static TempoDetection DetectAsync(string path, double minBpm, double maxBpm) =>
        new(path, () => DetectFile(path, minBpm, maxBpm));
}
