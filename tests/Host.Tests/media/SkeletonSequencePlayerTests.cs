using System.Numerics;
using System.Text;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Skeleton;
using Engine.Ui;
using Xunit;

namespace Host.Tests.media;

public sealed class SkeletonSequencePlayerTests : IDisposable
{
    private const string File = """
        { "atlas": { "pages": [ { "texture": { "asset": "P" }, "size": [16, 16] } ], "regions": { "r": { "rect": [0, 0, 16, 16] } } },
          "bones": [ { "name": "root" }, { "name": "b", "parent": "root" } ],
          "slots": [ { "name": "s", "bone": "b", "attachment": "r" } ],
          "skins": { "default": { "s": { "r": {} } } },
          "animations": {
            "a": { "bones": { "b": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 30 } ] } } },
            "b": { "bones": { "b": { "translate": [ { "time": 0, "x": 0 }, { "time": 1, "x": 10 } ] } } },
            "c": { "bones": { "b": { "scale": [ { "time": 0, "x": 1 }, { "time": 1, "x": 2 } ] } } } } }
        """;

    private readonly EngineLoop _loop;
    private readonly List<string> _errors = new();
    private readonly Action<LogLevel, string> _listen;

    public SkeletonSequencePlayerTests()
    {
        World.Reset();
        Time.Reset();
        Time.fixedStep = 0.05f;
        HostState.Reset();
        EngineLog.ConsoleEnabled = false;
        _listen = (level, text) => { if (level == LogLevel.Error) _errors.Add(text); };
        EngineLog.LineWritten += _listen;
        _loop = new EngineLoop(new NullBackend()) { Throttle = false };
    }

    public void Dispose()
    {
        EngineLog.LineWritten -= _listen;
        EngineLog.ConsoleEnabled = true;
        World.Reset();
        Time.Reset();
        HostState.Reset();
    }

    // An inactive object with the graphic and a configured player, so that activation is the test's step.
    private static SkeletonSequencePlayer Make(string[] animations, float[] delays)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var go = new GameObject("General", typeof(RectTransform));
        go.SetActive(false);
        go.transform.SetParent(canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(50, 50);
        var g = go.AddComponent<SkeletonGraphic>();
        var asset = SkeletonDataAsset.FromData(SkeletonJson.Read(Encoding.UTF8.GetBytes(File), "Test/general", a => new Texture2D(16, 16) { name = a }), "general");
        g.skeletonDataAsset = asset;
        var p = go.AddComponent<SkeletonSequencePlayer>();
        p.animations = animations;
        p.delays = delays;
        return p;
    }

    // Seconds after activation at which each track got its animation.
    private Dictionary<int, float> Starts(SkeletonSequencePlayer p, float seconds)
    {
        var starts = new Dictionary<int, float>();
        double t0 = Time.time;
        p.gameObject.SetActive(true);
        while (Time.time - t0 < seconds)
        {
            for (int i = 0; i < 4; i++)
                if (!starts.ContainsKey(i) && p.Skeleton.AnimationState?.GetCurrent(i) is { } e)
                {
                    starts[i] = (float)(Time.time - t0) - e.trackTime;
                    Assert.Equal(p.animations[i], e.Name);
                    Assert.False(e.loop);
                }
            _loop.RunFrame();
        }
        return starts;
    }

    [Fact]
    public void Each_animation_starts_after_the_sum_of_the_delays_so_far_on_its_own_track()
    {
        var p = Make(new[] { "a", "b", "c" }, new[] { 0f, 0.5f, 1f });
        var starts = Starts(p, 2f);
        Assert.Equal(new[] { 0, 1, 2 }, starts.Keys.Order());
        // A routine resumes on the frame after its wait ends: at most one frame late.
        Assert.InRange(starts[0], 0f, 0.051f);
        Assert.InRange(starts[1], 0.499f, 0.551f);
        Assert.InRange(starts[2], 1.499f, 1.551f);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Reactivating_resets_the_skeleton_and_restarts_from_the_first_animation()
    {
        var p = Make(new[] { "a", "b" }, new[] { 0f, 0.3f });
        Starts(p, 0.6f);
        Assert.NotNull(p.Skeleton.AnimationState.GetCurrent(1));
        var before = p.Skeleton.Skeleton;
        p.gameObject.SetActive(false);
        var starts = Starts(p, 0.1f);
        Assert.NotSame(before, p.Skeleton.Skeleton);
        Assert.Equal(new[] { 0 }, starts.Keys);
        Assert.Null(p.Skeleton.AnimationState.GetCurrent(1));
        for (int i = 0; i < 9; i++) _loop.RunFrame();
        Assert.Equal("b", p.Skeleton.AnimationState.GetCurrent(1)?.Name);
    }

    [Fact]
    public void Mismatched_delays_write_the_error_and_play_nothing()
    {
        var p = Make(new[] { "a", "b" }, new[] { 0f });
        var starts = Starts(p, 0.5f);
        Assert.Empty(starts);
        Assert.Contains(_errors, e => e.StartsWith("延迟数组与动画数组长度不匹配"));
    }

    [Fact]
    public void An_empty_list_resets_the_skeleton_and_plays_nothing()
    {
        var p = Make(Array.Empty<string>(), Array.Empty<float>());
        var g = p.GetComponent<SkeletonGraphic>();
        g.Initialize(false);
        g.SetAnimation(0, "a", true);
        Assert.Empty(Starts(p, 0.3f));
        Assert.True(g.IsValid);
        Assert.Null(g.AnimationState.GetCurrent(0));
        Assert.Empty(_errors);
    }

    [Fact]
    public void Without_a_skeleton_graphic_the_player_logs_and_disables_itself()
    {
        var go = new GameObject("Bare");
        var p = go.AddComponent<SkeletonSequencePlayer>();
        Assert.False(p.enabled);
        Assert.Contains(_errors, e => e.Contains("no SkeletonGraphic") && e.Contains("'Bare'"));
        _loop.RunFrame();
    }
}
