using System.Diagnostics;
using System.Runtime.CompilerServices;
using Lua.Binding;
using Lua.Tests.Binding;

namespace Lua.Tests.Support;

/// <summary>Entry point when a test starts this assembly as a child process, for work that could take the process down
/// ("dotnet Lua.Tests.dll lua FILE", "... host-allocations FILE", "... test TYPE METHOD").</summary>
public static class ChildMain
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "lua") return ScriptRunner.Run(args[1], Array.Empty<string>(), Register);
        if (args.Length == 2 && args[0] == "host-allocations") return HostAllocations(args[1]);
        if (args.Length == 3 && args[0] == "test") return Isolation.RunHere(args[1], args[2]);
        Console.Error.WriteLine("usage: Lua.Tests.dll lua FILE | host-allocations FILE | test TYPE METHOD");
        return 2;
    }

    public static void Register(LuaState s)
    {
        s.Register(Registry.Classes());
        s.Register(SafetyRegistry.Classes());
    }

    /// <summary>Runs the script, then makes Lua values from C# outside any Lua call (as the frame loop does), ticks and collects;
    /// prints the errors the state reported.</summary>
    private static int HostAllocations(string file)
    {
        using var lua = new LuaState();
        Register(lua);
        var reports = new List<string>();
        lua.ErrorReport = e => reports.Add(e.Message);
        var script = lua.Load(File.ReadAllBytes(file), "script");
        script.Call();
        using var t = lua.NewTable();
        for (int i = 0; i < 200_000; i++)
        {
            t["k" + (i % 1000)] = "value " + i;
            using var u = lua.NewTable();
        }
        for (int i = 0; i < 100_000 && reports.Count == 0; i++) lua.Tick();
        script.Call();
        try { lua.Collect(); }
        catch (LuaException e) { Console.WriteLine("collect threw: " + e.Message); }
        foreach (string r in reports) Console.WriteLine("reported: " + r);
        Console.WriteLine("done " + lua.DoString("return 1 + 1")[0]);
        return 0;
    }
}

/// <summary>Runs a Lua script with the test classes in a child process and reports how it ended.</summary>
public static class ChildScript
{
    public static (int Code, string Output, string Error) Run(string script, int timeoutSeconds = 60)
    {
        string file = Path.Combine(Path.GetTempPath(), "lua-child-" + Guid.NewGuid().ToString("N") + ".lua");
        File.WriteAllText(file, script);
        try { return Isolation.Start(timeoutSeconds, "lua", file); }
        finally { File.Delete(file); }
    }
}

/// <summary>Runs a test's body in a child process, so that a fault which would crash the process fails that test only.</summary>
/// <remarks>Use as the first line of the test: <c>if (Isolation.Parent(this)) return;</c> — in the test run it starts the child
/// and checks it succeeded; in the child it returns false and the body runs.</remarks>
public static class Isolation
{
    private const string ChildVariable = "LUA_TESTS_CHILD";

    public static bool Parent(object test, [CallerMemberName] string method = null)
    {
        if (Environment.GetEnvironmentVariable(ChildVariable) == "1") return false;
        var (code, output, error) = Start(120, "test", test.GetType().FullName, method);
        Assert.True(code == 0, "the child running " + method + " ended with " + code + "\n" + output + error);
        return true;
    }

    public static (int Code, string Output, string Error) Start(int timeoutSeconds, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment[ChildVariable] = "1";
        psi.ArgumentList.Add(typeof(ChildMain).Assembly.Location);
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            p.WaitForExit();
            return (-1, output.Result, error.Result + "\n(killed after " + timeoutSeconds + " s)");
        }
        return (p.ExitCode, output.Result, error.Result);
    }

    /// <summary>In the child: constructs the test class, runs the method, disposes; 0 when it passed.</summary>
    public static int RunHere(string type, string method)
    {
        object test = Activator.CreateInstance(typeof(ChildMain).Assembly.GetType(type, true));
        try
        {
            test.GetType().GetMethod(method).Invoke(test, null);
            return 0;
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            Console.Error.WriteLine(e.InnerException);
            return 1;
        }
        finally { (test as IDisposable)?.Dispose(); }
    }
}
