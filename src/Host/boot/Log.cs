using Engine.Core;

namespace Host;

/// <summary>The host's logging front: silent unless the debug-print flag is on; text written unchanged; safe on any thread.</summary>
public static class Log
{
    /// <summary>Writes a plain message when the debug-print flag is on.</summary>
    public static void Message(object obj) => Message(obj, null);

    /// <summary>Writes a plain message (with its context object) when the debug-print flag is on.</summary>
    /// <remarks>The message passes the engine's filter without the filter being changed: a switch of the
    /// process-wide filter would race with other threads and undo what the scripts set.</remarks>
    public static void Message(object obj, object context)
    {
        if (!Main.isLuaDebugPrint) return;
        EngineLog.WritePastFilter(LogLevel.Message, Join(obj, context));
    }

    /// <summary>Writes an error when the debug-print flag is on; the filter is not touched.</summary>
    public static void Error(object obj) => Error(obj, null);

    /// <summary>Writes an error (with its context object) when the debug-print flag is on.</summary>
    public static void Error(object obj, object context)
    {
        if (!Main.isLuaDebugPrint) return;
        EngineLog.Error(Join(obj, context));
    }

    /// <summary>The form of <see cref="Message(object)"/> for threads that must only queue (socket completions): the main thread writes the line.</summary>
    public static void Post(object obj)
    {
        if (!Main.isLuaDebugPrint) return;
        EngineLog.PostPastFilter(LogLevel.Message, obj);
    }

    /// <summary>Lets every level through the engine log.</summary>
    public static void EngineLogEnabled() => EngineLog.Filter = LogLevel.Message;

    /// <summary>Lets only warnings and errors through the engine log.</summary>
    public static void EngineLogDisabled() => EngineLog.Filter = LogLevel.Warning;

    private static object Join(object obj, object context) => context == null ? obj : $"{obj} {context}";
}
