using Lua.Binding;

namespace Lua.Tests.Modules;

/// <summary>A state with rapidjson required as the global json, and scripts run to one text result.</summary>
public abstract class RapidJsonScripts : IDisposable
{
    protected readonly LuaState lua = new();

    protected RapidJsonScripts() => lua.DoString("json = require 'rapidjson'");

    public void Dispose() { lua.Adopt(); lua.Dispose(); } // the runner may end a test on another thread

    protected string Run(string script) => Convert.ToString(lua.DoString(script).FirstOrDefault(), System.Globalization.CultureInfo.InvariantCulture);
}
