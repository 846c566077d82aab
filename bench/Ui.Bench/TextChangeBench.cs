using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace Ui.Bench;

/// <summary>A 1,000-widget screen (800 images, 200 texts): a frame where nothing changes against one where one text changes; rebuilt elements printed at the end.</summary>
[MemoryDiagnoser]
// In the same process: the window and the GL context live in it.
[InProcess]
public class TextChangeBench
{
    private IRenderBackend _backend;
    private EngineLoop _loop;
    private SceneRenderer _renderer;
    private List<Text> _texts;
    private int _n, _maxRebuilt;
    private readonly string[] _values = { "alpha", "beta" };

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        _backend = UiScreen.OpenBackend();
        _renderer = new SceneRenderer();
        _loop = new EngineLoop(_backend) { Renderer = _renderer, Throttle = false };
        _texts = UiScreen.Grid(UiScreen.NewCanvas().transform, 800, 200);
        _loop.Run(3);
    }

    [Benchmark(Baseline = true)]
    public void NothingChanges()
    {
        _loop.RunFrame();
        _maxRebuilt = Math.Max(_maxRebuilt, _renderer.rebuiltGraphics);
    }

    [Benchmark]
    public void OneTextChanges()
    {
        _texts[137].text = _values[++_n & 1];
        _loop.RunFrame();
        _maxRebuilt = Math.Max(_maxRebuilt, _renderer.rebuiltGraphics);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// most elements rebuilt in one frame: {_maxRebuilt}");
        _backend?.Dispose();
    }
}
