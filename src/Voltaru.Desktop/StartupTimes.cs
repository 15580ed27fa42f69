using System.Diagnostics;
using Voltaru.Engine;
using Voltaru.Game.Content;
using Voltaru.Game.Content.Screens;

namespace Voltaru.Desktop;

/// <summary>
/// Logs how long the start took, measured from the process start: to the first presented frame (and from the
/// window opening to it), to the first frame of a run scene, and to the first frame of the home screen that takes
/// touches (loaded, no fade over it). The start-up benchmark reads these lines.
/// </summary>
public static class StartupTimes
{
    public const string FirstFrameLine = "Voltaru start-up: first frame presented after ";
    public const string HomeLine = "Voltaru start-up: Home interactive after ";
    public const string RunLine = "Voltaru start-up: first run frame after ";

    /// <summary>Watch the frames of <paramref name="host"/> until both moments were logged.</summary>
    public static void Watch(DesktopHost host)
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        bool homeLogged = false, runLogged = false;
        void OnFrame(int frame)
        {
            var now = DateTime.UtcNow;
            double ms = (now - started).TotalMilliseconds;
            if (frame == 1)
                Log.Info(FirstFrameLine + Ms(ms) + " ms (" + Ms((now - host.WindowOpenedAt).TotalMilliseconds) + " ms after the window opened)");
            // A run scene on screen: the tutorial run of a first launch, or a song started from the command line.
            if (!runLogged && Runtime.HasCurrent && SceneManager.GetActiveScene().name.StartsWith("Theme", StringComparison.Ordinal))
            {
                runLogged = true;
                Log.Info(RunLine + Ms(ms) + " ms");
            }
            if (!homeLogged && Runtime.HasCurrent && SceneManager.GetActiveScene().name == LoadingScript.HomeScene
                && SceneFader.instance is { } fader && !fader.isAnimated && fader.canvas?.activeSelf != true)
            {
                homeLogged = true;
                Log.Info(HomeLine + Ms(ms) + " ms");
            }
            if (homeLogged && runLogged)
                host.FramePresented -= OnFrame;
        }
        host.FramePresented += OnFrame;
    }

    static string Ms(double ms) => ms.ToString("F0", System.Globalization.CultureInfo.InvariantCulture);
}
