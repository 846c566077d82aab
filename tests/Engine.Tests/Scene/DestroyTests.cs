using Engine.Scene;
using Engine.Tests.Support;
using Xunit;

namespace Engine.Tests.Scene;

public class DestroyTests : EngineTest
{
    private static string[] Teardown() => Probe.Take().Where(l => l.EndsWith("OnDisable") || l.EndsWith("OnDestroy")).ToArray();

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        bool aliveAfterDestroyCall = false;
        p.onUpdate = self => { EngineObject.Destroy(self.gameObject); aliveAfterDestroyCall = self.gameObject != null; };
        Probe.Take();
        Frames();
        Assert.True(aliveAfterDestroyCall);
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Probe.Take());
        Assert.True(go == null);
        Assert.True(p == null);
        Assert.False(go);
        Assert.Empty(world.Scenes.ActiveScene.GetRootGameObjects());
    }

    [Fact]
    public void Destroyed_object_equals_none_and_two_references_to_it_equal_each_other()
    {
        var go = new GameObject("a");
        var other = new GameObject("b");
        GameObject alias = go;
        EngineObject.DestroyImmediate(go);
        EngineObject.DestroyImmediate(other);
        Assert.True(go == null);
        Assert.True(null == go);
        Assert.False(go != null);
        Assert.True(go == alias);
        Assert.False(go != alias);
        Assert.False(go == other);
        Assert.False(EngineObject.IsNone(new GameObject("live")));
        Assert.Equal("null", go.ToString());
    }

    [Fact]
    public void Destroying_a_parent_tells_parents_before_children_and_only_awoken_ones_hear_OnDestroy()
    {
        var root = new GameObject("root");
        root.AddComponent<Probe>();
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        child.AddComponent<Probe>();
        var sleeper = new GameObject("sleeper");
        sleeper.SetActive(false);
        sleeper.transform.SetParent(root.transform);
        sleeper.AddComponent<Probe>();
        Probe.Take();
        EngineObject.Destroy(root);
        Frames();
        Assert.Equal(new[] { "root.OnDisable", "child.OnDisable", "root.OnDestroy", "child.OnDestroy" }, Teardown());
        Assert.True(child == null && sleeper == null);
    }

    [Fact]
    public void Destroying_a_component_keeps_its_object()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        Probe.Take();
        EngineObject.Destroy(p);
        Assert.Same(p, go.GetComponent<Probe>());
        Frames();
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, Teardown());
        Assert.Null(go.GetComponent<Probe>());
        Assert.True(go != null);
    }

    [Fact]
    public void Destroy_asked_twice_or_of_none_is_harmless()
    {
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        EngineObject.Destroy(go);
        EngineObject.Destroy(go);
        EngineObject.Destroy(null);
        Frames();
        EngineObject.Destroy(go);
        Frames();
        Assert.Equal(1, Probe.Journal.Count(l => l == "a.OnDestroy"));
        Assert.Empty(errors);
    }

    [Fact]
    public void Destroy_asked_from_OnDestroy_runs_in_the_same_end_of_frame()
    {
        var a = new GameObject("a").AddComponent<Probe>();
        var b = new GameObject("b").AddComponent<Probe>();
        a.onDestroy = _ => EngineObject.Destroy(b.gameObject);
        EngineObject.Destroy(a.gameObject);
        Frames();
        Assert.True(b == null);
    }
}
