using System.Text;
using Engine.Content;
using Engine.Skeleton;
using Xunit;
using static Engine.Tests.Skeleton.SkeletonFixtures;

namespace Engine.Tests.Skeleton;

public class SkeletonJsonTests
{
    private static string SampleFile()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !System.IO.File.Exists(Path.Combine(dir.FullName, "Game.sln"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "sample", "content", "SkeletonImgs", "General.skel.json");
    }

    [Fact]
    public void The_sample_general_reads_with_its_bones_slots_mesh_and_three_animations()
    {
        var data = SkeletonJson.Read(System.IO.File.ReadAllBytes(SampleFile()), "SkeletonImgs/General", null);
        Assert.Equal(13, data.bones.Length);
        Assert.All(data.bones, b => Assert.True(b.parent == null || b.parent.index < b.index));
        Assert.Equal(11, data.slots.Length);
        Assert.IsType<MeshAttachment>(data.defaultSkin.Get(data.FindSlot("cape").index, "cape"));
        Assert.Equal(new[] { "animation", "attack", "idle", "victory" }, data.animations.Keys.Order());
        Assert.Equal(1.6f, data.FindAnimation("idle").duration, 3);
        Assert.Equal(0.25f, data.MixOf("attack", "idle"));
        Assert.Equal(0.15f, data.MixOf("idle", "attack"));
    }

    [Fact]
    public void Bones_declared_before_their_parents_are_put_after_them()
    {
        var data = Read(File("""
            "bones": [ { "name": "hand", "parent": "arm" }, { "name": "arm", "parent": "root" }, { "name": "root" } ]
            """));
        Assert.Equal(new[] { "root", "arm", "hand" }, data.bones.Select(b => b.name));
        Assert.Equal(new[] { 0, 1, 2 }, data.bones.Select(b => b.index));
    }

    [Fact]
    public void Regions_get_texture_coordinates_with_v_up()
    {
        var data = Read(File(Arm));
        var a = data.regions["b"];
        Assert.Equal((0.5f, 0.75f, 0.75f, 1f), (a.u0, a.v0, a.u1, a.v1));
        Assert.Equal(1, data.regions["c"].page.index);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { File("""  "bones": [ { "name": "a", "parent": "b" }, { "name": "b", "parent": "a" } ]  """), "the parents form a cycle: a -> b -> a" },
        { File("""  "bones": [ { "name": "a", "parent": "a" } ]  """), "the parents form a cycle: a -> a" },
        { File("""  "bones": [ { "name": "a", "parent": "ghost" } ]  """), "unknown parent 'ghost'" },
        { File("""  "bones": [ { "name": "a" }, { "name": "a" } ]  """), "bone 'a' is declared twice" },
        { File("""  "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a" } ], "skins": { "default": { "s": { "x": { "region": "nope" } } } }  """), "atlas region 'nope' is missing" },
        { File("""  "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a" } ], "skins": { "default": { "s": { "m": { "type": "mesh", "region": "a", "uvs": [0,0, 1,0, 1,1], "triangles": [0, 1, 3], "vertices": [0,0, 1,0, 1,1] } } } }  """), "vertex index 3 is out of range (the mesh has 3 vertices)" },
        { File("""  "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a" } ], "skins": { "default": { "s": { "m": { "type": "mesh", "region": "a", "uvs": [0,0, 1,0, 1,1], "triangles": [0, 1, 2], "weights": [ [[0, 0, 0, 1]], [[0, 1, 0, 1]], [[5, 1, 1, 1]] ] } } } }  """), "bone index 5 is out of range (the skeleton has 1 bones)" },
        { File("""  "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a" } ], "skins": { "default": { "s": { "m": { "type": "mesh", "region": "a", "uvs": [0,0, 1,0, 1,1], "triangles": [0, 1, 2], "vertices": [0,0, 1,0] } } } }  """), "6 numbers (x, y per vertex) are expected, got 4" },
        { "{ \"atlas\": { \"pages\": [ { \"texture\": { \"asset\": \"P\" }, \"size\": [8, 8] } ], \"regions\": { \"r\": { \"page\": 2, \"rect\": [0, 0, 4, 4] } } } }", "page 2 is out of range (the atlas has 1)" },
        { "{ \"atlas\": { \"pages\": [ { \"texture\": { \"asset\": \"P\" }, \"size\": [8, 8] } ], \"regions\": { \"r\": { \"rect\": [4, 4, 8, 8] } } } }", "the rectangle lies outside its 8x8 page" },
        { File("""  "bones": [ { "name": "a", "x": NaN } ]  """), "not valid JSON" },
        { File("""  "bones": [ { "name": "a", "x": 1e999 } ]  """), "bones[0].x: 1e999 is not a finite number" },
        { File("""  "bones": [ { "name": "a", "x": "NaN" } ]  """), "bones[0].x: a number is expected, got string" },
        { File(Arm + """, "animations": { "w": { "bones": { "upper": { "rotate": [ { "time": 1, "angle": 0 }, { "time": 0.5, "angle": 1 } ] } } } }  """), "time 0.5 comes before the previous key's 1" },
        { File(Arm + """, "animations": { "w": { "bones": { "upper": { "rotate": [ { "time": -1, "angle": 0 } ] } } } }  """), "time -1 is negative" },
        { File(Arm + """, "animations": { "w": { "bones": { "ghost": { "rotate": [ { "time": 0 } ] } } } }  """), "unknown bone 'ghost'" },
        { File(Arm + """, "animations": { "w": { "slots": { "s1": { "attachment": [ { "time": 0, "name": "zz" } ] } } } }  """), "attachment 'zz' is in no skin of slot 's1'" },
        { File(Arm + """, "animations": { "w": { "drawOrder": [ { "time": 0, "order": [ "s1", "s1" ] } ] } }  """), "slot 's1' appears twice in an order" },
        { File(Arm + """, "animations": { "w": { "events": [ { "time": 0, "name": "boom" } ] } }  """), "unknown event 'boom'" },
        { File(Arm + """, "animations": { "w": { "bones": { "upper": { "rotate": [ { "time": 0, "curve": [0, 1] } ] } } } }  """), "[cx1, cy1, cx2, cy2] is expected" },
        { "[1, 2]", "the top level must be an object" },
        { "{ \"bones\": [ ", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_content_is_refused_with_an_error_naming_the_file_and_the_fault(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => Read(json));
        Assert.StartsWith("skeleton 'Test/arm.skel.json': ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_missing_page_picture_is_refused()
    {
        var e = Assert.Throws<ContentException>(() => SkeletonJson.Read(Encoding.UTF8.GetBytes(File(Arm)), "Test/arm.skel.json", _ => null));
        Assert.Contains("picture 'P0' is missing", e.Message);
    }

    [Fact]
    public void A_deep_parent_chain_reads_without_recursion()
    {
        var bones = string.Join(", ", Enumerable.Range(0, 20_000).Select(i => i == 0 ? "{ \"name\": \"b0\" }" : $"{{ \"name\": \"b{i}\", \"parent\": \"b{i - 1}\" }}").Reverse());
        var data = Read("{ \"bones\": [ " + bones + " ] }");
        Assert.Equal("b0", data.bones[0].name);
        Assert.Equal("b19999", data.bones[^1].name);
    }
}
