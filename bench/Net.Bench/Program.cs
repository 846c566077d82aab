using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "memory")
{
    await Net.Bench.ConnectionMemory.RunAsync();
    return;
}
if (args.Length > 0 && args[0] == "burst")
{
    Net.Bench.BurstMemory.Run(args[1..]);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
