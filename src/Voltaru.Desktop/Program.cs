using Voltaru.Desktop.Demo;
using Voltaru.Engine;
using Voltaru.Game.Scenes;

namespace Voltaru.Desktop;

static class Program
{
    /// <summary>Exit code for a refused command line.</summary>
    public const int ExitUsage = 2;

    /// <summary>Exit code when there is no display to open the window on.</summary>
    public const int ExitNoDisplay = 3;

    /// <summary>Exit code when the window could not be opened on the display.</summary>
    public const int ExitNoWindow = 4;

    /// <summary>Exit code when the shipped content is not where the game looks for it.</summary>
    public const int ExitNoAssets = 6;

    static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args);
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.Error != null)
        {
            Console.Error.WriteLine("voltaru: " + options.Error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitUsage;
        }
        // Checked before anything touches raylib: opening a window without a display kills the process.
        if (DisplayCheck.Problem() is string problem)
        {
            Console.Error.WriteLine(problem);
            return ExitNoDisplay;
        }

        if (AssetsCheck.Problem(AppPaths.AssetsDir) is string missing)
        {
            Console.Error.WriteLine(missing);
            return ExitNoAssets;
        }

        using var host = new DesktopHost(options);
        if (!host.Open())
        {
            Console.Error.WriteLine("Voltaru could not open its window on the display. See the log in " + AppPaths.LogDir);
            return ExitNoWindow;
        }
        // VOLTARU_DEMO=1 shows the renderer's demo scene instead of the game (render checks of the host).
        if (Environment.GetEnvironmentVariable("VOLTARU_DEMO") == "1")
        {
            DemoScene.Start(host);
            return host.Run();
        }
        StartupTimes.Watch(host);
        // A repeatable run draws the same track and scenery every time.
        if (options.FixedStep)
            Voltaru.Game.Kit.GameRandom.Seed(1);
        var launch = GameBootstrap.Start(new GameStartOptions
        {
            SongId = options.SongId,
            Autoplay = options.Autoplay,
            // VOLTARU_THEME=N pins the theme scene (render checks of each theme).
            Theme = int.TryParse(Environment.GetEnvironmentVariable("VOLTARU_THEME"), out int theme) ? theme : null,
        });
        // A start that fails before any screen exists has nowhere to show its message: say it here and stop.
        launch.Failed += _ => Application.Quit();
        int code = host.Run();
        if (launch.Failure == null)
            return code;
        Console.Error.WriteLine("voltaru: " + launch.Failure);
        return launch.ExitCode;
    }
}
