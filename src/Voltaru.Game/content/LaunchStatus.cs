using Voltaru.Engine;

namespace Voltaru.Game.Content;

/// <summary>
/// How the launch went: the first scene opened after the loading screen, or why none could be. A start that
/// fails before any other screen exists has nowhere to show a message, so the host reads it here (the
/// desktop prints it and exits with <see cref="ExitCode"/>).
/// </summary>
public sealed class LaunchStatus
{
    /// <summary>Exit code when the song asked for on the command line is not in the catalogue.</summary>
    public const int ExitUnknownSong = 2;

    /// <summary>Exit code when the first song could not be made ready (missing or unreadable audio).</summary>
    public const int ExitSongFailed = 5;

    static LaunchStatus() => StaticState.Register(static () => Current = null);

    /// <summary>The launch of the current runtime, once the bootstrap started it.</summary>
    public static LaunchStatus? Current { get; private set; }

    /// <summary>The first scene opened after the loading screen, once one was.</summary>
    public string? LoadedScene { get; private set; }

    /// <summary>Why the launch failed, if it did.</summary>
    public string? Failure { get; private set; }

    /// <summary>The process exit code the failure asks for (0 while there is none).</summary>
    public int ExitCode { get; private set; }

    /// <summary>True once a scene opened after the loading screen or the launch failed.</summary>
    public bool Finished => LoadedScene != null || Failure != null;

    /// <summary>Raised once when the launch fails.</summary>
    public event Action<LaunchStatus>? Failed;

    /// <summary>Start watching the launch of the current runtime from its loading scene on.</summary>
    public static LaunchStatus Begin(string loadingScene)
    {
        var status = new LaunchStatus();
        Current = status;
        void Loaded(Scene scene)
        {
            if (scene.name == loadingScene || status.Finished)
                return;
            status.LoadedScene = scene.name;
            SceneManager.sceneLoaded -= Loaded;
        }
        SceneManager.sceneLoaded += Loaded;
        return status;
    }

    /// <summary>
    /// Report a failure of the launch; ignored once a scene after the loading screen opened (the player then
    /// sees failures in the message popup). The first failure wins.
    /// </summary>
    public static void Fail(string why, int exitCode)
    {
        var status = Current;
        if (status == null || status.Finished)
            return;
        status.Failure = why;
        status.ExitCode = exitCode;
        Log.Error("Voltaru LaunchStatus.Fail ex: " + why);
        status.Failed?.Invoke(status);
    }
}
