using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "memory")
{
    Content.Bench.MemoryProbe.Run();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
