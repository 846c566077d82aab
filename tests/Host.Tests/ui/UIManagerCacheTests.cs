using Engine.Skeleton;
using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Host.Tests.content;
using Xunit;

namespace Host.Tests.ui;

/// <summary>A skeleton UI graphic as the animation runtime's will be: it records what the UI manager gives it.</summary>
public sealed class RecordingSkeletonGraphic : Component, ISkeletonUIGraphic
{
    public readonly List<string> Calls = new();
    public SkeletonDataAsset skeletonDataAsset { get; set; }
    public bool allowMultipleCanvasRenderers { get; set; }
    public void Initialize(bool overwrite) => Calls.Add("init " + overwrite);
    public void SetAnimation(int trackIndex, string animationName, bool loop) => Calls.Add($"anim {trackIndex} {animationName} {loop}");
}

public sealed class UIManagerCacheTests : IDisposable
{
    private readonly UiWorld _u = new();
    private ContentSystem Content => ContentSystem.Current;

    public UIManagerCacheTests()
    {
        _u.Files["Sprites/icon.png"] = ContentWorld.Png();
        _u.Files["Skeletons/hero.skel.json"] = System.Text.Encoding.UTF8.GetBytes("{ \"bones\": [] }");
        _u.Files["SkeletonImgs/page.png"] = ContentWorld.Png();
        _u.Files["Skeletons/general.skel.json"] = System.Text.Encoding.UTF8.GetBytes("""
            { "atlas": { "pages": [ { "texture": { "asset": "SkeletonImgs/page" } } ], "regions": { "r": { "rect": [0, 0, 4, 4] } } },
              "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root", "attachment": "r" } ], "skins": { "default": { "s": { "r": {} } } },
              "animations": { "animation": { "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } } } } }
            """);
        _u.Panel("T", Panels.Panel("T", canvas: false));
        _u.Start();
    }

    public void Dispose() => _u.Dispose();

    private static Image NewImage(float size = 50)
    {
        var go = new GameObject("Img", typeof(RectTransform));
        ((RectTransform)go.transform).sizeDelta = new Vector2(size, size);
        return go.AddComponent<Image>();
    }

    private static Vector2 Size(Image i) => ((RectTransform)i.transform).sizeDelta;

    [Fact]
    public void A_group_loads_a_sprite_once_and_a_cache_hit_is_set_without_native_sizing()
    {
        var first = NewImage();
        _u.UI.LoadAndSetSprite("Sprites/icon", first, "G", true);
        _u.Frames(2);
        Assert.NotNull(first.sprite);
        Assert.Equal(new Vector2(4, 4), Size(first));
        var second = NewImage();
        _u.UI.LoadAndSetSprite("Sprites/icon", second, "G", true);
        Assert.Same(first.sprite, second.sprite);
        Assert.Equal(new Vector2(50, 50), Size(second));
        Assert.Single(_u.UI.ListArry["G"]);
        Assert.Equal(1, Content.LoadCountOf(first.sprite));
        var sprite = first.sprite;
        _u.UI.UnLoadSprite("G");
        Assert.False(_u.UI.ListArry.ContainsKey("G"));
        Assert.Equal(0, Content.LoadCountOf(sprite));
        Assert.Empty(AssetsManager.Instance.Sprites);
    }

    [Fact]
    public void An_empty_group_never_uses_or_fills_the_cache_and_the_preload_form_does_nothing_with_it()
    {
        var a = NewImage();
        _u.UI.LoadAndSetSprite("Sprites/icon", a, "", true);
        _u.UI.LoadAndSetSprite("Sprites/icon", a, null, true);
        int called = 0;
        _u.UI.LoadAndSetSprite("Sprites/icon", () => called++, "");
        _u.Frames(2);
        Assert.NotNull(a.sprite);
        Assert.Equal(new Vector2(50, 50), Size(a));
        Assert.Empty(_u.UI.ListArry);
        Assert.Equal(0, called);
        Assert.Equal(2, Content.LoadCountOf(a.sprite));
    }

    [Fact]
    public void The_preload_form_fills_its_group_and_calls_back_at_once_on_a_hit()
    {
        int called = 0;
        _u.UI.LoadAndSetSprite("Sprites/icon", () => called++, "P");
        Assert.Equal(0, called);
        _u.Frames(2);
        Assert.Equal(1, called);
        _u.UI.LoadAndSetSprite("Sprites/icon", () => called++, "P");
        Assert.Equal(2, called);
        Assert.Single(_u.UI.ListArry["P"]);
    }

    [Fact]
    public void A_sprite_loaded_twice_into_a_group_is_released_twice_and_a_late_sprite_of_an_unloaded_group_is_set_but_not_cached()
    {
        var a = NewImage();
        _u.UI.LoadAndSetSprite("Sprites/icon", a, "G", false);
        _u.UI.LoadAndSetSprite("Sprites/icon", NewImage(), "G", false);
        _u.Frames(2);
        Assert.Equal(2, _u.UI.ListArry["G"].Count);
        Assert.Equal(2, Content.LoadCountOf(a.sprite));
        _u.UI.UnLoadSprite("G");
        Assert.Equal(0, Content.LoadCountOf(a.sprite));

        var late = NewImage();
        _u.UI.LoadAndSetSprite("Sprites/icon", late, "L", false);
        _u.UI.UnLoadSprite("L");
        _u.Frames(2);
        Assert.NotNull(late.sprite);
        Assert.False(_u.UI.ListArry.ContainsKey("L"));
    }

