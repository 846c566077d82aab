using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.Scene;
using RL = Raylib_cs.Raylib;

namespace Ui.Bench;

/// <summary>A screen of 2,000 images and 500 texts: engine frame against raylib drawing the same rectangles and strings directly; draw calls printed at the end.</summary>
[MemoryDiagnoser]
// In the same process: the window and the GL context live in it.
[InProcess]
public class FrameBench
{
    private IRenderBackend _backend;
    private EngineLoop _loop;
    private SceneRenderer _renderer;
    private readonly Raylib_cs.Color[] _colors = { Raylib_cs.Color.Blue, Raylib_cs.Color.Green, Raylib_cs.Color.Orange, Raylib_cs.Color.Purple };
    private readonly string[] _labels = new string[500];

    [GlobalSetup(Target = nameof(EngineFrame))]
    public void SetupEngine()
    {
        World.Reset();
        _backend = UiScreen.OpenBackend();
        _renderer = new SceneRenderer();
        _loop = new EngineLoop(_backend) { Renderer = _renderer, Throttle = false };
        UiScreen.Grid(UiScreen.NewCanvas().transform, 2000, 500);
        _loop.Run(3);
    }

    [GlobalSetup(Target = nameof(RaylibDirect))]
    public void SetupRaylib()
    {
        _backend = UiScreen.OpenBackend();
        for (int i = 0; i < _labels.Length; i++) _labels[i] = "t" + i * 4;
    }

    [Benchmark(Baseline = true)]
    public void RaylibDirect()
    {
        if (_backend.IsHeadless) return;
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        for (int i = 0; i < 2000; i++) RL.DrawRectangle(i % 50 * 25 + 9, 720 - (i / 50 * 17 + 20) - 7, 22, 14, _colors[i % 4]);
        for (int i = 0; i < 500; i++) { int k = i * 4; RL.DrawText(_labels[i], k % 50 * 25, 720 - (k / 50 * 17 + 20) - 5, 10, Raylib_cs.Color.White); }
        RL.EndDrawing();
    }

    [Benchmark]
    public void EngineFrame() => _loop.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_renderer != null)
            Console.WriteLine($"// engine frame: {_backend.DrawCalls} draw calls, {_renderer.batches} batches, {_renderer.quads} quads, {_renderer.rebuiltGraphics} rebuilt in the last frame, atlas pages {UiAtlas.shared.pageCount}");
        _backend?.Dispose();
    }
}
