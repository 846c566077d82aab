using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "probe") { Panel.Bench.Probe.Run(); return; }
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