    [Fact]
    public void A_missing_sprite_calls_the_failure_callback_of_the_second_form()
    {
        var target = new GameObject("target");
        GameObject told = null;
        _u.UI.LoadAndSetSprite("Sprites/none", NewImage(), go => told = go, target, "G", false);
        _u.Frames(2);
        Assert.Same(target, told);
        Assert.Empty(_u.UI.ListArry["G"]);
    }

    [Fact]
    public void Skeleton_data_is_applied_through_the_cache_and_released_by_asset_name()
    {
        var g1 = new GameObject("Skel1", typeof(RectTransform)).AddComponent<RecordingSkeletonGraphic>();
        var g2 = new GameObject("Skel2", typeof(RectTransform)).AddComponent<RecordingSkeletonGraphic>();
        var told = new List<GameObject>();
        _u.UI.LoadAndSetSkeleton("Skeletons/hero", g1, told.Add, null, g1.gameObject, "Layer", true);
        _u.Frames(2);
        Assert.NotNull(g1.skeletonDataAsset);
        Assert.True(g1.allowMultipleCanvasRenderers);
        Assert.Equal(new[] { "init True", "anim 0 animation True" }, g1.Calls);
        var cached = Assert.Single(_u.UI.SkeletonCacheArrayList["Skeletons/hero"]);
        Assert.Equal("Layer", cached.layerName);

        _u.UI.LoadAndSetSkeleton("Skeletons/hero", g2, told.Add, null, g2.gameObject, "Other", false);
        Assert.Same(g1.skeletonDataAsset, g2.skeletonDataAsset);
        Assert.False(g2.allowMultipleCanvasRenderers);
        Assert.Equal(new[] { g1.gameObject, g2.gameObject }, told);
        Assert.Single(_u.UI.SkeletonCacheArrayList["Skeletons/hero"]);

        var data = g1.skeletonDataAsset;
        _u.UI.UnLoadSkeleton("Skeletons/hero");
        Assert.Equal(0, Content.LoadCountOf(data));
        Assert.False(_u.UI.SkeletonCacheArrayList.ContainsKey("Skeletons/hero"));

        GameObject failed = null;
        _u.UI.LoadAndSetSkeleton("Skeletons/none", g1, null, go => failed = go, g1.gameObject, "Layer", false);
        _u.Frames(2);
        Assert.Same(g1.gameObject, failed);
    }

    [Fact]
    public void A_real_skeleton_graphic_plays_the_loaded_data_and_unloading_releases_it_with_its_page()
    {
        var g = new GameObject("General", typeof(RectTransform)).AddComponent<SkeletonGraphic>();
        _u.UI.LoadAndSetSkeleton("Skeletons/general", g, null, null, g.gameObject, "Layer", false);
        _u.Frames(2);
        Assert.True(g.IsValid);
        var track = g.AnimationState.GetCurrent(0);
        Assert.Equal("animation", track.Name);
        Assert.True(track.loop);
        Assert.Equal(4, g.GetMesh().currentVertCount);
        var page = g.Skeleton.data.pages[0].texture;
        Assert.Equal(1, Content.LoadCountOf(page));
        _u.UI.UnLoadSkeleton("Skeletons/general");
        Assert.Equal(0, Content.LoadCountOf(page));
    }

    [Fact]
    public void A_template_is_recorded_by_name_once_and_an_unknown_name_cannot_be_unloaded()
    {
        var got = new List<GameObject>();
        _u.UI.LoadTemplateToParent("UI/T", got.Add);
        _u.UI.LoadTemplateToParent("UI/T", got.Add);
        _u.Frames(2);
        var t = Assert.Single(got);
        Assert.True(t.activeSelf);
        Assert.Same(t, _u.UI.Dic_TemplateMgr["UI/T"]);
        Assert.True(_u.Logged("Template already loaded: UI/T"));
        Assert.Equal(1, Content.InstanceCount);
        _u.UI.UnLoadTemplate("UI/Nope");
        Assert.True(_u.Logged("UnLoad Failed UI/Nope"));
        _u.UI.UnLoadTemplate("UI/T");
        _u.Frames();
        Assert.True(t == null);
        Assert.Empty(_u.UI.Dic_TemplateMgr);
        Assert.Equal(0, Content.InstanceCount);
    }

    [Fact]
    public void A_script_callback_that_raises_ends_that_callback_only()
    {
        _u.Lua("""
            CS.UIManager.Instance:LoadTemplateToParent('UI/T', function(go) note('got ' .. go.name) error('callback broke') end)
            """);
        _u.Frames(2);
        Assert.Equal(new[] { "got T", "popup" }, _u.Journal());
        Assert.True(_u.Logged("callback broke"));
        Assert.True(_u.UI.Dic_TemplateMgr.ContainsKey("UI/T"));
    }
}
