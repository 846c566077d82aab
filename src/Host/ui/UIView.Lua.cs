using Lua.Binding;

namespace Host;

public partial class UIView
{
    /// <summary>The members the view puts into its table besides the widgets.</summary>
    internal static readonly string[] MemberKeys = { "gameObject", "transform", "Buttons", "Texts", "images", "transforms", "sprites" };

    // The state the table belongs to: after a restart the registered host has a new state, and the old table is gone with the old one.
    private LuaState tableState;

    /// <summary>True while the table exists, belongs to the running script host's state and has not been given back.</summary>
    internal bool TableUsable
    {
        get
        {
            if (uiTable == null || tableState == null || tableState.IsClosed) return false;
            var host = LuaManager.Instance;
            return host != null && ReferenceEquals(host.LuaEnv, tableState);
        }
    }

    private void FillMembers()
    {
        SetMember("gameObject", gameObject);
        SetMember("transform", transform);
        SetMember("Buttons", Btns);
        SetMember("Texts", Texts);
        SetMember("images", images);
        SetMember("transforms", transforms);
        SetMember("sprites", sprites);
    }

    private void SetMember(string key, object value)
    {
        if (TableUsable) uiTable[key] = value;
    }

    // The script's own definitions land in the table: it is the chunk's environment.
    private bool RunScript(byte[] script)
    {
        try
        {
            tableState.DoBytes(script, luaName, uiTable);
            return true;
        }
        catch (LuaException e)
        {
            ScriptErrors.Log(luaName, e);
            return false;
        }
    }

    /// <summary>Calls the function funcName of the table (or of the globals through "__index"); true when it existed and was called.</summary>
    internal bool CallLuaFunction(string funcName)
    {
        if (!TableUsable || string.IsNullOrEmpty(funcName)) return false;
        using var f = LuaLookup.Function(uiTable, funcName);
        if (f == null) return false;
        try { f.Call(); }
        catch (LuaException e) { ScriptErrors.Log(luaName + " " + funcName, e); }
        return true;
    }

    // Per frame: one call without allocation; a function of a state that was closed meanwhile is dropped.
    private void CallEachFrame(ref LuaFunction f, string what)
    {
        var call = f;
        if (call == null) return;
        if (call.State.IsClosed)
        {
            f = null;
            return;
        }
        try { call.Call(); }
        catch (LuaException e) { ScriptErrors.Log(luaName + " " + what, e); }
    }

    private void DropFrameFunctions()
    {
        lua_update?.Dispose();
        lua_lateUpdate?.Dispose();
        lua_update = null;
        lua_lateUpdate = null;
    }

    /// <summary>True when a live view of a full-screen panel whose own object is active is among the created views.</summary>
    internal static bool HasFullScreenUI()
    {
        foreach (var v in s_uiViews)
            if (v && v.isFullScreen && v.gameObject.activeSelf) return true;
        return false;
    }

    /// <summary>Tells the scripts whether a full-screen panel shows ("Camera3DRenderOff") or none does ("Camera3DRenderOn", and the frame rate back to normal).</summary>
    internal void CheckFullScreenUI() => CheckFullScreen();

    internal static void CheckFullScreen()
    {
        var host = LuaManager.Instance;
        if (!HasFullScreenUI())
        {
            ScriptCall.Run(host?.Camera3DRenderOn, "Camera3DRenderOn");
            GameFrameUpdateManager.Instance.SetFPSNormal();
        }
        else ScriptCall.Run(host?.Camera3DRenderOff, "Camera3DRenderOff");
    }
}
