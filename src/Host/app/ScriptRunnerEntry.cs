namespace Host;

/// <summary>`--lua FILE [ARGS...]`: one Lua file in a state with the built-in modules and the host's classes.</summary>
internal static class ScriptRunnerEntry
{
    public static int Run(string file, string[] args) => Lua.ScriptRunner.Run(file, args, HostLuaClasses.Register);

    /// <summary>`--lua-annotations PATH`: the annotation file of every class the scripts reach.</summary>
    public static int WriteAnnotations(string path)
    {
        try
        {
            using var lua = new Lua.Binding.LuaState();
            HostLuaClasses.Register(lua);
            Lua.Binding.AnnotationWriter.WriteFile(lua, path);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("host: cannot write " + path + ": " + e.Message);
            return 1;
        }
    }
}
