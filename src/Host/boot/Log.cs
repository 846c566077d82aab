using Engine.Core;

namespace Host;

/// <summary>The host's logging front: silent unless the debug-print flag is on; text written unchanged.</summary>
public static class Log
{
    /// <summary>Writes a plain message when the debug-print flag is on.</summary>
    public static void Message(object obj) => Message(obj, null);

    /// <summary>Writes a plain message (with its context object) when the debug-print flag is on.</summary>
    public static void Message(object obj, object context)
    {
        if (!Main.isLuaDebugPrint) return;
        EngineLogEnabled();
        EngineLog.Message(context == null ? obj : $"{obj} {context}");
        EngineLogDisabled();
    }

    /// <summary>Writes an error when the debug-print flag is on; the filter is not touched.</summary>
    public static void Error(object obj) => Error(obj, null);

    /// <summary>Writes an error (with its context object) when the debug-print flag is on.</summary>
    public static void Error(object obj, object context)
    {
        if (!Main.isLuaDebugPrint) return;
        EngineLog.Error(context == null ? obj : $"{obj} {context}");
    }

    /// <summary>Lets every level through the engine log.</summary>
    public static void EngineLogEnabled() => EngineLog.Filter = LogLevel.Message;

    /// <summary>Lets only warnings and errors through the engine log.</summary>
    public static void EngineLogDisabled() => EngineLog.Filter = LogLevel.Warning;
}
