using Engine.Scene;
using Engine.Templates;
using Engine.Tests.Support;
using Xunit;

namespace Engine.Tests.Scene;

public class SceneManagerTests : EngineTest
{
    public SceneManagerTests() => ComponentRegistry.Register(typeof(Probe));

    private static TemplateNode SceneOf(params string[] roots)
    {
        var holder = new TemplateNode();
        foreach (var r in roots)
        {
            var n = new TemplateNode { Name = r };
            n.Components.Add(new ComponentNode { Type = typeof(Probe) });
            holder.Children.Add(n);
        }
        return holder;
    }

    [Fact]
    public void LoadScene_replaces_scene_objects_and_keeps_DontDestroyOnLoad_ones()
    {
        var keeper = new GameObject("keeper");
        keeper.AddComponent<Probe>();
        var child = new GameObject("child");
        child.transform.SetParent(keeper.transform);
        var doomed = new GameObject("doomed");
        doomed.AddComponent<Probe>();
        GameObject.DontDestroyOnLoad(child.GetComponent<Transform>());
        Probe.Take();

        var scene = world.Scenes.LoadScene("Level", SceneOf("fresh"));

        Assert.Equal(new[] { "doomed.OnDisable", "doomed.OnDestroy", "fresh.Awake", "fresh.OnEnable" }, Probe.Take());
        Assert.True(doomed == null);
        Assert.True(keeper != null && child != null);
        Assert.Same(world.Scenes.Persistent, keeper.scene);
        Assert.Same(world.Scenes.Persistent, child.scene);
        Assert.Same(scene, world.Scenes.ActiveScene);
        Assert.Equal(new[] { "fresh" }, scene.GetRootGameObjects().Select(g => g.name));
        Assert.Same(child, GameObject.Find("keeper/child"));
        Assert.NotNull(GameObject.Find("fresh"));

        world.Scenes.LoadScene("Next", SceneOf());
        Assert.True(keeper != null);
        Assert.Null(GameObject.Find("fresh"));
    }

    [Fact]
    public void Additive_scene_leaves_the_active_one_unless_asked()
    {
        var first = world.Scenes.LoadScene("First", SceneOf("a"));
        var extra = world.Scenes.LoadAdditive("Extra", SceneOf("b"));
        Assert.Same(first, world.Scenes.ActiveScene);
        Assert.Same(extra, GameObject.Find("b").scene);
        Assert.Same(first, new GameObject("made later").scene);
        world.Scenes.Unload(extra);
        Assert.False(extra.isLoaded);
        Assert.Null(GameObject.Find("b"));
        Assert.NotNull(GameObject.Find("a"));
    }

    [Fact]
    public void Child_moved_under_another_scene_object_changes_scene()
    {
        world.Scenes.LoadScene("First", SceneOf("a"));
        var extra = world.Scenes.LoadAdditive("Extra", SceneOf("b"));
        var a = GameObject.Find("a");
        a.transform.SetParent(GameObject.Find("b").transform);
        Assert.Same(extra, a.scene);
        world.Scenes.Unload(extra);
        Assert.True(a == null);
    }

    [Fact]
    public void Objects_made_by_OnDestroy_while_a_scene_unloads_go_with_it()
    {
        world.Scenes.LoadScene("First", SceneOf("a"));
        var a = GameObject.Find("a").GetComponent<Probe>();
        GameObject made = null;
        a.onDestroy = _ => made = new GameObject("made in OnDestroy");
        world.Scenes.LoadScene("Second", SceneOf("b"));
        Assert.NotNull(made);
        Assert.True(made == null);
        Assert.Equal(new[] { "b" }, world.Scenes.ActiveScene.GetRootGameObjects().Select(g => g.name));
    }

    [Fact]
    public void Handler_that_keeps_making_objects_is_cut_off_with_an_error()
    {
        world.Scenes.LoadScene("First", SceneOf("a"));
        void Breed(Probe p) => p.onDestroy = _ => Breed(new GameObject("again").AddComponent<Probe>());
        Breed(GameObject.Find("a").GetComponent<Probe>());
        world.Scenes.LoadScene("Second", SceneOf("b"));
        Assert.Contains(errors, e => e.Contains("while unloading"));
    }
}
