using Engine.Animation;
using Engine.Content;
using Xunit;

namespace Engine.Tests.Anim;

public class ClipFileTests : AnimTestBase
{
    public static TheoryData<string, string> BadClips => new()
    {
        { """{ "curves": [ { "property": "localPosition.x", "keys": [[0, NaN]] } ] }""", "not valid JSON" },
        { """{ "curves": [ { "property": "localPosition.x", "keys": [[0, "NaN"]] } ] }""", "is not a number" },
        { """{ "curves": [ { "property": "localPosition.x", "keys": [[0, 1e39]] } ] }""", "not a finite number" },
        { """{ "curves": [ { "property": "localPosition.x", "keys": [[1, 0], [0.5, 1]] } ] }""", "increasing time order" },
        { """{ "curves": [ { "property": "localPosition.x", "keys": [[0.5, 0], [0.5, 1]] } ] }""", "increasing time order" },
        { """{ "curves": [ { "property": "localPosition.x", "keys": [] } ] }""", "no keys" },
        { """{ "curves": [ { "property": "localPosition.x" } ] }""", "\"keys\"" },
        { """{ "curves": [ { "property": "wobble", "keys": [[0, 1]] } ] }""", "unknown property" },
        { """{ "curves": [ { "property": "localPosition.w", "keys": [[0, 1]] } ] }""", "unknown channel" },
        { """{ "curves": [ { "property": "anchoredPosition.z", "keys": [[0, 1]] } ] }""", "unknown channel" },
        { """{ "curves": [ { "component": "Image", "property": "color.q", "keys": [[0, 1]] } ] }""", "colour channel" },
        { """{ "curves": [ { "component": "Gizmo", "property": "speed", "keys": [[0, 1]] } ] }""", "unknown component type 'Gizmo'" },
        { """{ "curves": [ { "component": "Dial", "property": "missing", "keys": [[0, 1]] } ] }""", "no public number or flag field" },
        { """{ "curves": [ { "property": "localPosition.x", "keys": [[0, 1]] }, { "property": "localPosition.x", "keys": [[0, 2]] } ] }""", "keyed twice" },
        { """{ "wrapMode": "bounce", "curves": [] }""", "unknown wrapMode" },
        { """{ "length": -1, "curves": [] }""", "negative" },
        { """[1, 2]""", "not a JSON object" },
        { """{ "curves": [ { "property": "localPosition.x", "keys": [{ "t": 0, "v": 1, "in": 1e39 }] } ] }""", "not a finite number" },
        { """{ "curves": [ { "component": "Image", "property": "sprite", "keys": [{ "t": 0, "sprite": 3 }] } ] }""", "\"sprite\"" },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void A_bad_clip_is_a_content_error_naming_its_file(string json, string why)
    {
        var e = Assert.Throws<ContentException>(() => Clip(json, "bad"));
        Assert.Contains("Anim/bad.anim.json", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void A_clip_reads_its_length_wrap_mode_and_key_forms()
    {
        var clip = Clip("""
            { "length": 2, "wrapMode": "pingpong", "curves": [
              { "property": "localPosition.x", "keys": [ { "t": 0, "v": 0, "out": 0 }, { "t": 1, "v": 1, "in": 0, "stepped": true }, [1.5, 4] ] },
              { "property": "localPosition.y", "keys": [[0, 3]] }
            ] }
            """);
        Assert.Equal(2f, clip.length);
        Assert.Equal(WrapMode.PingPong, clip.wrapMode);
        var track = Assert.Single(clip.tracks);
        Assert.Equal(1f, track.channels[0].Evaluate(1.4f));
        Assert.Equal(3f, track.channels[1].Evaluate(0.7f));
        Assert.Null(track.channels[2]);
        Assert.Equal(1.5f, Clip("""{ "curves": [ { "property": "localScale.z", "keys": [[0, 0], [1.5, 1]] } ] }""").length);
    }

    [Fact]
    public void A_controller_names_its_states_clips_and_checks_its_references()
    {
        var clip = Ramp();
        var c = AnimatorController.Parse("""{ "defaultState": "b", "states": [ { "name": "a", "clip": { "asset": "Anim/x" }, "next": "b" }, { "name": "b", "clip": { "asset": "Anim/x" }, "speed": 2 } ] }"""u8.ToArray(),
            "Anim/c.controller.json", _ => clip);
        Assert.Equal("b", c.defaultState);
        Assert.Equal(2f, c.Find("b").speed);
        Assert.Same(clip, c.Find("a").clip);
        var e = Assert.Throws<ContentException>(() => AnimatorController.Parse("""{ "states": [ { "name": "a", "clip": { "asset": "Anim/x" }, "next": "z" } ] }"""u8.ToArray(), "Anim/c.controller.json", null));
        Assert.Contains("Anim/c.controller.json", e.Message);
        Assert.Contains("'z'", e.Message);
    }
}
