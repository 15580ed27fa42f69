using System.Globalization;

namespace Voltaru.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// Process-wide log. Lines go to every registered sink (console, file, test capture).
/// Safe to call from any thread: downloads and audio report from their own threads.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly List<Action<LogLevel, string>> Sinks = new();
    static StreamWriter? fileWriter;

    /// <summary>Lowest level that reaches the console; tests raise it to keep output quiet.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Write informational text.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Write a warning.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Write an error. Game failures use the "Voltaru Class.Operation ex: message" form.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Write a line at the given level.</summary>
    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] sinks;
        lock (Gate)
        {
            if (level >= ConsoleLevel)
            {
                var writer = level == LogLevel.Error ? Console.Error : Console.Out;
                writer.WriteLine($"[{level}] {message}");
            }
            if (fileWriter != null)
            {
                fileWriter.WriteLine($"{DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture)} {level} {message}");
                fileWriter.Flush();
            }
            sinks = Sinks.ToArray();
        }
        foreach (var sink in sinks)
            sink(level, message);
    }

    /// <summary>Add a sink; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate)
            Sinks.Add(sink);
        return new Subscription(() =>
        {
            lock (Gate)
                Sinks.Remove(sink);
        });
    }

    /// <summary>Append every line to a file (the desktop host's log folder).</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            fileWriter?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            fileWriter = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        }
    }

    /// <summary>Stop writing to the log file.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            fileWriter?.Dispose();
            fileWriter = null;
        }
    }

    sealed class Subscription(Action dispose) : IDisposable
    {
        Action? onDispose = dispose;

        public void Dispose()
        {
            onDispose?.Invoke();
            onDispose = null;
        }
    }
}

/// <summary>Collects log lines while alive; used by tests to assert on logged failures.</summary>
public sealed class LogCapture : IDisposable
{
    readonly IDisposable subscription;
    readonly List<(LogLevel Level, string Message)> lines = new();

    public LogCapture()
    {
        subscription = Log.AddSink((level, message) =>
        {
            lock (lines)
                lines.Add((level, message));
        });
    }

    /// <summary>Snapshot of the captured lines.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (lines)
                return lines.ToArray();
        }
    }

    /// <summary>Captured error lines only.</summary>
    public IReadOnlyList<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();

    public void Dispose() => subscription.Dispose();
}
