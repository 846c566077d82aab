using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Xunit;

namespace Engine.Tests.Anim;

public class AnimationPlayerTests : AnimTestBase
{
    [Fact]
    public void A_curve_interpolates_by_its_tangents_holds_stepped_keys_and_keeps_its_end_values()
    {
        var linear = AnimationCurve.Linear((0, 0), (1, 2));
        Assert.Equal(1f, linear.Evaluate(0.5f), 4);
        Assert.Equal(0f, linear.Evaluate(-1f));
        Assert.Equal(2f, linear.Evaluate(5f));
        Assert.Equal(0f, linear.Evaluate(float.NaN));
        var flat = new AnimationCurve(new[] { new Keyframe(0, 0), new Keyframe(1, 1) });
        Assert.Equal(0.5f, flat.Evaluate(0.5f), 4);
        Assert.True(flat.Evaluate(0.25f) < 0.25f, "flat tangents ease in");
        var stepped = new AnimationCurve(new[] { new Keyframe(0, 3, stepped: true), new Keyframe(1, 7) });
        Assert.Equal(3f, stepped.Evaluate(0.99f));
        Assert.Equal(7f, stepped.Evaluate(1f));
    }

    // Ramp of localPosition.x from 0 to 1 over 1 s, played at speed 1 for 18 frames of 0.1 s: time 1.7.
    public static TheoryData<string, float, bool> Wraps => new()
    {
        { "once", 1f, false },
        { "loop", 0.7f, true },
        { "pingpong", 0.3f, true },
        { "clamp", 1f, true },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Wrap_modes_decide_what_happens_past_the_end(string wrap, float x, bool playing)
    {
        var a = Player(out var go, Ramp(wrap));
        Assert.True(a.Play("ramp"));
        Frames(18);
        Assert.Equal(x, go.transform.localPosition.X, 3);
        Assert.Equal(playing, a.IsPlaying("ramp"));
        Assert.Empty(errors);
    }

    [Fact]
    public void The_first_frame_after_play_shows_the_start_then_time_moves_by_the_scaled_step()
    {
        var a = Player(out var go, Ramp());
        a.Play("ramp");
        Frames();
        Assert.Equal(0f, go.transform.localPosition.X, 4);
        Frames(3);
        Assert.Equal(0.3f, go.transform.localPosition.X, 4);
        Time.timeScale = 0.5f;
        Frames(2);
        Assert.Equal(0.4f, go.transform.localPosition.X, 4);
    }

    [Fact]
    public void A_negative_speed_plays_backwards_from_the_end_and_a_once_state_stops_at_the_start()
    {
        var a = Player(out var go, Ramp());
        a["ramp"].time = a["ramp"].length;
        a["ramp"].speed = -1;
        a.Play("ramp");
        Frames(4);
        Assert.Equal(0.7f, go.transform.localPosition.X, 3);
        Frames(12);
        Assert.Equal(0f, go.transform.localPosition.X, 3);
        Assert.False(a.isPlaying);
    }

    [Fact]
    public void Playing_a_state_stops_the_others_and_stop_keeps_the_pose()
    {
        var up = Ramp("loop", "up");
        var side = Clip("{ \"curves\": [ { \"property\": \"localScale.y\", \"keys\": [[0, 1], [1, 3]] } ] }", "side");
        var a = Player(out var go, up, side);
        a.Play("up");
        Frames(4);
        a.Play("side");
        Assert.False(a.IsPlaying("up"));
        Assert.Equal(0f, a["up"].time);
        Frames(6);
        a.Stop();
        var pose = go.transform.localScale;
        Frames(3);
        Assert.Equal(pose, go.transform.localScale);
        Assert.Equal(2f, pose.Y, 3);
        Assert.False(a.Play("nothing"));
    }

    [Fact]
    public void A_half_weight_state_moves_half_way_from_what_the_object_shows()
    {
        var a = Player(out var go, Clip("{ \"wrapMode\": \"clamp\", \"curves\": [ { \"property\": \"localPosition.y\", \"keys\": [[0, 10], [1, 10]] } ] }"));
        go.transform.localPosition = new Vector3(0, 2, 0);
        a["clip"].weight = 0.5f;
        a.Play("clip");
        Frames();
        Assert.Equal(6f, go.transform.localPosition.Y, 3);
    }

    [Fact]
    public void Clips_drive_ui_rectangles_colours_sprites_active_flags_and_component_fields()
    {
        var tex = new Texture2D(4, 4);
        var red = Sprite.Create(tex);
        var blue = Sprite.Create(tex);
        var clip = Clip("""
            { "curves": [
              { "path": "Icon", "property": "anchoredPosition.x", "keys": [[0, 0], [1, 100]] },
              { "path": "Icon", "property": "sizeDelta.y", "keys": [[0, 50], [1, 150]] },
              { "path": "Icon", "property": "localEulerAngles.z", "keys": [[0, 0], [1, 90]] },
              { "path": "Icon", "component": "Image", "property": "color.a", "keys": [[0, 1], [1, 0]] },
              { "path": "Icon", "component": "Image", "property": "sprite", "keys": [ { "t": 0, "sprite": { "asset": "Sprites/red" } }, { "t": 0.5, "sprite": { "asset": "Sprites/blue" } } ] },
              { "path": "Icon/Glow", "property": "active", "keys": [[0, 1], [0.3, 0]] },
              { "component": "Dial", "property": "angle", "keys": [[0, 0], [1, 360]] },
              { "component": "Dial", "property": "notches", "keys": [[0, 0], [1, 10]] },
              { "component": "Dial", "property": "lit", "keys": [[0, 0], [1, 1]] }
            ] }
            """, "all", a => a == "Sprites/red" ? red : blue);
        var player = Player(out var go, clip);
        var dial = go.AddComponent<Dial>();
        var icon = new GameObject("Icon", typeof(RectTransform));
        icon.transform.SetParent(go.transform, false);
        var image = icon.AddComponent<Image>();
        var glow = new GameObject("Glow");
        glow.transform.SetParent(icon.transform, false);
        player.Play("all");
        Frames(6);
        var rt = (RectTransform)icon.transform;
        Assert.Equal(50f, rt.anchoredPosition.X, 2);
        Assert.Equal(100f, rt.sizeDelta.Y, 2);
        Assert.Equal(45f, rt.localEulerAngles.Z, 1);
        Assert.Equal(0.5f, image.color.a, 3);
        Assert.Same(blue, image.sprite);
        Assert.False(glow.activeSelf);
        Assert.Equal(180f, dial.angle, 1);
        Assert.Equal(5, dial.notches);
        Assert.Equal(0.5f > 0.5f, dial.lit);
        Frames(6);
        Assert.True(dial.lit);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_missing_path_is_a_content_error_naming_the_file_and_the_other_tracks_still_play()
    {
        var clip = Clip("""
            { "curves": [
              { "path": "Nobody", "property": "localScale.x", "keys": [[0, 2], [1, 2]] },
              { "property": "localPosition.x", "keys": [[0, 5], [1, 5]] }
            ] }
            """, "lost");
        var a = Player(out var go, clip);
        a.Play("lost");
        Frames(2);
        Assert.Equal(5f, go.transform.localPosition.X);
        var e = Assert.Single(errors);
        Assert.Contains("Anim/lost.anim.json", e);
        Assert.Contains("'Nobody'", e);
        // An object made later is found by the next play; the report is not repeated.
        a.Stop();
        new GameObject("Nobody").transform.SetParent(go.transform, false);
        a.Play("lost");
        Frames(2);
        Assert.Equal(2f, go.transform.Find("Nobody").localScale.X);
        Assert.Single(errors);
    }

    [Fact]
    public void A_player_on_a_destroyed_object_plays_nothing_and_a_destroyed_target_is_skipped()
    {
        var clip = Clip("""{ "wrapMode": "loop", "curves": [ { "path": "Child", "property": "localScale.x", "keys": [[0, 1], [1, 2]] } ] }""");
        var a = Player(out var go, clip);
        var child = new GameObject("Child");
        child.transform.SetParent(go.transform, false);
        a.Play("clip");
        Frames(2);
        EngineObject.Destroy(child);
        Frames(3);
        Assert.Equal(1, world.Animations.PlayerCount);
        EngineObject.Destroy(go);
        Frames();
        Assert.Equal(0, world.Animations.PlayerCount);
        Assert.False(a.Play("clip"));
        a.Sample();
        Frames();
        Assert.Empty(errors);
    }

    [Fact]
    public void A_track_that_throws_stops_its_player_with_one_error_and_the_other_players_go_on()
    {
        var bad = Player(out var badGo, Clip("""{ "wrapMode": "loop", "curves": [ { "component": "Dial", "property": "Throws", "keys": [[0, 0], [1, 1]] } ] }"""));
        badGo.AddComponent<Dial>();
        var good = Player(out var goodGo, Ramp("loop"));
        bad.Play("clip");
        good.Play("ramp");
        Frames(4);
        Assert.False(bad.isPlaying);
        Assert.True(good.isPlaying);
        Assert.Equal(0.3f, goodGo.transform.localPosition.X, 3);
        Assert.Contains("the dial jammed", Assert.Single(errors));
    }

    [Fact]
    public void Play_automatically_starts_the_default_clip_when_enabled()
    {
        var go = new GameObject("Auto");
        go.SetActive(false);
        var a = go.AddComponent<Engine.Animation.Animation>();
        a.clip = Ramp();
        go.SetActive(true);
        Assert.True(a.IsPlaying("ramp"));
        Frames(3);
        Assert.Equal(0.2f, go.transform.localPosition.X, 3);
    }

    [Fact]
    public void A_player_holds_at_most_its_state_limit_and_says_so_once()
    {
        var a = Player(out _, Ramp());
        var clip = Ramp("loop", "extra");
        for (int i = 0; i < Engine.Animation.Animation.MaxStates + 10; i++) a.AddClip(clip, "s" + i);
        Assert.Equal(Engine.Animation.Animation.MaxStates, a.GetClipCount());
        Assert.Single(errors);
        a.AddClip(null, "x");
        Assert.False(a.Play(null));
    }
}
