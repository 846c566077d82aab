using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.Scene;
using Engine.Skeleton;
using Engine.Tests.Rendering;
using Engine.Ui;
using Xunit;
using static Engine.Tests.Skeleton.SkeletonFixtures;

namespace Engine.Tests.Skeleton;

public class SkeletonGraphicTests : Support.EngineTest
{
    private readonly RecordingBackend rec = new();
    private readonly SceneRenderer renderer = new();

    private const string Wave = """
        "wave": { "bones": { "upper": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } } },
        "far": { "slots": { "s1": { "attachment": [ { "time": 0, "name": "far" } ] } } }
        """;

    private SkeletonGraphic Make(string file = null)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var go = new GameObject("Hero", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(100, 100);
        var g = go.AddComponent<SkeletonGraphic>();
        g.skeletonDataAsset = SkeletonDataAsset.FromData(Read(file ?? File(Arm + ", \"animations\": { " + Wave + " }"), textures: true), "hero");
        g.Initialize(false);
        return g;
    }

    private List<string> Draw()
    {
        rec.BeginFrame();
        renderer.Render(rec);
        return rec.calls.Where(c => c.StartsWith("quads")).ToList();
    }

    [Fact]
    public void Every_attachment_of_a_page_goes_out_in_one_draw_call()
    {
        var g = Make();
        g.SetAnimation(0, "wave", true);
        Frames(3);
        Assert.Single(Draw());
        Assert.Equal(2, rec.quads);
    }

    [Fact]
    public void A_second_page_draws_through_its_own_renderer_only_when_allowed()
    {
        var g = Make();
        g.SetAnimation(0, "far", true);
        Frames(2);
        Assert.Single(Draw());
        Assert.Equal(1, rec.quads);
        Assert.Contains(warnings, w => w.Contains("'far' is on atlas page 1"));
        g.allowMultipleCanvasRenderers = true;
        Frames(2);
        Assert.Equal(2, Draw().Count);
        Assert.Equal(2, rec.quads);
        g.allowMultipleCanvasRenderers = false;
        Frames(2);
        Assert.Single(Draw());
    }

    [Fact]
    public void A_weighted_mesh_vertex_sits_between_its_bones()
    {
        var g = Make(File("""
            "bones": [ { "name": "root" }, { "name": "up", "parent": "root", "y": 10 } ],
            "slots": [ { "name": "m", "bone": "root", "attachment": "m" } ],
            "skins": { "default": { "m": { "m": { "type": "mesh", "region": "a", "uvs": [0,0, 1,0, 0.5,1], "triangles": [0, 1, 2],
                "weights": [ [[0, -5, 0, 1]], [[0, 5, 0, 1]], [[0, 0, 0, 0.5], [1, 0, 0, 0.5]] ] } } } },
            "animations": { "up": { "bones": { "up": { "translate": [ { "time": 0, "y": 10 } ] } } } }
            """));
        g.SetAnimation(0, "up", false);
        g.Pose(0.1f);
        var vh = g.GetMesh();
        Assert.Equal(4, vh.currentVertCount);
        Assert.Equal(0, vh.vertices[2].position.X, 4);
        Assert.Equal(10, vh.vertices[2].position.Y, 4);
        Assert.Equal(new Vector2(0.25f, 1f), vh.vertices[2].uv);
    }

    [Fact]
    public void Clear_then_initialise_starts_over_from_the_setup_pose()
    {
        var g = Make();
        g.SetAnimation(0, "wave", false);
        g.Pose(0.5f);
        Assert.Equal(45, g.Skeleton.bones[1].rotation, 2);
        g.Clear();
        Assert.False(g.IsValid);
        Assert.Equal(0, g.GetMesh().currentVertCount);
        g.Initialize(true);
        Assert.Equal(0, g.Skeleton.bones[1].rotation);
        Assert.Null(g.AnimationState.GetCurrent(0));
    }

    [Fact]
    public void An_unknown_animation_is_logged_and_nothing_breaks()
    {
        var g = Make();
        g.SetAnimation(0, "dance", true);
        g.SetAnimation(1_000_000, "wave", true);
        Frames(2);
        Assert.Contains(warnings, w => w.Contains("no animation 'dance'"));
        Assert.Contains(warnings, w => w.Contains("track 1000000 is outside 0..63"));
        Assert.Single(Draw());
    }

    [Fact]
    public void Posing_and_filling_allocate_nothing_once_warm()
    {
        var g = Make();
        g.SetAnimation(0, "wave", true);
        for (int i = 0; i < 50; i++) { g.Pose(0.016f); g.GetMesh(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) { g.Pose(0.016f); g.GetMesh(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
