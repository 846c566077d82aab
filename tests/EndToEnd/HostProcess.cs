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

    /// <summary>The build configuration of the tests (the host and tools are taken from the same).</summary>
    public static string Configuration => AppContext.BaseDirectory.Contains("/Release/") ? "Release" : "Debug";

    /// <summary>The host built in the same configuration as the tests.</summary>
    public static string HostDll => Path.Combine(RepoRoot, "src", "Host", "bin", Configuration, "net10.0", "Host.dll");

    public sealed record Result(int ExitCode, string Output);

    /// <summary>Runs the host with the arguments (in workingDir when given); kills it after the time limit.</summary>
    public static Result Run(IEnumerable<string> args, TimeSpan limit, IDictionary<string, string> env = null, string workingDir = null) =>
        Start(args, env, workingDir).Wait(limit);

    /// <summary>Starts the host; its output is collected as it comes.</summary>
    public static Running Start(IEnumerable<string> args, IDictionary<string, string> env = null, string workingDir = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDir != null) psi.WorkingDirectory = workingDir;
        psi.ArgumentList.Add(HostDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        var p = new Process { StartInfo = psi };
        var running = new Running(p);
        p.OutputDataReceived += (_, e) => running.Add(e.Data);
        p.ErrorDataReceived += (_, e) => running.Add(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return running;
    }

    /// <summary>A host process that is running, with its output so far.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _p;
        private readonly StringBuilder _output = new();
        private Result _result;

        public Running(Process p) { _p = p; }

        internal void Add(string line)
        {
            if (line != null) lock (_output) _output.AppendLine(line);
        }

        /// <summary>Everything printed so far.</summary>
        public string Output
        {
            get { lock (_output) return _output.ToString(); }
        }

        /// <summary>Waits (bounded) until the output holds the text; false when the process ended or the time ran out first.</summary>
        public bool WaitForOutput(string text, TimeSpan limit)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < limit)
            {
                if (Output.Contains(text)) return true;
                if (_p.HasExited) return Output.Contains(text);
                Thread.Sleep(50);
            }
            return false;
        }

        /// <summary>Waits for the end; kills the process (and what it started) after the time limit.</summary>
        public Result Wait(TimeSpan limit)
        {
            if (_result != null) return _result;
            if (!_p.WaitForExit(limit))
            {
                _p.Kill(entireProcessTree: true);
                _p.WaitForExit();
                return _result = new Result(-999, Output + "\n(killed after " + limit + ")");
            }
            _p.WaitForExit();
            return _result = new Result(_p.ExitCode, Output);
        }

        /// <summary>Ends the process if it still runs.</summary>
        public void Dispose()
        {
            Wait(TimeSpan.Zero);
            _p.Dispose();
        }
    }
}
