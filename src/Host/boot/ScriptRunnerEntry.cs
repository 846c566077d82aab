namespace Host;

/// <summary>`--lua FILE [ARGS...]`: one Lua file in a state with the built-in modules and the host's classes.</summary>
internal static class ScriptRunnerEntry
{
    public static int Run(string file, string[] args) => Lua.ScriptRunner.Run(file, args, HostLuaClasses.Register);
}
