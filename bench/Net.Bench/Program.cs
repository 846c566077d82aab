using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "memory")
{
    await Net.Bench.ConnectionMemory.RunAsync();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
