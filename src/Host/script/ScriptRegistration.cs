using Lua.Binding;

namespace Host;

/// <summary>What the script host adds to the application: its classes for the scripts and the boot's script-host stage.</summary>
public static class ScriptRegistration
{
    /// <summary>The script host's classes the scripts reach.</summary>
    public static LuaClassList LuaClasses() => new LuaClassList()
        .Add(typeof(CS_GetComponent), "CS.CS_GetComponent");

    /// <summary>Fills the boot's script-host stage.</summary>
    public static void FillBootStages()
    {
        BootStages.CreateScriptHost = () => new LuaManager();
    }
}
