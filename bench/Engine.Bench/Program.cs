using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Engine.Bench -- --filter '*'
// FrameLoopBench: 10,000 empty Updates per frame against a plain virtual loop (target: within 2x, 0 B).
// RoutineFrameBench: 2,000 waiting routines per frame against stepping the same iterators by hand.
// TweenFrameBench: 1,000 running tweens per frame (alone, or in 100 sequences) against a hand-written loop moving as many placements (0 B).
// TweenCreateBench: making and killing 1,000 tweens with a warm pool (0 B).
// AnimationFrameBench: 1,000 playing clips (4 curves each) per frame against a hand-written loop setting the same values (0 B).
// RaycastBench: one ray against 10,000 static boxes and spheres, the tree against a loop over every collider (target ≤ 5 µs per ray).
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
