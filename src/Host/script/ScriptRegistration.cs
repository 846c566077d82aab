using Lua.Binding;

namespace Host;

/// <summary>What the script host adds to the application: its classes and the engine's kinds for the scripts, and the boot's script-host stage.</summary>
public static class ScriptRegistration
{
    /// <summary>The script host's classes and the engine kinds the scripts reach.</summary>
    public static LuaClassList LuaClasses()
    {
        var list = new LuaClassList()
            .Add(typeof(CS_GetComponent), "CS.CS_GetComponent");
        foreach (var kind in EngineKinds.All())
        {
            list.Entries.AddRange(kind.Entries);
            list.Values.AddRange(kind.Values);
            list.Rules.AddFrom(kind.Rules);
        }
        return list;
    }

    /// <summary>Fills the boot's script-host stage.</summary>
    public static void FillBootStages()
    {
        BootStages.CreateScriptHost = () => new LuaManager();
        BootStages.StartLuaRoutine = LuaRoutines.Start;
        // Sockets the scripts open hand their frames to the running host's "Protocol_Receive".
        ClientNet.ProtocolReceiverHost.Lookup = () => ClientNet.LuaProtocolReceiver.Bind(LuaManager.Instance?.LuaEnv);
    }
}
