using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Templates;
using Engine.Tests.Support;
using Xunit;

namespace Engine.Tests.Templates;

[Serializable]
public class Stats
{
    public int hp;
    public List<string> tags = new();
    public GameObject target;
}

public enum Mood { Calm, Angry }

public sealed class Picture : IAsset
{
    public string address;
}

public sealed class Pictures : IAssetResolver
{
    public object Resolve(string address, Type type) => address.StartsWith("ui/") && type == typeof(Picture) ? new Picture { address = address } : null;
}

public class Wired : Component
{
    public Picture icon;
    public string title;
    public int count;
    public float speed;
    public bool flag;
    public Mood mood;
    public Vector3 offset;
    public Color tint;
    public GameObject other;
    public Wired peer;
    public Transform anchor;
    public GameObject[] many;
    public List<Wired> peers = new();
    public int[] numbers;
    public Stats stats;
    [SerializeField] private int hidden;
    public int Hidden => hidden;

    /// <summary>State made while running; copies start without it.</summary>
    private int _frames;
    public int Frames => _frames;
    public Dictionary<string, int> cache = new();

    /// <summary>Public but marked as runtime-only: copies start without it.</summary>
    [NonSerialized] public int session;
    protected internal override void Update() => _frames++;
}

public class TemplateTests : EngineTest
{
    public TemplateTests() => ComponentRegistry.Register(typeof(Wired), typeof(Probe));

    private const string Tree = """
    {
      "name": "Root",
      "layer": "UI",
      "components": [ { "type": "Wired", "title": "root", "count": 3, "speed": 1.5, "flag": true, "mood": "Angry",
                        "offset": [1, 2, 3], "tint": "#FF000080", "hidden": 7,
                        "other": "Child/Leaf", "peer": { "ref": "Child" }, "anchor": "Child/Leaf",
                        "many": ["", "Child", "Child/Leaf"], "peers": ["Child"], "numbers": [4, 5],
                        "stats": { "hp": 9, "tags": ["a", "b"], "target": "Child/Leaf" } } ],
      "children": [
        { "name": "Child", "transform": { "position": [0, 1, 0] },
          "components": [ { "type": "Wired", "title": "child", "other": "" } ],
          "children": [ { "name": "Leaf", "active": false } ] }
      ]
    }
    """;

