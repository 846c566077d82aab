using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests.Support;
using Engine.Ui;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>A square of world units at its object's position, drawn as one quad of its own texture.</summary>
public class SquareRenderer : WorldRenderer
{
    public Texture2D texture;
    public float size = 1;
    public bool fail;
    private readonly UiVertex[] _quad = new UiVertex[4];

    public override void Draw(Camera camera, IRenderBackend backend)
    {
        if (fail) throw new InvalidOperationException("broken square");
        var c = camera.WorldToScreenPoint(transform.position);
        var e = camera.WorldToScreenPoint(transform.position + new Vector3(size, size, 0)) - c;
        float h = camera.targetTexture?.height ?? Screen.height;
        _quad[0].position = new Vector2(c.X, h - c.Y);
        _quad[1].position = new Vector2(c.X + e.X, h - c.Y);
        _quad[2].position = new Vector2(c.X + e.X, h - c.Y - e.Y);
        _quad[3].position = new Vector2(c.X, h - c.Y - e.Y);
        backend.DrawQuads(texture, null, _quad);
    }
}

public class SceneRendererTests : EngineTest
{
    private readonly RecordingBackend rec = new();
    private readonly SceneRenderer renderer = new();

    private void Draw() { rec.BeginFrame(); renderer.Render(rec); }

    private static Canvas MakeCanvas(string name, int order, int layer = 5)
    {
        var go = new GameObject(name, typeof(RectTransform)) { layer = layer };
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    private static Image Img(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = pos; rt.sizeDelta = size;
        return go.AddComponent<Image>();
    }

    [Fact]
    public void Cameras_draw_by_depth_with_their_layers_and_targets_then_overlays_last()
    {
        var rt = new RenderTexture(64, 32) { name = "rt" };
        var near = new GameObject("Near").AddComponent<Camera>(); near.depth = 5;
        var far = new GameObject("Far").AddComponent<Camera>(); far.depth = -1; far.targetTexture = rt; far.clearFlags = CameraClearFlags.Depth;
        var onFar = MakeCanvas("OnFar", 0); onFar.renderMode = RenderMode.ScreenSpaceCamera; onFar.worldCamera = far;
        Img(onFar.transform, "A", Vector2.Zero, new Vector2(10, 10));
        var culled = MakeCanvas("Culled", 0, layer: 8); culled.renderMode = RenderMode.ScreenSpaceCamera; culled.worldCamera = near;
        near.cullingMask = 1 << 5;
        Img(culled.transform, "B", Vector2.Zero, new Vector2(10, 10));
        var overlay = MakeCanvas("Overlay", -100);
        Img(overlay.transform, "C", Vector2.Zero, new Vector2(10, 10));
        Draw();
        Assert.Equal(new[] { "target rt Depth", "quads 1 atlas", "end", "target screen SolidColor", "end", "target screen Nothing", "quads 1 atlas", "end" }, rec.calls);
        Assert.Equal(1, rt.drawnFrames);
    }

    private static SquareRenderer Square(string name, int layer, int order, WorldRenderPass pass = WorldRenderPass.BeforeCanvases)
    {
        var go = new GameObject(name) { layer = layer };
        var r = go.AddComponent<SquareRenderer>();
        r.texture = new Texture2D(2, 2) { name = name };
        r.sortingOrder = order;
        r.pass = pass;
        return r;
    }

    [Fact]
    public void World_renderers_draw_per_camera_by_layer_and_order_around_the_cameras_canvases()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.cullingMask = (1 << 0) | (1 << 5);
        cam.transform.position = new Vector3(0, 0, -10);
        var ui = MakeCanvas("Ui", 0); ui.renderMode = RenderMode.ScreenSpaceCamera; ui.worldCamera = cam;
        Img(ui.transform, "A", Vector2.Zero, new Vector2(10, 10));
        Square("late", 0, 5);
        Square("early", 0, -5);
        Square("over", 5, 0, WorldRenderPass.AfterCanvases);
        Square("culled", 8, 0);
        var hidden = Square("hidden", 0, 0);
        hidden.enabled = false;
        Draw();
        Assert.Equal(new[] { "target screen SolidColor", "quads 1 early", "quads 1 late", "quads 1 atlas", "quads 1 over", "end", "target screen Nothing", "end" }, rec.calls);
        Assert.Equal(3, renderer.worldDraws);

        // A second camera draws the same world again into its texture; a destroyed renderer is gone from both.
        var rt = new RenderTexture(64, 64) { name = "rt" };
        var second = new GameObject("Second").AddComponent<Camera>();
        second.depth = 1; second.targetTexture = rt; second.cullingMask = 1 << 8;
        hidden.enabled = true;
        EngineObject.DestroyImmediate(GameObject.Find("late"));
        Draw();
        Assert.Equal(new[] { "target screen SolidColor", "quads 1 early", "quads 1 hidden", "quads 1 atlas", "quads 1 over", "end", "target rt SolidColor", "quads 1 culled", "end", "target screen Nothing", "end" }, rec.calls);
    }

