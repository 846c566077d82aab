using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;

namespace Boot.Bench;

/// <summary>
/// Whole-process start of the host to its first presented frame (the loading screen), against the same
/// runtime starting the host only to print its help. Run under a display: xvfb-run -a dotnet run -c Release -- --filter '*'.
/// The configuration server is a closed local port, so the fetch fails at once and the retry box is drawn.
/// </summary>
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class StartupBench
{
    private string _hostDll, _userData;

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.sln"))) dir = dir.Parent;
        _hostDll = Path.Combine(dir!.FullName, "src", "Host", "bin", "Release", "net10.0", "Host.dll");
        if (!File.Exists(_hostDll)) throw new FileNotFoundException("build the host in Release first", _hostDll);
        _userData = Directory.CreateTempSubdirectory("boot-bench").FullName;
    }

    [Benchmark(Baseline = true, Description = "runtime start + host --help")]
    public int HelpOnly() => Run("--help");

    [Benchmark(Description = "host to first frame in a window")]
    public int FirstFrame() => Run("--frames", "1", "--user-data", _userData, "--config-url", "http://127.0.0.1:9/");

    [Benchmark(Description = "host to first frame, headless")]
    public int FirstFrameHeadless() => Run("--headless", "--frames", "1", "--user-data", _userData, "--config-url", "http://127.0.0.1:9/");

    private int Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(_hostDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60000)) { p.Kill(true); throw new TimeoutException("host did not exit"); }
        if (p.ExitCode != 0) throw new InvalidOperationException("host exited with " + p.ExitCode);
        return p.ExitCode;
    }
}
