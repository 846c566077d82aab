using Lua.Binding;

namespace Lua;

/// <summary>Runs one Lua file in a state with the built-in modules and the registered classes (the "--lua FILE [ARGS...]" command).</summary>
public static class ScriptRunner
{
    private const string PrintSource = @"
local tostring, concat, pack = tostring, table.concat, table.pack
return function(write)
  return function(...)
    local t = pack(...)
    for i = 1, t.n do t[i] = tostring(t[i]) end
    write(concat(t, '\t', 1, t.n))
  end
end";

    /// <summary>Runs file with args (arg as the standalone interpreter sets it); errors and their traceback go to standard error. Returns 0, or 1 on an error.</summary>
    public static int Run(string file, string[] args, Action<LuaState> registerClasses)
        => Run(file, args, registerClasses, Console.Out, Console.Error);

    /// <summary>Same, with explicit output and error writers.</summary>
    public static int Run(string file, string[] args, Action<LuaState> registerClasses, TextWriter output, TextWriter error)
    {
        args ??= Array.Empty<string>();
        byte[] code;
        try { code = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine("lua: cannot open " + file + " (" + e.Message + ")");
            return 1;
        }
        using var lua = new LuaState();
        try
        {
            registerClasses?.Invoke(lua);
            InstallPrint(lua, output);
            lua.SetArgs(file, args);
            string dir = Path.GetDirectoryName(Path.GetFullPath(file));
            // Modules beside the script are found by require, as with the standalone interpreter run from there.
            var package = (LuaTable)lua.GetGlobal("package");
            package["path"] = dir + "/?.lua;" + dir + "/?/init.lua;" + package["path"];
            package.Dispose();
            RunChunk(lua, code, file, args);
            output.Flush();
            return 0;
        }
        catch (LuaException e)
        {
            output.Flush();
            error.WriteLine("lua: " + e.Message);
            if (e.LuaTraceback.Length > 0) error.WriteLine(e.LuaTraceback);
            if (e.InnerException != null) error.WriteLine(e.InnerException.ToString());
            return 1;
        }
    }

    private static void RunChunk(LuaState lua, byte[] code, string file, string[] args)
    {
        // The chunk also receives the arguments as "...", like the standalone interpreter.
        using LuaFunction chunk = lua.Load(code, file);
        chunk.Call(args.Cast<object>().ToArray());
    }

    // print goes through the host's writer so it interleaves correctly with error output.
    private static void InstallPrint(LuaState lua, TextWriter output)
    {
        var builder = (LuaFunction)lua.DoString(PrintSource, "=print")[0];
        var print = (LuaFunction)builder.Call((Action<string>)output.WriteLine)[0];
        lua.SetGlobal("print", print);
        print.Dispose();
        builder.Dispose();
    }
}
