using Voltaru.Engine.Storage;

namespace Voltaru.Game.Audio;

/// <summary>
/// The player's own audio offset, in whole milliseconds, kept in the preferences store: how much later than
/// the game's latency correction the player hears the music (positive: heard later). The run adds it to that
/// correction wherever it puts a beat on a landing.
/// </summary>
public static class AudioOffset
{
    /// <summary>Preferences key of the offset in milliseconds.</summary>
    public const string Key = "AudioOffsetMs";

    /// <summary>The largest offset kept either way; more is no output's latency but a mistaken calibration.</summary>
    public const int LimitMs = 500;

    /// <summary>The stored offset in milliseconds (0 when none was stored; a stored value out of range is clamped).</summary>
    public static int Milliseconds => Math.Clamp(PlayerPrefs.GetInt(Key, 0), -LimitMs, LimitMs);

    /// <summary>The stored offset in seconds.</summary>
    public static double Seconds => Milliseconds / 1000.0;

    /// <summary>Store <paramref name="ms"/> (clamped to ±<see cref="LimitMs"/>); returns what was stored.</summary>
    public static int Set(int ms)
    {
        int value = Math.Clamp(ms, -LimitMs, LimitMs);
        PlayerPrefs.SetInt(Key, value);
        return value;
    }

    /// <summary>Move the offset by <paramref name="deltaMs"/> (the ±1 ms buttons); returns the new offset.</summary>
    public static int Nudge(int deltaMs) => Set(Milliseconds + deltaMs);

    /// <summary>Back to no offset.</summary>
    public static void Reset() => PlayerPrefs.DeleteKey(Key);
}
