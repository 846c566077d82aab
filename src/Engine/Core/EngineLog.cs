using System.Text;

namespace Engine.Core;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel { Message = 0, Warning = 1, Error = 2 }

/// <summary>The engine's log: levels, a level filter, console and a log file in the user data folder.</summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static StreamWriter _file;

    /// <summary>Lowest level that passes the filter.</summary>
    public static LogLevel Filter { get; set; } = LogLevel.Message;

    /// <summary>Whether lines also go to the console.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Raised for every line that passes the filter (tests and overlays listen).</summary>
    public static event Action<LogLevel, string> LineWritten;

    /// <summary>Path of the current log file, or null when logging to the console only.</summary>
    public static string FilePath { get; private set; }

    /// <summary>Opens (appends to) the log file in the given folder.</summary>
    public static void OpenFile(string folder, string fileName = "host.log")
    {
        lock (Gate)
        {
            CloseFile();
            Directory.CreateDirectory(folder);
            FilePath = Path.Combine(folder, fileName);
            _file = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    /// <summary>Closes the log file; later lines go to the console only.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
    }

    /// <summary>Whether a line of this level passes the filter.</summary>
    public static bool Passes(LogLevel level) => level >= Filter;

    /// <summary>Writes a plain message.</summary>
    public static void Message(object obj) => Write(LogLevel.Message, obj);

    /// <summary>Writes a warning.</summary>
    public static void Warning(object obj) => Write(LogLevel.Warning, obj);

    /// <summary>Writes an error.</summary>
    public static void Error(object obj) => Write(LogLevel.Error, obj);

    /// <summary>Writes one line at the given level when it passes the filter; the text is written unchanged.</summary>
    public static void Write(LogLevel level, object obj)
    {
        if (!Passes(level)) return;
        string text = obj?.ToString() ?? "Null";
        lock (Gate)
        {
            if (ConsoleEnabled)
            {
                if (level == LogLevel.Message) Console.Out.WriteLine(text);
                else Console.Error.WriteLine(text);
            }
            _file?.WriteLine(text);
        }
        var listeners = LineWritten;
        if (listeners == null) return;
        // Errors are logged from the frame loop's catch blocks: a failing listener must not throw from there.
        try { listeners(level, text); }
        catch (Exception e)
        {
            lock (Gate) Console.Error.WriteLine($"ENGINE: log listener failed: {e}");
        }
    }
}