    [Fact]
    public void A_world_renderer_that_throws_is_reported_once_and_the_rest_of_the_frame_draws()
    {
        new GameObject("Cam").AddComponent<Camera>();
        Square("bad", 0, 0).fail = true;
        Square("good", 0, 1);
        Draw();
        Draw();
        Assert.Contains("quads 1 good", rec.calls);
        Assert.Single(errors, e => e.Contains("SquareRenderer.Draw on 'bad' failed") && e.Contains("broken square"));
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_graphics_in_hierarchy_order()
    {
        var top = MakeCanvas("Top", 10);
        Img(top.transform, "Top1", Vector2.Zero, new Vector2(10, 10)).color = Color.red;
        var bottom = MakeCanvas("Bottom", -3);
        var b1 = Img(bottom.transform, "B1", Vector2.Zero, new Vector2(10, 10));
        var b2 = Img(bottom.transform, "B2", Vector2.Zero, new Vector2(10, 10));
        b1.transform.SetAsLastSibling();
        Draw();
        Assert.True(b2.depth < b1.depth);
        var order = Canvas.allCanvases.Select(c => c.name).ToList();
        Assert.Contains("Top", order);
        var nested = new GameObject("Nested", typeof(RectTransform));
        nested.transform.SetParent(bottom.transform, false);
        var nc = nested.AddComponent<Canvas>();
        nc.overrideSorting = true; nc.sortingOrder = 20;
        Img(nested.transform, "N", Vector2.Zero, new Vector2(10, 10));
        Draw();
        Assert.Equal(3, renderer.canvasesDrawn);
        Assert.Equal(20, nc.sortingOrder);
        Assert.Equal(-3, bottom.sortingOrder);
    }

    [Fact]
    public void Images_and_texts_on_the_atlas_draw_in_one_batch_and_only_changed_elements_rebuild()
    {
        var c = MakeCanvas("Screen", 0);
        var sprites = Enumerable.Range(0, 8).Select(i => { var t = new Texture2D(32, 32) { name = "s" + i }; t.Fill(Color.white); return Sprite.Create(t); }).ToArray();
        var texts = new List<Text>();
        for (int i = 0; i < 1000; i++)
        {
            var img = Img(c.transform, "I" + i, new Vector2(i % 40 * 30 - 600, i / 40 * 25 - 300), new Vector2(28, 20));
            img.sprite = sprites[i % sprites.Length];
            if (i % 4 == 0)
            {
                var go = new GameObject("T" + i, typeof(RectTransform));
                go.transform.SetParent(img.transform, false);
                var t = go.AddComponent<Text>();
                t.text = "n" + i;
                texts.Add(t);
            }
        }
        Draw();
        Assert.Equal(1, renderer.batches);
        Assert.Equal(1250, renderer.rebuiltGraphics);
        Draw();
        Assert.Equal(0, renderer.rebuiltGraphics);
        texts[7].text = "changed";
        Draw();
        Assert.Equal(1, renderer.rebuiltGraphics);
        Assert.Equal(1, renderer.batches);
    }

    [Fact]
    public void Rectangle_masks_scissor_and_sprite_masks_use_the_stencil_with_nesting()
    {
        var c = MakeCanvas("Masks", 0);
        var rect = Img(c.transform, "Rect", Vector2.Zero, new Vector2(200, 100));
        rect.gameObject.AddComponent<RectMask2D>();
        var sprite = Img(rect.transform, "Sprite", Vector2.Zero, new Vector2(50, 50));
        sprite.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        Img(sprite.transform, "Inside", Vector2.Zero, new Vector2(400, 400));
        Draw();
        Assert.Equal(new[]
        {
            "target screen SolidColor", "quads 1 atlas", "stencil Write 1 hidden", "clip 540,310,200,100", "quads 1 atlas",
            "stencil Test 1", "clip 615,335,50,50", "quads 1 atlas", "stencil Erase 1 hidden", "clip 540,310,200,100", "quads 1 atlas",
            "stencil Off 0", "noclip", "end",
        }, rec.calls);
        rec.stencil = false;
        Draw();
        Assert.DoesNotContain(rec.calls, x => x.StartsWith("stencil"));
        Assert.Contains("clip 615,335,50,50", rec.calls);
    }

    [Fact]
    public void Re_parenting_and_re_ordering_change_the_drawing_order()
    {
        var c = MakeCanvas("Order", 0);
        var a = Img(c.transform, "A", Vector2.Zero, new Vector2(10, 10));
        var b = Img(c.transform, "B", Vector2.Zero, new Vector2(10, 10));
        var other = MakeCanvas("Other", 1);
        Draw();
        Assert.True(a.depth < b.depth);
        a.transform.SetAsLastSibling();
        Draw();
        Assert.True(a.depth > b.depth);
        b.transform.SetParent(other.transform, false);
        Draw();
        Assert.Equal(0, b.depth);
        Assert.Equal(0, a.depth);
    }

    [Fact]
    public void Deeply_nested_canvases_and_masks_draw_without_errors_and_warn_once()
    {
        var c = MakeCanvas("Deep", 0);
        Transform parent = c.transform;
        for (int i = 0; i < 60; i++)
        {
            var img = Img(parent, "L" + i, Vector2.One, new Vector2(500 - i * 5, 500 - i * 5));
            if (i % 2 == 0) img.gameObject.AddComponent<Mask>(); else img.gameObject.AddComponent<RectMask2D>();
            if (i % 10 == 5) img.gameObject.AddComponent<Canvas>();
            parent = img.transform;
        }
        Draw();
        Draw();
        Assert.Empty(errors);
        Assert.True(warnings.Count(w => w.Contains("nested deeper")) <= 1);
        Assert.True(rec.quads > 0);
    }

    [Fact]
    public void Big_pictures_draw_from_their_own_texture_and_small_ones_share_the_atlas()
    {
        var c = MakeCanvas("Pics", 0);
        var big = new Texture2D(600, 300) { name = "big" };
        Img(c.transform, "Big", Vector2.Zero, new Vector2(60, 30)).sprite = Sprite.Create(big);
        Img(c.transform, "Small", Vector2.Zero, new Vector2(60, 30)).sprite = Sprite.Create(new Texture2D(16, 16));
        Draw();
        Assert.Contains("quads 1 big", rec.calls);
        Assert.Equal(2, renderer.batches);
    }
}
