using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Skeleton;
using Engine.Ui;

namespace Ui.Bench;

/// <summary>100 skeletons of 30 bones and 40 attachments, animated and drawn each frame, against the same 4,000 quads as static images of the same page.</summary>
[MemoryDiagnoser]
[InProcess]
public class SkeletonBench
{
    private const int Count = 100, Bones = 30, Attachments = 40, Cell = 16;
    private IRenderBackend _backend;
    private EngineLoop _loop;
    private SceneRenderer _renderer;

    [GlobalSetup(Target = nameof(StaticImages))]
    public void SetupImages()
    {
        Open();
        var page = Page();
        var canvas = UiScreen.NewCanvas().transform;
        for (int s = 0; s < Count; s++)
            for (int a = 0; a < Attachments; a++)
            {
                var rt = UiScreen.Rect(canvas, "q", Place(s) + new Vector2(a % 8 * 6 - 24, a / 8 * 10 - 25), new Vector2(Cell, Cell));
                var img = rt.gameObject.AddComponent<RawImage>();
                img.texture = page;
                img.uvRect = new Rect(a % 16 / 16f, 1 - (a / 16 + 1) / 16f, 1 / 16f, 1 / 16f);
                img.raycastTarget = false;
            }
        _loop.Run(3);
    }

    [GlobalSetup(Target = nameof(AnimatedSkeletons))]
    public void SetupSkeletons()
    {
        Open();
        var page = Page();
        var data = SkeletonJson.Read(Encoding.UTF8.GetBytes(SkeletonFile()), "bench", _ => page);
        var canvas = UiScreen.NewCanvas().transform;
        for (int s = 0; s < Count; s++)
        {
            var rt = UiScreen.Rect(canvas, "skeleton", Place(s), new Vector2(80, 80));
            var g = rt.gameObject.AddComponent<SkeletonGraphic>();
            g.skeletonDataAsset = SkeletonDataAsset.FromData(data, "bench");
            g.Initialize(true);
            g.SetAnimation(0, "wave", true);
            g.AnimationState.GetCurrent(0).trackTime = s * 0.01f;
        }
        _loop.Run(3);
    }

    [Benchmark(Baseline = true)]
    public void StaticImages() => _loop.RunFrame();

    [Benchmark]
    public void AnimatedSkeletons() => _loop.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// last frame: {_backend.DrawCalls} draw calls, {_renderer.batches} batches, {_renderer.quads} quads, {_renderer.rebuiltGraphics} rebuilt");
        _backend?.Dispose();
    }

    private void Open()
    {
        World.Reset();
        _backend = UiScreen.OpenBackend();
        _renderer = new SceneRenderer();
        _loop = new EngineLoop(_backend) { Renderer = _renderer, Throttle = false };
    }

    private static Vector2 Place(int s) => new(s % 10 * 120 - 560, s / 10 * 68 - 310);

    private static Texture2D Page()
    {
        var t = new Texture2D(256, 256) { name = "bench page" };
        t.Fill(new Color(0.8f, 0.6f, 0.3f));
        return t;
    }

    // A chain of bones each keyed for rotation, two slots on most bones.
    private static string SkeletonFile()
    {
        var sb = new StringBuilder("{ \"atlas\": { \"pages\": [ { \"texture\": { \"asset\": \"page\" } } ], \"regions\": {");
        for (int a = 0; a < Attachments; a++) sb.Append($"{(a > 0 ? "," : "")} \"r{a}\": {{ \"rect\": [{a % 16 * Cell}, {a / 16 * Cell}, {Cell}, {Cell}] }}");
        sb.Append(" } }, \"bones\": [ { \"name\": \"b0\" }");
        for (int b = 1; b < Bones; b++) sb.Append($", {{ \"name\": \"b{b}\", \"parent\": \"b{(b - 1) / 2}\", \"x\": {b % 3 * 4 - 4}, \"y\": 3, \"rotation\": {b * 7 % 30 - 15} }}");
        sb.Append(" ], \"slots\": [");
        for (int a = 0; a < Attachments; a++) sb.Append($"{(a > 0 ? "," : "")} {{ \"name\": \"s{a}\", \"bone\": \"b{a % Bones}\", \"attachment\": \"r{a}\" }}");
        sb.Append(" ], \"skins\": { \"default\": {");
        for (int a = 0; a < Attachments; a++) sb.Append($"{(a > 0 ? "," : "")} \"s{a}\": {{ \"r{a}\": {{ \"y\": 4 }} }}");
        sb.Append(" } }, \"animations\": { \"wave\": { \"bones\": {");
        for (int b = 0; b < Bones; b++)
            sb.Append($"{(b > 0 ? "," : "")} \"b{b}\": {{ \"rotate\": [ {{ \"time\": 0, \"angle\": 0, \"curve\": [0.4, 0, 0.6, 1] }}, {{ \"time\": 0.5, \"angle\": {b % 5 * 4 + 5} }}, {{ \"time\": 1, \"angle\": 0 }} ] }}");
        sb.Append(" } } } }");
        return sb.ToString();
    }
}
