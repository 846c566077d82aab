using System.Text;
using Engine.Rendering;
using Engine.Skeleton;

namespace Engine.Tests.Skeleton;

/// <summary>Small skeleton files for the tests: a two-bone arm with one region each, on one or two atlas pages.</summary>
public static class SkeletonFixtures
{
    public const string Atlas = """
        "atlas": { "pages": [ { "texture": { "asset": "P0" }, "size": [64, 64] }, { "texture": { "asset": "P1" }, "size": [64, 64] } ],
                   "regions": { "a": { "rect": [0, 0, 32, 32] }, "b": { "page": 0, "rect": [32, 0, 16, 16] }, "c": { "page": 1, "rect": [0, 0, 8, 8] } } }
        """;

    /// <summary>A file with the atlas above and the given members (bones, slots, skins, animations ...).</summary>
    public static string File(string members) => "{ " + Atlas + ", " + members + " }";

    public const string Arm = """
        "bones": [ { "name": "root" }, { "name": "upper", "parent": "root", "x": 10, "length": 20 }, { "name": "lower", "parent": "upper", "x": 20 } ],
        "slots": [ { "name": "s1", "bone": "upper", "attachment": "a" }, { "name": "s2", "bone": "lower", "attachment": "b" } ],
        "skins": { "default": { "s1": { "a": { "width": 20, "height": 10 }, "a2": { "region": "b" }, "far": { "region": "c" } }, "s2": { "b": {} } } },
        "events": { "hit": { "int": 7 } }
        """;

    /// <summary>Reads a file; page textures are made on demand (64x64) unless textures is false.</summary>
    public static SkeletonData Read(string json, bool textures = false) =>
        SkeletonJson.Read(Encoding.UTF8.GetBytes(json), "Test/arm.skel.json", textures ? a => new Texture2D(64, 64) { name = a } : null);

    /// <summary>The arm with the given animations member.</summary>
    public static SkeletonData ArmWith(string animations, bool textures = false) => Read(File(Arm + ", \"animations\": { " + animations + " }"), textures);
}
