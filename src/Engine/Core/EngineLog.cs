using System.Collections.Concurrent;
using System.Text;

namespace Engine.Core;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel { Message = 0, Warning = 1, Error = 2 }

/// <summary>The engine's log: levels, a level filter, console and a log file in the user data folder.</summary>
/// <remarks>Every member is safe on any thread. Lines written directly reach the listeners on the writing thread;
/// threads that must not run outside code (socket completions) post their lines, which the main thread writes.</remarks>
public static class EngineLog
{
    /// <summary>Most lines posted and not yet written; later ones are counted and dropped.</summary>
    public const int PostedCapacity = 4096;

    private static readonly object Gate = new();
    private static StreamWriter _file;
    private static volatile int _filter = (int)LogLevel.Message;

    private static readonly ConcurrentQueue<(LogLevel level, string text, bool always)> _posted = new();
    private static int _postedCount;
    private static int _postedDropped;

    /// <summary>Lowest level that passes the filter.</summary>
    public static LogLevel Filter
    {
        get => (LogLevel)_filter;
        set => _filter = (int)value;
    }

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
            _file?.Dispose();
            _file = null;
            FilePath = null;
            Directory.CreateDirectory(folder);
            FilePath = Path.Combine(folder, fileName);
            _file = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    /// <summary>Writes what other threads posted, then closes the log file; later lines go to the console only.</summary>
    public static void CloseFile()
    {
        DrainPosted();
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
        if (Passes(level)) WriteLine(level, obj?.ToString() ?? "Null");
    }

    /// <summary>Writes one line at the given level whatever the filter says, leaving the filter as it is.</summary>
    public static void WritePastFilter(LogLevel level, object obj) => WriteLine(level, obj?.ToString() ?? "Null");

    /// <summary>Queues one line from any thread without running outside code; the main thread writes it (filter applied then) in <see cref="DrainPosted"/>.</summary>
    public static void Post(LogLevel level, object obj) => Enqueue(level, obj?.ToString() ?? "Null", false);

    /// <summary>Queues one line that is written whatever the filter says when drained.</summary>
    public static void PostPastFilter(LogLevel level, object obj) => Enqueue(level, obj?.ToString() ?? "Null", true);

    /// <summary>Number of posted lines not yet written.</summary>
    public static int PostedPending => Volatile.Read(ref _postedCount);

    /// <summary>Writes the lines posted before this call, in order (main thread: the frame loop calls it every frame).</summary>
    public static void DrainPosted()
    {
        int n = Volatile.Read(ref _postedCount);
        while (n-- > 0 && _posted.TryDequeue(out var line))
        {
            Interlocked.Decrement(ref _postedCount);
            if (line.always) WriteLine(line.level, line.text);
            else Write(line.level, line.text);
        }
        int dropped = Interlocked.Exchange(ref _postedDropped, 0);
        if (dropped > 0) Write(LogLevel.Error, $"ENGINE: {dropped} log lines posted from other threads were dropped (more than {PostedCapacity} waiting)");
    }

    private static void Enqueue(LogLevel level, string text, bool always)
    {
        // The count is claimed first, so the queue never holds more than the capacity.
        if (Interlocked.Increment(ref _postedCount) > PostedCapacity)
        {
            Interlocked.Decrement(ref _postedCount);
            Interlocked.Increment(ref _postedDropped);
            return;
        }
        _posted.Enqueue((level, text, always));
    }

    private static void WriteLine(LogLevel level, string text)
    {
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
