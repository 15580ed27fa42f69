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
    // Copied on change, read without copying: a line logged in play (an ad refresh) allocates nothing.
    static Action<LogLevel, string>[] sinks = [];
    static StreamWriter? fileWriter;
    static readonly char[] StampBuffer = new char[40];

    /// <summary>Lowest level that reaches the console; tests raise it to keep output quiet.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Write informational text.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Write a warning.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Write an error. Game failures use the "Voltaru Class.Operation ex: message" form.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Write a line at the given level. Control characters are written as escapes, so a text from outside
    /// (an id with a line feed or a NUL) can never split or poison a line of the log.
    /// </summary>
    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] listening;
        message = EscapeControls(message ?? "");
        string name = Name(level);
        lock (Gate)
        {
            if (level >= ConsoleLevel)
            {
                // "[Level] message", written in parts so that no line text is built.
                var writer = level == LogLevel.Error ? Console.Error : Console.Out;
                writer.Write('[');
                writer.Write(name);
                writer.Write("] ");
                writer.WriteLine(message);
            }
            if (fileWriter != null)
            {
                // "<UTC time, round-trip format> Level message"
                DateTime.UtcNow.TryFormat(StampBuffer, out int stamp, "o", CultureInfo.InvariantCulture);
                fileWriter.Write(StampBuffer, 0, stamp);
                fileWriter.Write(' ');
                fileWriter.Write(name);
                fileWriter.Write(' ');
                fileWriter.WriteLine(message);
                fileWriter.Flush();
            }
            listening = sinks;
        }
        foreach (var sink in listening)
            sink(level, message);
    }

    static string Name(LogLevel level) => level switch
    {
        LogLevel.Info => "Info",
        LogLevel.Warning => "Warning",
        LogLevel.Error => "Error",
        _ => level.ToString(),
    };

    /// <summary>
    /// A text from outside (a song id or name from the network) as it should appear in a log line: in single
    /// quotes, control characters escaped, at most <paramref name="max"/> characters of it.
    /// </summary>
    public static string Quote(string? text, int max = 200)
    {
        if (text == null)
            return "(none)";
        var shown = text.Length <= max ? text : text[..max] + "...";
        return "'" + EscapeControls(shown) + "'";
    }

    static string EscapeControls(string text)
    {
        int first = -1;
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsControl(text[i]) || text[i] is '\u2028' or '\u2029')
            {
                first = i;
                break;
            }
        }
        if (first < 0)
            return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\0': sb.Append("\\0"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029')
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>Add a sink; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate)
            sinks = [.. sinks, sink];
        return new Subscription(() =>
        {
            lock (Gate)
            {
                int at = Array.IndexOf(sinks, sink);
                if (at >= 0)
                    sinks = [.. sinks[..at], .. sinks[(at + 1)..]];
            }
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
