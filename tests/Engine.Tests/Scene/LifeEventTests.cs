using Engine.Scene;
using Engine.Tests.Support;
using Xunit;

namespace Engine.Tests.Scene;

public class LifeEventTests : EngineTest
{
    private static Probe Make(string name, bool active = true, GameObject parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent.transform, false);
        if (!active) go.SetActive(false);
        return go.AddComponent<Probe>();
    }

    [Fact]
    public void Added_to_active_object_awakes_and_enables_at_once_then_starts_before_first_update()
    {
        Make("a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Probe.Take());
        Frames(2);
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate" }, Probe.Take());
    }

    [Fact]
    public void Object_created_inactive_awakes_on_first_activation_only()
    {
        var p = Make("a", active: false);
        Frames();
        Assert.Empty(Probe.Take());
        p.gameObject.SetActive(true);
        p.gameObject.SetActive(false);
        p.gameObject.SetActive(true);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable" }, Probe.Take());
    }

    [Fact]
    public void Disabled_component_awakes_but_does_not_enable_start_or_update()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.enabled = false;
        go.SetActive(true);
        Frames();
        Assert.Equal(new[] { "a.Awake" }, Probe.Take());
        p.enabled = true;
        Frames();
        Assert.Equal(new[] { "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, Probe.Take());
    }

    [Fact]
    public void Enabled_flag_pairs_OnEnable_with_OnDisable_and_start_runs_once()
    {
        var p = Make("a");
        Frames();
        Probe.Take();
        p.enabled = false;
        p.enabled = false;
        Frames();
        p.enabled = true;
        p.enabled = true;
        Frames();
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate" }, Probe.Take());
    }

    [Fact]
    public void Parent_activation_reaches_children_and_respects_their_own_flags()
    {
        var root = Make("root");
        var child = Make("child", parent: root.gameObject);
        var off = Make("off", active: false, parent: root.gameObject);
        var grand = Make("grand", parent: off.gameObject);
        Probe.Take();
        Assert.False(grand.gameObject.activeInHierarchy);
        Assert.True(grand.gameObject.activeSelf);

        root.gameObject.SetActive(false);
        Assert.Equal(new[] { "root.OnDisable", "child.OnDisable" }, Probe.Take());
        Assert.False(child.gameObject.activeInHierarchy);
        Assert.True(child.gameObject.activeSelf);

        off.gameObject.SetActive(true);
        Assert.Empty(Probe.Take());
        root.gameObject.SetActive(true);
        var events = Probe.Take();
        Assert.Equal(new[] { "root.OnEnable", "child.OnEnable", "off.Awake", "off.OnEnable", "grand.Awake", "grand.OnEnable" }, events);
        Assert.True(grand.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Reparenting_under_inactive_parent_disables_and_back_enables()
    {
        var inactive = new GameObject("inactive");
        inactive.SetActive(false);
        var active = new GameObject("active");
        var p = Make("p");
        Probe.Take();
        p.transform.SetParent(inactive.transform);
        Assert.Equal(new[] { "p.OnDisable" }, Probe.Take());
        Assert.False(p.isActiveAndEnabled);
        p.transform.SetParent(active.transform);
        p.transform.SetParent(null);
        Assert.Equal(new[] { "p.OnEnable" }, Probe.Take());
    }

    [Fact]
    public void Object_that_deactivates_itself_in_OnEnable_leaves_its_children_inactive()
    {
        var parent = Make("parent", active: false);
        var child = Make("child", parent: parent.gameObject);
        parent.onEnable = self => self.gameObject.SetActive(false);
        parent.gameObject.SetActive(true);
        Assert.False(parent.gameObject.activeInHierarchy);
        Assert.False(child.gameObject.activeInHierarchy);
        Assert.Equal(new[] { "parent.Awake", "parent.OnEnable", "parent.OnDisable" }, Probe.Take());
        parent.onEnable = null;
        parent.gameObject.SetActive(true);
        Assert.True(child.gameObject.activeInHierarchy);
        Assert.Equal(new[] { "parent.OnEnable", "child.Awake", "child.OnEnable" }, Probe.Take());
    }

    [Fact]
    public void Never_activated_object_gets_no_OnDestroy()
    {
        var p = Make("a", active: false);
        EngineObject.Destroy(p.gameObject);
        Frames();
        Assert.Empty(Probe.Take());
        Assert.True(p == null);
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame_before_its_first_update()
    {
        var host = Make("host");
        Probe added = null;
        host.onUpdate = _ => added ??= new GameObject("new").AddComponent<Probe>();
        Probe.Take();
        Frames();
        Assert.Equal(new[] { "host.Start", "host.Update", "new.Awake", "new.OnEnable", "host.LateUpdate" }, Probe.Take());
        Frames();
        Assert.Equal(new[] { "new.Start", "new.Update", "new.LateUpdate" }, Probe.Take("new."));
    }

    [Fact]
    public void Component_enabled_by_another_start_starts_in_the_same_pass()
    {
        var a = Make("a");
        var b = Make("b");
        b.enabled = false;
        a.onStart = _ => b.enabled = true;
        Probe.Take();
        Frames();
        var events = Probe.Take();
        Assert.True(Array.IndexOf(events, "b.Start") < Array.IndexOf(events, "b.Update"));
        Assert.Contains("b.Update", events);
    }

    [Fact]
    public void LateUpdate_runs_after_every_update_of_the_frame()
    {
        Make("a"); Make("b"); Make("c");
        Probe.Take();
        Frames();
        var events = Probe.Take().Where(e => e.EndsWith("Update")).ToArray();
        Assert.Equal(new[] { "a.Update", "b.Update", "c.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate" }, events);
    }

    [Fact]
    public void Component_disabled_during_update_loop_is_skipped_this_frame()
    {
        var a = Make("a");
        var b = Make("b");
        a.onUpdate = _ => b.enabled = false;
        Frames();
        var events = Probe.Take();
        Assert.DoesNotContain("b.Update", events);
        Assert.DoesNotContain("b.LateUpdate", events);
        a.onUpdate = null;
        b.enabled = true;
        Frames();
        Assert.Contains("b.Update", Probe.Take());
    }

    [Fact]
    public void Update_that_throws_leaves_the_rest_of_the_pass_running()
    {
        Make("a");
        var b = Make("b");
        Make("c");
        b.onUpdate = _ => throw new InvalidOperationException("b broke");
        b.onLateUpdate = _ => throw new InvalidOperationException("b late");
        Probe.Take();
        Frames(2);
        var events = Probe.Take();
        Assert.Equal(2, events.Count(e => e == "a.Update"));
        Assert.Equal(2, events.Count(e => e == "c.Update"));
        Assert.Equal(2, events.Count(e => e == "c.LateUpdate"));
        Assert.Equal(2, errors.Count(e => e.Contains("Probe.Update on 'b'") && e.Contains("b broke")));
        Assert.Equal(2, errors.Count(e => e.Contains("Probe.LateUpdate on 'b'")));
    }

    [Fact]
    public void Component_disabled_after_the_update_list_grew_in_the_same_pass_is_skipped()
    {
        // 128 started components fill the list's array; 12 are then dropped, so re-enabling them mid-pass grows it.
        var all = Enumerable.Range(0, 117).Select(i => Make("p" + i)).ToList();
        var extras = Enumerable.Range(0, 11).Select(i => Make("x" + i)).ToList();
        Frames();
        extras.ForEach(x => x.enabled = false);
        Frames();
        extras.Add(Make("x11"));
        Frames();
        extras[^1].enabled = false;
        Frames();
        var last = all[^1];
        all[0].onUpdate = _ =>
        {
            extras.ForEach(x => x.enabled = true);
            last.enabled = false;
        };
        Probe.Take();
        Frames();
        var events = Probe.Take();
        Assert.Contains("p115.Update", events);
        Assert.DoesNotContain("p116.Update", events);
        Assert.DoesNotContain("x0.Update", events);
        all[0].onUpdate = null;
        Frames();
        events = Probe.Take();
        Assert.Contains("x11.Update", events);
        Assert.DoesNotContain("p116.Update", events);
        Assert.Equal(128, events.Count(e => e.EndsWith(".Update")));
    }

    public enum Throwing { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }

    [Theory]
    [InlineData(Throwing.Awake)]
    [InlineData(Throwing.OnEnable)]
    [InlineData(Throwing.Start)]
    [InlineData(Throwing.Update)]
    [InlineData(Throwing.LateUpdate)]
    [InlineData(Throwing.OnDisable)]
    [InlineData(Throwing.OnDestroy)]
    public void Exception_in_a_life_event_is_logged_and_the_loop_goes_on(Throwing where)
    {
        var bad = new GameObject("bad");
        bad.SetActive(false);
        var p = bad.AddComponent<Probe>();
        Action<Probe> boom = _ => throw new InvalidOperationException("boom");
        switch (where)
        {
            case Throwing.Awake: p.onAwake = boom; break;
            case Throwing.OnEnable: p.onEnable = boom; break;
            case Throwing.Start: p.onStart = boom; break;
            case Throwing.Update: p.onUpdate = boom; break;
            case Throwing.LateUpdate: p.onLateUpdate = boom; break;
            case Throwing.OnDisable: p.onDisable = boom; break;
            case Throwing.OnDestroy: p.onDestroy = boom; break;
        }
        var good = Make("good");
        bad.SetActive(true);
        Frames(2);
        EngineObject.Destroy(bad);
        Frames(2);
        Assert.Contains(errors, e => e.Contains($"Probe.{where}") && e.Contains("'bad'") && e.Contains("boom"));
        Assert.Equal(4, Probe.Journal.Count(l => l == "good.Update"));
        Assert.True(bad == null);
    }
}
