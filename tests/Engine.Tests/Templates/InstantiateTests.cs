using Engine.Scene;
using Engine.Templates;
using Engine.Tests.Support;
using Xunit;

namespace Engine.Tests.Templates;

public class InstantiateTests : EngineTest
{
    // Made in the constructor: a field initializer runs before the base class resets the world.
    private readonly GameObject _outside;
    private readonly GameObject _root;
    private readonly GameObject _child;

    public InstantiateTests()
    {
        _outside = new GameObject("Outside");
        _root = new GameObject("Root");
        _child = new GameObject("Child");
        _child.transform.SetParent(_root.transform, false);
        var rw = _root.AddComponent<Wired>();
        var cw = _child.AddComponent<Wired>();
        rw.title = "root";
        rw.other = _child;
        rw.peer = cw;
        rw.anchor = _outside.transform;
        rw.many = new[] { _root, _outside };
        rw.peers = new List<Wired> { cw };
        rw.numbers = new[] { 1, 2 };
        rw.stats = new Stats { hp = 3, target = _outside };
        rw.cache["k"] = 1;
        rw.session = 42;
        cw.other = _root;
        cw.peer = rw;
    }

    [Fact]
    public void Copy_remaps_references_inside_the_tree_and_keeps_outer_ones()
    {
        var copy = EngineObject.Instantiate(_root);
        var rw = copy.GetComponent<Wired>();
        var copyChild = copy.transform.Find("Child").gameObject;
        var cw = copyChild.GetComponent<Wired>();
        Assert.Equal("Root(Clone)", copy.name);
        Assert.NotSame(_child, copyChild);
        Assert.Same(copyChild, rw.other);
        Assert.Same(cw, rw.peer);
        Assert.Same(_outside.transform, rw.anchor);
        Assert.Equal(new[] { copy, _outside }, rw.many);
        Assert.Equal(new[] { cw }, rw.peers);
        Assert.Same(_outside, rw.stats.target);
        Assert.Same(copy, cw.other);
        Assert.Same(rw, cw.peer);
        Assert.Equal("root", rw.title);
        Assert.Equal(0, rw.session);
        Assert.Same(_child, _root.GetComponent<Wired>().other);
    }

    [Fact]
    public void Copies_are_independent_of_the_original_and_of_each_other()
    {
        var a = EngineObject.Instantiate(_root).GetComponent<Wired>();
        var b = EngineObject.Instantiate(_root).GetComponent<Wired>();
        a.numbers[0] = 50;
        a.peers.Clear();
        a.stats.hp = 0;
        Assert.Equal(1, b.numbers[0]);
        Assert.Equal(1, _root.GetComponent<Wired>().numbers[0]);
        Assert.Single(b.peers);
        Assert.Equal(3, b.stats.hp);
        Assert.NotSame(a.gameObject.transform.GetChild(0), b.gameObject.transform.GetChild(0));
    }

    [Fact]
    public void Runtime_state_is_not_copied()
    {
        Frames(3);
        var original = _root.GetComponent<Wired>();
        Assert.Equal(3, original.Frames);
        var copy = EngineObject.Instantiate(original);
        Assert.Equal(0, copy.Frames);
        Assert.Empty(copy.cache);
        Assert.NotSame(original, copy);
    }

    [Fact]
    public void Copy_of_a_component_returns_the_same_component_of_the_copy_and_goes_under_the_parent()
    {
        var holder = new GameObject("Holder");
        var cw = _child.GetComponent<Wired>();
        var copy = EngineObject.Instantiate(cw, holder.transform);
        Assert.Same(holder.transform, copy.transform.parent);
        Assert.Equal("Child(Clone)", copy.gameObject.name);
        Assert.Same(_root, copy.other);
    }

    [Fact]
    public void Second_component_of_a_type_keeps_its_identity_in_the_copy()
    {
        var second = _child.AddComponent<Wired>();
        second.title = "second";
        _root.GetComponent<Wired>().peer = second;
        var copy = EngineObject.Instantiate(_root);
        var peer = copy.GetComponent<Wired>().peer;
        Assert.Equal("second", peer.title);
        Assert.Same(copy.transform.Find("Child").gameObject.GetComponents<Wired>()[1], peer);
        Assert.Equal("second", EngineObject.Instantiate(second).title);
    }

    [Fact]
    public void Inactive_original_gives_inactive_copy_that_awakes_on_activation()
    {
        var sleeper = new GameObject("Sleeper");
        sleeper.SetActive(false);
        sleeper.AddComponent<Probe>();
        Probe.Take();
        var copy = EngineObject.Instantiate(sleeper);
        Assert.False(copy.activeSelf);
        Assert.Empty(Probe.Take());
        copy.SetActive(true);
        Assert.Equal(new[] { "Sleeper(Clone).Awake", "Sleeper(Clone).OnEnable" }, Probe.Take());
    }

    [Fact]
    public void Instantiate_of_none_or_destroyed_is_refused()
    {
        var gone = new GameObject("Gone");
        EngineObject.DestroyImmediate(gone);
        Assert.Throws<ArgumentNullException>(() => EngineObject.Instantiate(gone));
        Assert.Throws<ArgumentNullException>(() => EngineObject.Instantiate<GameObject>(null));
    }
}