    [Fact]
    public void Template_builds_values_and_references_by_path()
    {
        var root = TemplateBuilder.Instantiate(TemplateJson.ParseTemplate(Tree));
        var w = root.GetComponent<Wired>();
        var child = root.transform.Find("Child").gameObject;
        var leaf = root.transform.Find("Child/Leaf").gameObject;
        Assert.Equal(("root", 3, 1.5f, true, Mood.Angry), (w.title, w.count, w.speed, w.flag, w.mood));
        Assert.Equal(new Vector3(1, 2, 3), w.offset);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), w.tint);
        Assert.Equal(7, w.Hidden);
        Assert.Equal(5, root.layer);
        Assert.Same(leaf, w.other);
        Assert.Same(child.GetComponent<Wired>(), w.peer);
        Assert.Same(leaf.transform, w.anchor);
        Assert.Equal(new[] { root, child, leaf }, w.many);
        Assert.Equal(new[] { child.GetComponent<Wired>() }, w.peers);
        Assert.Equal(new[] { 4, 5 }, w.numbers);
        Assert.Equal(9, w.stats.hp);
        Assert.Equal(new[] { "a", "b" }, w.stats.tags);
        Assert.Same(leaf, w.stats.target);
        Assert.Same(root, child.GetComponent<Wired>().other);
        Assert.Equal(new Vector3(0, 1, 0), child.transform.localPosition);
        Assert.False(leaf.activeSelf);
    }

    [Fact]
    public void Life_events_run_after_every_field_is_set()
    {
        string seen = null;
        var node = TemplateJson.ParseTemplate("""{ "name": "P", "components": [ { "type": "Probe", "label": "built" } ] }""");
        Probe.Journal.Clear();
        var go = TemplateBuilder.Instantiate(node);
        seen = go.GetComponent<Probe>().label;
        Assert.Equal("built", seen);
        Assert.Equal(new[] { "built.Awake", "built.OnEnable" }, Probe.Take());
    }

    [Fact]
    public void Building_twice_gives_independent_copies()
    {
        var node = TemplateJson.ParseTemplate(Tree);
        var a = TemplateBuilder.Instantiate(node).GetComponent<Wired>();
        var b = TemplateBuilder.Instantiate(node).GetComponent<Wired>();
        a.numbers[0] = 99;
        a.peers.Clear();
        a.stats.tags.Add("c");
        Assert.Equal(4, b.numbers[0]);
        Assert.Single(b.peers);
        Assert.Equal(2, b.stats.tags.Count);
        Assert.NotSame(a.stats, b.stats);
        Assert.Same(b.gameObject.transform.Find("Child").gameObject, b.peer.gameObject);
    }

    public static TheoryData<string, string> BadTemplates => new()
    {
        { """{ "name": "A", "components": [ { "type": "NoSuchThing" } ] }""", "\"NoSuchThing\" is not registered" },
        { """{ "name": "A", "components": [ { "type": "Wired", "nope": 1 } ] }""", "'A': Wired has no settable member \"nope\"" },
        { """{ "name": "A", "components": [ { "type": "Wired", "count": "three" } ] }""", "'A': Wired.count" },
        { """{ "name": "A", "components": [ { "type": "Wired", "offset": [1] } ] }""", "expected 3 numbers" },
        { """{ "name": "A", "components": [ { "title": "x" } ] }""", "needs a \"type\"" },
        { """{ "name": "A", "colour": 1 }""", "'A': unknown object setting \"colour\"" },
        { """{ "name": "A", "layer": "Nowhere" }""", "'A': unknown layer" },
        { """{ "name": "A", "transform": { "spin": 1 } }""", "unknown placement setting \"spin\"" },
        { """{ "name": "A", "active": "yes" }""", "'A': " },
        { """{ "name": "A", "children": {} }""", "'A': " },
        { """{ "name": "A", "components": [ { "type": "Wired", "enabled": 1 } ] }""", "'A': " },
        { """{ "name": 5 }""", "tpl.json: " },
        { """{ "name": "A", "transform": [1, 2] }""", "'A': " },
        { """{ "name": "A", "rect": { "stretch": "yes" } }""", "'A': " },
        { """[1, 2]""", "must be a JSON object" },
        { "{ \"name\": \"A\",\n  \"children\": [ { \"name\": } ] }", "LineNumber: 1" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void Bad_template_is_refused_with_its_place(string json, string expected)
    {
        var e = Assert.Throws<TemplateException>(() => TemplateJson.ParseTemplate(json, "tpl.json"));
        Assert.StartsWith("tpl.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Unregistered_type_cannot_be_built_even_when_it_exists()
    {
        var e = Assert.Throws<TemplateException>(() =>
            TemplateJson.ParseTemplate("""{ "components": [ { "type": "Engine.Tests.Templates.Unlisted" } ] }"""));
        Assert.Contains("not registered", e.Message);
        Assert.False(ComponentRegistry.IsRegistered(typeof(Unlisted)));
        Assert.True(ComponentRegistry.IsRegistered(typeof(Wired)));
    }

    [Fact]
    public void Reference_can_name_which_component_of_a_type()
    {
        var go = TemplateBuilder.Instantiate(TemplateJson.ParseTemplate("""
            { "name": "A", "components": [ { "type": "Wired", "title": "first", "peer": { "ref": "", "index": 1 } },
                                           { "type": "Wired", "title": "second", "peer": { "ref": "" } } ] }
            """));
        var both = go.GetComponents<Wired>();
        Assert.Same(both[1], both[0].peer);
        Assert.Same(both[0], both[1].peer);
    }

    [Fact]
    public void Assets_come_by_address_from_the_resolver_and_copies_share_them()
    {
        var node = TemplateJson.ParseTemplate("""{ "name": "A", "components": [ { "type": "Wired", "icon": { "asset": "ui/sword.png" } } ] }""");
        var w = TemplateBuilder.Instantiate(node, assets: new Pictures()).GetComponent<Wired>();
        Assert.Equal("ui/sword.png", w.icon.address);
        Assert.Same(w.icon, EngineObject.Instantiate(w).icon);

        var missing = TemplateJson.ParseTemplate("""{ "name": "B", "components": [ { "type": "Wired", "icon": { "asset": "nowhere.png" } } ] }""");
        Assert.Null(TemplateBuilder.Instantiate(missing, assets: new Pictures()).GetComponent<Wired>().icon);
        Assert.Null(TemplateBuilder.Instantiate(missing).GetComponent<Wired>().icon);
        Assert.Contains(errors, e => e.Contains("asset 'nowhere.png' not found"));
        Assert.Contains(errors, e => e.Contains("no asset source for 'nowhere.png'"));
    }

    [Fact]
    public void Missing_reference_target_is_logged_and_left_empty()
    {
        var go = TemplateBuilder.Instantiate(TemplateJson.ParseTemplate(
            """{ "name": "A", "components": [ { "type": "Wired", "other": "Ghost", "peer": "" } ] }"""));
        var w = go.GetComponent<Wired>();
        Assert.Null(w.other);
        Assert.Same(w, w.peer);
        Assert.Contains(errors, e => e.Contains("'Ghost'"));
    }

    [Fact]
    public void Scene_file_builds_every_root_with_references_across_roots()
    {
        var scene = TemplateJson.ParseScene("""
        { "name": "Start", "roots": [
            { "name": "Main", "components": [ { "type": "Wired", "other": "Ui/Panel" } ] },
            { "name": "Ui", "children": [ { "name": "Panel" } ] } ] }
        """);
        var s = world.Scenes.LoadScene("Start", scene);
        Assert.Equal(new[] { "Main", "Ui" }, s.GetRootGameObjects().Select(g => g.name));
        Assert.Same(GameObject.Find("Ui/Panel"), GameObject.Find("Main").GetComponent<Wired>().other);
        Assert.Throws<TemplateException>(() => TemplateJson.ParseScene("""{ "roots": 1 }""", "s.json"));
    }
}

public class Unlisted : Component { }
