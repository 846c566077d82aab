using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Engine.Bench -- --filter '*'
// FrameLoopBench: 10,000 empty Updates per frame against a plain virtual loop (target: within 2x, 0 B).
// RoutineFrameBench: 2,000 waiting routines per frame against stepping the same iterators by hand.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
