using System.Diagnostics;

namespace Voltaru.Engine.Services;

/// <summary>Starts a program with an argument list. A seam so that tests can see what would be started.</summary>
public interface IProcessLauncher
{
    /// <summary>
    /// Start <paramref name="program"/> with <paramref name="arguments"/>, each passed to it as one argument
    /// (no shell, no splitting, no quoting rules). False when it could not be started.
    /// </summary>
    bool Launch(string program, IReadOnlyList<string> arguments);
}

/// <summary>Starts real processes, detached: the game does not wait for them.</summary>
public sealed class ProcessLauncher : IProcessLauncher
{
    /// <inheritdoc/>
    public bool Launch(string program, IReadOnlyList<string> arguments)
    {
        try
        {
            var info = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            foreach (var arg in arguments)
                info.ArgumentList.Add(arg);
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru ProcessLauncher.Launch ex: " + program + ": " + ex.Message);
            return false;
        }
    }
}

/// <summary>Remembers every launch and starts nothing (tests).</summary>
public sealed class RecordingProcessLauncher : IProcessLauncher
{
    readonly List<(string Program, string[] Arguments)> launches = new();

    /// <summary>What <see cref="Launch"/> answers.</summary>
    public bool Succeeds { get; set; } = true;

    /// <summary>The launches so far, in order.</summary>
    public IReadOnlyList<(string Program, string[] Arguments)> Launches
    {
        get
        {
            lock (launches)
                return launches.ToArray();
        }
    }

    /// <inheritdoc/>
    public bool Launch(string program, IReadOnlyList<string> arguments)
    {
        lock (launches)
            launches.Add((program, arguments.ToArray()));
        return Succeeds;
    }
}
