namespace Voltaru.Desktop.Audio;

/// <summary>
/// The music clock of one device stream: seconds of audio handed to the device since the last reset, read
/// smoothly between the device's pulls. The device thread reports each pull; the main thread reads.
/// <para>
/// A pull arrives every 15-25 ms in irregular steps (often split in two calls a few microseconds apart), so the
/// raw "frames delivered" count is a staircase with jitter. The clock runs on the wall clock at rate 1 and is
/// nudged a small fraction of its error toward each pull's start, which keeps it within a fraction of a
/// millisecond of the device on average with no visible steps. It never runs backwards and never jumps: when
/// the device stops pulling (a stall, an underrun) it stops a little past the last delivered audio instead of
/// running ahead, and when the device comes back it waits for the audio to catch up.
/// </para>
/// Not thread-safe by itself: the owning stream calls it under its lock.
/// </summary>
internal sealed class StreamClock
{
    /// <summary>Fraction of the measured error corrected per pull (time constant of about 33 pulls, 0.6 s).</summary>
    internal const double Gain = 0.03;

    /// <summary>Errors beyond this are not jitter: a stall (the clock drops back and holds) or a buffer-filling burst.</summary>
    internal const double ResyncThreshold = 0.040;

    /// <summary>How far past the last delivered audio the clock may run while waiting for the next pull.</summary>
    internal const double StallMargin = 0.050;

    /// <summary>Calls closer than this to the previous one belong to the same pull.</summary>
    internal const double SamePull = 0.002;

    bool anchored;
    bool wallClock;
    bool wallAnchored;
    double wallValue;
    double wallTime;
    double lineValue;
    double lineTime;
    double lastCallTime = double.NegativeInfinity;
    double deliveredEnd;
    double lastRead;

    /// <summary>Seconds delivered since the reset (the device's own count, for diagnostics and tests).</summary>
    public double Delivered => deliveredEnd;

    /// <summary>Start over at 0 (a play, a seek): nothing delivered yet, so the clock holds at 0 until the first pull.</summary>
    public void Reset()
    {
        wallAnchored = false;
        anchored = false;
        lineValue = 0;
        lineTime = 0;
        lastCallTime = double.NegativeInfinity;
        deliveredEnd = 0;
        lastRead = 0;
    }

    /// <summary>The device pulled <paramref name="seconds"/> of audio at wall time <paramref name="now"/>.</summary>
    public void OnPull(double seconds, double now)
    {
        if (wallClock)
            return;
        double start = deliveredEnd;
        deliveredEnd += seconds;
        bool continuation = now - lastCallTime < SamePull;
        lastCallTime = now;
        if (continuation)
            return;
        if (!anchored)
        {
            anchored = true;
            lineValue = start;
            lineTime = now;
            return;
        }
        double predicted = lineValue + (now - lineTime);
        double error = start - predicted;
        // Behind by more than jitter: the device stalled; drop to it (reads hold until it catches up).
        // Ahead: a burst filling the device's buffer; only ever slew toward it, never jump.
        lineValue = error < -ResyncThreshold ? start : predicted + Math.Min(error, ResyncThreshold) * Gain;
        lineTime = now;
    }

    /// <summary>Seconds played since the reset, as seen at wall time <paramref name="now"/>.</summary>
    public double Read(double now)
    {
        if (wallClock)
            return ReadWall(now);
        if (!anchored)
            return lastRead;
        double value = lineValue + (now - lineTime);
        value = Math.Min(value, deliveredEnd + StallMargin);
        value = Math.Max(value, lastRead);
        lastRead = value;
        return value;
    }

    /// <summary>
    /// The device is gone: from now on the clock runs on the wall clock alone, on from where it stands, so the
    /// music position goes on without a jump (and after a reset, from 0 at the first read).
    /// </summary>
    public void SwitchToWallClock() => wallClock = true;

    double ReadWall(double now)
    {
        if (!wallAnchored)
        {
            wallAnchored = true;
            wallValue = lastRead;
            wallTime = now;
        }
        lastRead = Math.Max(lastRead, wallValue + (now - wallTime));
        return lastRead;
    }
}
