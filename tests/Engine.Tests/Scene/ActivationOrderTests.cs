using Engine.Scene;
using Engine.Templates;
using Engine.Tests.Support;
using Xunit;

namespace Engine.Tests.Scene;

/// <summary>What a component sees of its subtree while its own life events run: activation marks the whole subtree before any event, destruction tells parents first.</summary>
public class ActivationOrderTests : EngineTest
{
    public ActivationOrderTests() => ComponentRegistry.Register(typeof(Probe));

    private static GameObject Child(string name, GameObject parent, bool active = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.SetActive(active);
        return go;
    }

    [Fact]
    public void A_parent_activated_later_sees_its_active_descendants_as_active_in_its_Awake_and_OnEnable()
    {
        var root = new GameObject("root");
        root.SetActive(false);
        var p = root.AddComponent<Probe>();
        var child = Child("child", root);
        var grand = Child("grand", child);
        var off = Child("off", root, active: false);
        var seen = new List<string>();
        p.onAwake = _ => seen.Add($"awake {child.activeInHierarchy} {grand.activeInHierarchy} {off.activeInHierarchy}");
        p.onEnable = _ => seen.Add($"enable {child.activeInHierarchy} {grand.activeInHierarchy} {off.activeInHierarchy}");
        root.SetActive(true);
        Assert.Equal(new[] { "awake True True False", "enable True True False" }, seen);
    }

    [Fact]
    public void A_template_root_sees_its_active_children_as_active_in_its_Awake()
    {
        var node = TemplateJson.ParseTemplate("""
        { "name": "Root", "components": [ { "type": "Probe", "label": "root" } ],
          "children": [ { "name": "On", "components": [ { "type": "Probe", "label": "on" } ] },
                        { "name": "Off", "active": false, "components": [ { "type": "Probe", "label": "off" } ] } ] }
        """);
        var seen = new List<string>();
        Action<Probe> look = p =>
        {
            var t = p.transform.root;
            seen.Add($"{p.label}: {t.Find("On").gameObject.activeInHierarchy} {t.Find("Off").gameObject.activeInHierarchy}");
        };
        Probe.Journal.Clear();
        var go = TemplateBuilder.Instantiate(node, activate: false);
        go.GetComponent<Probe>().onAwake = look;
        go.transform.Find("On").GetComponent<Probe>().onAwake = look;
        Probe.Take();
        go.SetActive(true);
        Assert.Equal(new[] { "root: True False", "on: True False" }, seen);
        Assert.Equal(new[] { "root.Awake", "root.OnEnable", "on.Awake", "on.OnEnable" }, Probe.Take());
    }

    [Fact]
    public void A_child_switched_off_and_on_in_a_parents_Awake_wakes_once_and_one_switched_off_stays_asleep()
    {
        var root = new GameObject("root");
        root.SetActive(false);
        var p = root.AddComponent<Probe>();
        var a = Child("a", root).AddComponent<Probe>();
        var b = Child("b", root).AddComponent<Probe>();
        p.onAwake = _ =>
        {
            a.gameObject.SetActive(false);
            a.gameObject.SetActive(true);
            b.gameObject.SetActive(false);
        };
        Probe.Take();
        root.SetActive(true);
        Assert.Equal(new[] { "root.Awake", "a.Awake", "a.OnEnable", "root.OnEnable" }, Probe.Take());
        Assert.False(b.gameObject.activeInHierarchy);
        Assert.True(a.isActiveAndEnabled);
    }

    [Fact]
    public void A_parents_OnDestroy_still_finds_its_children_and_their_components()
    {
        var root = new GameObject("root").AddComponent<Probe>();
        var child = Child("child", root.gameObject).AddComponent<Probe>();
        string seen = null;
        root.onDestroy = self =>
        {
            var c = self.transform.Find("child");
            seen = $"{c != null} {c?.GetComponent<Probe>() == child} {child.gameObject.IsDestroyed} {child.isActiveAndEnabled}";
        };
        bool parentGone = false;
        child.onDestroy = _ => parentGone = root.gameObject.GetComponent<Probe>() == null;
        EngineObject.Destroy(root.gameObject);
        Frames();
        Assert.Equal("True True False False", seen);
        Assert.True(parentGone);
        Assert.True(child == null && root == null);
    }

    [Fact]
    public void Objects_made_under_a_parent_during_its_OnDestroy_go_with_it()
    {
        var root = new GameObject("root").AddComponent<Probe>();
        GameObject made = null;
        root.onDestroy = self => made = Child("made", self.gameObject);
        EngineObject.Destroy(root.gameObject);
        Frames();
        Assert.NotNull((object)made);
        Assert.True(made == null);
        Assert.Empty(errors);
    }
}
