using Lua.Binding;

namespace Host;

/// <summary>Builds the game's Lua state: built-in modules, every subsystem's classes under the memory limit, the error report, and no way to load code from the disk.</summary>
internal static class ScriptState
{
    /// <summary>Registers every subsystem's classes and applies the memory limit; the application sets it (it knows the subsystems).</summary>
    public static Action<LuaState> RegisterClasses = _ => { };

    static ScriptState() => HostState.Join(typeof(ScriptState));

    // require finds only the built-in modules (package.preload) and, once added, the host loader; no code comes from the disk.
    // Lua runs xpcall's message handler and finalizers with hooks off, so there a loop could not be stopped: the handler
    // is skipped for the interrupt error, finalizers are not offered, and the hook cannot be taken away.
    private const string Sandbox = @"
local searchers = package.searchers
for i = #searchers, 2, -1 do searchers[i] = nil end
package.path = ''
package.cpath = ''
package.loadlib = nil
dofile = nil
loadfile = nil
local base_xpcall, base_setmetatable, find, type, rawget, error = xpcall, setmetatable, string.find, type, rawget, error
local INTERRUPTED = '" + LuaState.InterruptedMessage + @"'
xpcall = function(f, msgh, ...)
  if type(msgh) ~= 'function' then return base_xpcall(f, msgh, ...) end
  return base_xpcall(f, function(e)
    if type(e) == 'string' and find(e, INTERRUPTED, 1, true) then return e end
    return msgh(e)
  end, ...)
end
setmetatable = function(t, mt)
  if type(mt) == 'table' and rawget(mt, '__gc') ~= nil then error('setmetatable: __gc finalizers are not available to game scripts', 2) end
  return base_setmetatable(t, mt)
end
debug.sethook = nil
debug.setmetatable = nil";

    /// <summary>A new state for host.</summary>
    public static LuaState Create(LuaManager host)
    {
        var lua = new LuaState();
        try
        {
            RegisterClasses(lua);
            ScriptWatchdog.Watch(lua);
            lua.DoString(Sandbox, "=host");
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
