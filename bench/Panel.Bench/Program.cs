using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Panel.Bench -- --filter '*TweenHelperBench*'
// TweenHelperBench: 10,000 running TweenHelper moves per frame against a plain loop with the same easing (target ≤ 2x, 0 B).

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
