using Lua.Binding;

namespace Host;

/// <summary>Builds the game's Lua state: built-in modules, every subsystem's classes under the memory limit, the error report, and no way to load code from the disk.</summary>
internal static class ScriptState
{
    /// <summary>Registers every subsystem's classes and applies the memory limit; the application sets it (it knows the subsystems).</summary>
    public static Action<LuaState> RegisterClasses = _ => { };

    static ScriptState() => HostState.Join(typeof(ScriptState));

    // require finds only the built-in modules (package.preload) and, once added, the host loader.
    private const string NoDiskLoaders = @"
local searchers = package.searchers
for i = #searchers, 2, -1 do searchers[i] = nil end
package.path = ''
package.cpath = ''
package.loadlib = nil
dofile = nil
loadfile = nil";

    /// <summary>A new state for host.</summary>
    public static LuaState Create(LuaManager host)
    {
        var lua = new LuaState();
        try
        {
            RegisterClasses(lua);
            lua.DoString(NoDiskLoaders, "=host");
            lua.ErrorReport = ex => LuaErrorReport.Report(host, ex);
            return lua;
        }
        catch
        {
            lua.Dispose();
            throw;
        }
    }
}
