using System.Diagnostics;

namespace Engine.Tests.Support;

/// <summary>Runs this test assembly as a child process in a role of <see cref="ChildMain"/>, with a time limit.</summary>
public static class ChildProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>Runs the role with extra environment (a null value removes a variable); kills it after the limit.</summary>
    public static Result Run(string role, IDictionary<string, string> env, TimeSpan limit, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(ChildMain).Assembly.Location);
        psi.ArgumentList.Add(role);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new Result(-1, output.Result, errors.Result + $"\n(killed after {limit.TotalSeconds:F0} s)");
        }
        return new Result(p.ExitCode, output.Result, errors.Result);
    }
}
