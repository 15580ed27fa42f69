namespace Voltaru.Engine;

/// <summary>
/// The date and time of day, read from the current runtime: the system's clock on the desktop, a simulated one
/// that starts at the host's creation and moves with its simulated real time in headless hosts.
/// </summary>
public static class WallClock
{
    /// <summary>The local date and time now.</summary>
    public static DateTime Now => Runtime.HasCurrent ? Runtime.Current.WallClockSource() : DateTime.Now;

    /// <summary>The universal date and time now.</summary>
    public static DateTime UtcNow => Now.ToUniversalTime();
}
