using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "restarts")
{
    Script.Bench.RestartProbe.Run();
    return;
}
if (args.Length > 0 && args[0] == "watch")
{
    Script.Bench.InterruptCheckProbe.Run();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
