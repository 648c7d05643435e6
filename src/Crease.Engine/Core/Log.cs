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

    sealed class State
    {
        public StreamWriter? file;
        public Action<LogLevel, string>? lineWritten;
        public bool ConsoleEnabled = true;
        public LogLevel ConsoleLevel = LogLevel.Warning;
        public string? FilePath;
    }

    static State S => ContextSlot<State>.Value;

    /// <summary>Raised for every line, after it has been written.</summary>
    public static event Action<LogLevel, string>? LineWritten { add => S.lineWritten += value; remove => S.lineWritten -= value; }

    /// <summary>Console output can be silenced for tools that print JSON on stdout.</summary>
    public static bool ConsoleEnabled { get => S.ConsoleEnabled; set => S.ConsoleEnabled = value; }

    /// <summary>The least level the console shows; information lines go to the file only unless asked for (--verbose).</summary>
    public static LogLevel ConsoleLevel { get => S.ConsoleLevel; set => S.ConsoleLevel = value; }

    public static string? FilePath { get => S.FilePath; private set => S.FilePath = value; }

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
                // Never through a link planted under the log's name: lines go to the folder's own file or nowhere.
                S.file = new StreamWriter(DataFolderFile.Open(path, FileMode.Append, FileAccess.Write)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                S.file = null;
                FilePath = null;
                WriteConsole(Console.Error, $"[error] cannot open the log file in {folder}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (s_gate) CloseFileLocked();
    }

    static void CloseFileLocked()
    {
        var file = S.file;
        S.file = null;
        FilePath = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A line that could not be written (a full disk) is retried at close and fails again; the
            // game is on its way out, and must get there.
        }
    }

    // A console that cannot be written (output sent to a full device) must not end the game either.
    static void WriteConsole(TextWriter writer, string line)
    {
        try
        {
            writer.WriteLine(line);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>One line at the given level; what a sink that is handed the log calls.</summary>
    public static void Write(LogLevel level, string message)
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
                WriteConsole(level == LogLevel.Info ? Console.Out : Console.Error, $"[{tag}] {message}");
            }
            try
            {
                S.file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {message}");
            }
            catch (IOException)
            {
                // A full disk must not end the game; the console still has the line.
            }
        }
        S.lineWritten?.Invoke(level, message);
    }
}
