using Voltaru.Engine.Audio;

namespace Voltaru.Game.Audio;

/// <summary>
/// The calibration's metronome, made by the game itself: a bar of short clicks, the first of each bar higher,
/// each click starting at full level on its exact sample so that its beat is the sample it starts on.
/// </summary>
public static class ClickLoop
{
    /// <summary>Tempo of the calibration clicks: slow enough to tap calmly, fast enough for a short session.</summary>
    public const float Bpm = 100;

    /// <summary>Clicks in one loop of the clip.</summary>
    public const int BeatsPerLoop = 4;

    const int Rate = 44100;

    /// <summary>Length of one beat in seconds.</summary>
    public static double Beat => 60.0 / Bpm;

    /// <summary>Make the looping clip: <see cref="BeatsPerLoop"/> beats, the first click at 0 s.</summary>
    public static AudioClip Make()
    {
        int beatFrames = (int)Math.Round(Rate * Beat);
        var pcm = new float[beatFrames * BeatsPerLoop * 2];
        for (int b = 0; b < BeatsPerLoop; b++)
        {
            double hz = b == 0 ? 1760 : 1320;
            int start = b * beatFrames;
            for (int i = 0; i < Rate / 25; i++)
            {
                double t = (double)i / Rate;
                float x = (float)(0.6 * Math.Exp(-t * 90) * Math.Cos(2 * Math.PI * hz * t));
                pcm[(start + i) * 2] = x;
                pcm[(start + i) * 2 + 1] = x;
            }
        }
        return AudioClip.FromDecoded("calibration-click", new DecodedAudio(pcm, Rate, 2));
    }
}
