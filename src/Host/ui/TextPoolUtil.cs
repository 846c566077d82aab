using Engine.Ui;
using Lua.Binding;

namespace Host;

/// <summary>Fills text labels from the scripts' text pool.</summary>
public static class TextPoolUtil
{
    /// <summary>Puts the pool's text for id into the label; a missing pool, id or text leaves the label as it is.</summary>
    internal static void SetTextById(Text text, string id)
    {
        // A closing game runs no more script calls (they would only be interrupted).
        if (text == null || Engine.Core.Application.IsQuitting) return;
        var host = LuaManager.Instance;
        var pool = host?.GetTextInPool;
        if (pool == null || host.LuaEnv == null || host.LuaEnv.IsClosed) return;
        string found;
        try { found = pool(id); }
        catch (LuaException e)
        {
            ScriptErrors.Log("GetStringTextPool", e);
            return;
        }
        if (found != null) text.text = found;
    }
}
