using System.Diagnostics;
using System.Text;

namespace EndToEnd;

/// <summary>Runs the built host as a child process with a time limit and collects its output.</summary>
public static class HostProcess
{
    /// <summary>The repository root (the folder holding Game.sln).</summary>
    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Game.sln"))) return d.FullName;
            throw new InvalidOperationException("Game.sln not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The host built in the same configuration as the tests.</summary>
    public static string HostDll
    {
        get
        {
            string config = AppContext.BaseDirectory.Contains("/Release/") ? "Release" : "Debug";
            return Path.Combine(RepoRoot, "src", "Host", "bin", config, "net10.0", "Host.dll");
        }
    }

    public sealed record Result(int ExitCode, string Output);

    /// <summary>Runs the host with the arguments (in workingDir when given); kills it after the time limit.</summary>
    public static Result Run(IEnumerable<string> args, TimeSpan limit, IDictionary<string, string> env = null, string workingDir = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDir != null) psi.WorkingDirectory = workingDir;
        psi.ArgumentList.Add(HostDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (output) return new Result(-999, output + "\n(killed after " + limit + ")");
        }
        p.WaitForExit();
        lock (output) return new Result(p.ExitCode, output.ToString());
    }
}
