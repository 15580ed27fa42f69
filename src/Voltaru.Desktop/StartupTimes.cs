using System.Diagnostics;
using Voltaru.Engine;
using Voltaru.Game.Content;
using Voltaru.Game.Content.Screens;

namespace Voltaru.Desktop;

/// <summary>
/// Logs how long the start took, measured from the process start: to the first presented frame, and to the
/// first frame of the home screen that takes touches (loaded, no fade over it). The start-up benchmark reads
/// these lines.
/// </summary>
public static class StartupTimes
{
    public const string FirstFrameLine = "Voltaru start-up: first frame presented after ";
    public const string HomeLine = "Voltaru start-up: Home interactive after ";

    /// <summary>Watch the frames of <paramref name="host"/> until both moments were logged.</summary>
    public static void Watch(DesktopHost host)
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        bool homeLogged = false;
        void OnFrame(int frame)
        {
            double ms = (DateTime.UtcNow - started).TotalMilliseconds;
            if (frame == 1)
                Log.Info(FirstFrameLine + ms.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
            if (!homeLogged && Runtime.HasCurrent && SceneManager.GetActiveScene().name == LoadingScript.HomeScene
                && SceneFader.instance is { } fader && !fader.isAnimated && fader.canvas?.activeSelf != true)
            {
                homeLogged = true;
                Log.Info(HomeLine + ms.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
            }
            if (homeLogged)
                host.FramePresented -= OnFrame;
        }
        host.FramePresented += OnFrame;
    }
}
