using Voltaru.Engine;
using Voltaru.Engine.Audio.Beats;

namespace Voltaru.Game.Audio;

/// <summary>
/// The tempo and start time an imported song is played at: what the beat tracker found when it is confident,
/// else the fixed 100 beats per minute from 0 s, with <see cref="detected"/> telling which.
/// </summary>
/// <param name="bmp">Beats per minute, 90 to 180 (one octave: every tempo folds into it exactly once).</param>
/// <param name="startTime">Time in seconds of a beat, within the first beat (the grid's phase).</param>
/// <param name="detected">True when the values come from the song's audio.</param>
public readonly record struct SongTempo(float bmp, float startTime, bool detected)
{
    /// <summary>Slowest tempo a run plays well at.</summary>
    public const float MinBpm = 90;

    /// <summary>Fastest tempo a run plays well at.</summary>
    public const float MaxBpm = 180;

    /// <summary>The tempo of a song whose beats could not be found.</summary>
    public static readonly SongTempo Fixed = new(100, 0, false);

    /// <summary>Start analysing a file on a worker; the operation completes on the main thread.</summary>
    public static TempoDetection DetectAsync(string path) => TempoDetector.DetectAsync(path, MinBpm, MaxBpm);

    /// <summary>Analyse a file on the calling thread (slow: never on the frame).</summary>
    public static SongTempo Detect(string path)
    {
        try
        {
            return From(TempoDetector.DetectFile(path, MinBpm, MaxBpm), path);
        }
        catch (Exception ex)
        {
            return Failed(path, ex.Message);
        }
    }

    /// <summary>The tempo a finished analysis gives: its finding when confident, else the fixed one (logged).</summary>
    public static SongTempo From(TempoDetection detection)
    {
        ArgumentNullException.ThrowIfNull(detection);
        return detection.result == null ? Failed(detection.path, detection.error ?? "no analysis") : From(detection.result, detection.path);
    }

    static SongTempo From(BeatAnalysis analysis, string path)
    {
        if (analysis.IsConfident)
            return new SongTempo((float)analysis.Bpm, (float)analysis.Phase, true);
        Log.Info($"Voltaru SongTempo.Detect: no steady beat in {Path.GetFileName(path)} (pulse clarity {analysis.PulseClarity:F2}, " +
            $"beats on the grid {analysis.GridFit:P0}): playing it at 100 beats per minute");
        return Fixed;
    }

    static SongTempo Failed(string path, string message)
    {
        Log.Error("Voltaru SongTempo.Detect ex: " + Path.GetFileName(path) + ": " + message);
        return Fixed;
    }
}
