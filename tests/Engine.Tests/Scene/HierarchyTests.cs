using System.Numerics;
using Engine.Scene;
using Engine.Templates;
using Engine.Tests.Support;
using Xunit;

namespace Engine.Tests.Scene;

public class HierarchyTests : EngineTest
{
    private static GameObject Child(string name, GameObject parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    [Fact]
    public void SetParent_refuses_cycles_and_leaves_the_tree_unchanged()
    {
        var a = new GameObject("a");
        var b = Child("b", a);
        var c = Child("c", b);
        var e = Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(c.transform));
        Assert.Contains("'a'", e.Message);
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(a.transform));
        Assert.Null(a.transform.parent);
        Assert.Same(b.transform, c.transform.parent);
        Assert.Equal(new[] { a }, world.Scenes.ActiveScene.GetRootGameObjects());
    }

    [Fact]
    public void SetParent_keeps_world_position_when_asked_and_moves_between_roots_and_children()
    {
        var a = new GameObject("a");
        a.transform.localPosition = new Vector3(10, 0, 0);
        var b = new GameObject("b");
        b.transform.localPosition = new Vector3(3, 0, 0);
        b.transform.SetParent(a.transform, worldPositionStays: true);
        Assert.Equal(new Vector3(-7, 0, 0), b.transform.localPosition);
        Assert.Equal(new Vector3(3, 0, 0), b.transform.position);
        Assert.Equal(new[] { a }, world.Scenes.ActiveScene.GetRootGameObjects());
        b.transform.SetParent(null, worldPositionStays: false);
        Assert.Equal(new Vector3(-7, 0, 0), b.transform.position);
        Assert.Equal(new[] { a, b }, world.Scenes.ActiveScene.GetRootGameObjects());
        Assert.Equal(0, a.transform.childCount);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(80, 0, 0)]
    [InlineData(0, 170, 0)]
    [InlineData(0, 0, 270)]
    [InlineData(30, 200, 100)]
    public void Euler_angles_read_back_as_set(float x, float y, float z)
    {
        var t = new GameObject("t").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        var back = t.localEulerAngles;
        var again = new GameObject("u").transform;
        again.localEulerAngles = back;
        Assert.True(Quaternion.Dot(t.localRotation, again.localRotation) is > 0.9999f or < -0.9999f, $"{back}");
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void Children_follow_their_parent_in_world_space()
    {
        var p = new GameObject("p").transform;
        var c = new GameObject("c").transform;
        c.SetParent(p, false);
        c.localPosition = new Vector3(1, 0, 0);
        p.localPosition = new Vector3(0, 5, 0);
        p.localEulerAngles = new Vector3(0, 0, 90);
        p.localScale = new Vector3(2, 2, 2);
        var w = c.position;
        Assert.Equal(0, w.X, 4);
        Assert.Equal(7, w.Y, 4);
        Assert.Equal(new Vector3(2, 2, 2), c.lossyScale);
        var back = c.InverseTransformPoint(w);
        Assert.Equal(0, back.Length(), 4);
    }

    [Fact]
    public void Sibling_order_is_kept_and_changeable()
    {
        var p = new GameObject("p");
        var x = Child("x", p); var y = Child("y", p); var z = Child("z", p);
        z.transform.SetAsFirstSibling();
        x.transform.SetAsLastSibling();
        Assert.Equal(new[] { "z", "y", "x" }, Enumerable.Range(0, 3).Select(i => p.transform.GetChild(i).name));
        Assert.Equal(2, x.transform.GetSiblingIndex());
        Assert.Throws<ArgumentOutOfRangeException>(() => p.transform.GetChild(3));
    }

    [Fact]
    public void Find_by_name_sees_active_objects_only_and_by_path_walks_from_a_root()
    {
        var ui = new GameObject("UI");
        var panel = Child("Panel", ui);
        var button = Child("Button", panel);
        var hidden = Child("Hidden", ui);
        hidden.SetActive(false);

        Assert.Same(button, GameObject.Find("Button"));
        Assert.Same(button, GameObject.Find("UI/Panel/Button"));
        Assert.Same(button, GameObject.Find("/UI/Panel/Button"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Null(GameObject.Find("UI/Hidden"));
        Assert.Null(GameObject.Find("Panel/Button"));
        Assert.Null(GameObject.Find(""));
        Assert.Same(hidden.transform, ui.transform.Find("Hidden"));
        Assert.Same(button.transform, ui.transform.Find("Panel/Button"));
        Assert.Null(ui.transform.Find("Panel/Nope"));

        panel.SetActive(false);
        Assert.Null(GameObject.Find("Button"));
        Assert.Null(GameObject.Find("UI/Panel/Button"));
    }

    [Fact]
    public void Find_looks_past_a_root_of_the_same_name_without_the_path()
    {
        new GameObject("Root");
        var second = new GameObject("Root");
        var leaf = Child("Leaf", second);
        Assert.Same(leaf, GameObject.Find("Root/Leaf"));
    }

    [Fact]
    public void GetComponents_in_children_and_parent_follow_hierarchy_order()
    {
        var root = new GameObject("root");
        var a = Child("a", root);
        var b = Child("b", a);
        var off = Child("off", root);
        off.SetActive(false);
        var pa = a.AddComponent<Probe>();
        var pb = b.AddComponent<Probe>();
        var pOff = off.AddComponent<Probe>();
        Assert.Equal(new[] { pa, pb }, root.GetComponentsInChildren<Probe>());
        Assert.Equal(new[] { pa, pb, pOff }, root.GetComponentsInChildren<Probe>(includeInactive: true));
        Assert.Same(pb, b.GetComponentInParent<Probe>());
        Assert.Same(pa, Child("bare", a).GetComponentInParent<Probe>());
        Assert.Same(pa, root.GetComponentInChildren<Probe>());
        Assert.Same(pa, a.GetComponent("Probe"));
        Assert.Same(pa, a.GetComponent(typeof(Probe).FullName));
    }

    [Fact]
    public void Layers_are_named_and_masked()
    {
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal((1 << 5) | 1, LayerMask.GetMask("UI", "Default", "NoSuchLayer"));
        LayerMask.SetName(20, "Effects");
        try
        {
            Assert.Equal("Effects", LayerMask.LayerToName(20));
            Assert.Equal(20, LayerMask.NameToLayer("Effects"));
        }
        finally { LayerMask.ResetNames(); }
        Assert.Equal(-1, LayerMask.NameToLayer("Effects"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetName(32, "x"));
    }
}
