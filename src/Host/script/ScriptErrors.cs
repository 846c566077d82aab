using Engine.Core;
using Lua.Binding;

namespace Host;

/// <summary>Writes script errors that end a host notification to the engine log, one line per error text however often it repeats in a row.</summary>
public static class ScriptErrors
{
    private static string lastText;
    private static int repeats;

    static ScriptErrors() => HostState.Join(typeof(ScriptErrors));

    /// <summary>Logs that the named script call ended in e (a repeat of the previous text is counted, not written).</summary>
    public static void Log(string what, LuaException e)
    {
        string text = "SCRIPT: " + what + " failed: " + e.Message;
        if (text == lastText)
        {
            repeats++;
            return;
        }
        if (repeats > 0) EngineLog.Error($"SCRIPT: the previous error repeated {repeats} more time(s)");
        lastText = text;
        repeats = 0;
        EngineLog.Error(e.LuaTraceback.Length > 0 ? text + "\n" + e.LuaTraceback : text);
    }
}
