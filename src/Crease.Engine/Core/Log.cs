namespace Crease.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The game's log: plain text lines at three levels, to the console and to a file in the
/// writable data folder. The file keeps every line; the console shows warnings and errors unless
/// <see cref="ConsoleLevel"/> asks for more. Tests subscribe to <see cref="LineWritten"/> to see what was said.
/// </summary>
public static class Log
{
    static readonly object s_gate = new();
    static StreamWriter? s_file;

    /// <summary>Raised for every line, after it has been written.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    /// <summary>Console output can be silenced for tools that print JSON on stdout.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>The least level the console shows; information lines go to the file only unless asked for (--verbose).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Sends the log to "crease.log" in the given folder as well; a failure to open it is logged and play goes on.</summary>
    public static void OpenFile(string folder)
    {
        lock (s_gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, "crease.log");
                s_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                s_file = null;
                FilePath = null;
                Console.Error.WriteLine($"[error] cannot open the log file in {folder}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (s_gate) CloseFileLocked();
    }

    static void CloseFileLocked()
    {
        s_file?.Dispose();
        s_file = null;
        FilePath = null;
    }

    static void Write(LogLevel level, string message)
    {
        var tag = level switch
        {
            LogLevel.Error => "error",
            LogLevel.Warning => "warning",
            _ => "info",
        };
        lock (s_gate)
        {
            if (ConsoleEnabled && level >= ConsoleLevel)
            {
                var writer = level == LogLevel.Info ? Console.Out : Console.Error;
                writer.WriteLine($"[{tag}] {message}");
            }
            try
            {
                s_file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {message}");
            }
            catch (IOException)
            {
                // A full disk must not end the game; the console still has the line.
            }
        }
        LineWritten?.Invoke(level, message);
    }
}
