using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Scene;
using Engine.Tests.Support;
using Xunit;

namespace Engine.Tests.Physics;

public class RaycastTests : EngineTest
{
    private static PhysicsScene Scene => PhysicsScene.Current;

    private static BoxCollider Box(string name, Vector3 at, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.localPosition = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    private static SphereCollider Sphere(string name, Vector3 at, float radius)
    {
        var go = new GameObject(name);
        go.transform.localPosition = at;
        var s = go.AddComponent<SphereCollider>();
        s.radius = radius;
        return s;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_nearest_of_several_shapes_on_the_ray_is_hit_with_point_normal_and_distance()
    {
        Box("far", new Vector3(0, 0, 10), Vector3.One);
        Sphere("near", new Vector3(0, 0, 5), 1f);
        Assert.True(Scene.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal("near", hit.transform.gameObject.name);
        Assert.Equal(4f, hit.distance, 3);
        Near(new Vector3(0, 0, 4), hit.point);
        Near(-Vector3.UnitZ, hit.normal);
    }

    [Fact]
    public void A_turned_and_scaled_box_is_hit_on_its_turned_face()
    {
        var box = Box("turned", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        box.transform.localScale = new Vector3(2, 2, 2);
        box.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        Assert.True(Scene.Raycast(new Ray(new Vector3(0, 0, 0), Vector3.UnitZ), out var hit));
        // The corner of a 4-unit cube turned by 45 degrees points at the ray: 2·√2 before its centre.
        Assert.Equal(10f - 2f * MathF.Sqrt(2f), hit.distance, 2);
    }

    public static TheoryData<string, Vector3, float> NoHitRays => new()
    {
        { "zero direction", Vector3.Zero, 100f },
        { "NaN direction", new Vector3(float.NaN, 0, 1), 100f },
        { "infinite direction", new Vector3(float.PositiveInfinity, 0, 0), 100f },
        { "too short", Vector3.UnitZ, 3f },
        { "negative distance", Vector3.UnitZ, -1f },
        { "NaN distance", Vector3.UnitZ, float.NaN },
        { "pointing away", -Vector3.UnitZ, 100f },
    };

    [Theory]
    [MemberData(nameof(NoHitRays))]
    public void Rays_that_cannot_or_do_not_reach_a_shape_find_nothing_without_throwing(string why, Vector3 direction, float distance)
    {
        Box("target", new Vector3(0, 0, 5), Vector3.One);
        Assert.False(Scene.Raycast(new Ray(Vector3.Zero, direction), out var hit, distance), why);
        Assert.Null(hit.collider);
    }

    [Fact]
    public void The_layer_mask_skips_shapes_on_other_layers()
    {
        Box("front", new Vector3(0, 0, 5), Vector3.One, layer: 3);
        Box("back", new Vector3(0, 0, 8), Vector3.One, layer: 4);
        Assert.True(Scene.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 100f, 1 << 4));
        Assert.Equal("back", hit.collider.name);
        Assert.False(Scene.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 100f, 1 << 7));
    }

    [Fact]
    public void Moved_disabled_and_relayered_colliders_are_seen_at_the_next_frame_and_moves_only_refit()
    {
        var box = Box("mover", new Vector3(0, 0, 5), Vector3.One);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Scene.Raycast(ray, out _));
        int builds = Scene.RebuildCount;
        box.transform.localPosition = new Vector3(10, 0, 5);
        Frames();
        Assert.False(Scene.Raycast(ray, out _));
        Assert.Equal(builds, Scene.RebuildCount);
        box.transform.localPosition = new Vector3(0, 0, 5);
        box.gameObject.layer = 6;
        Scene.SyncTransforms();
        Assert.False(Scene.Raycast(ray, out _, 100f, 1));
        Assert.True(Scene.Raycast(ray, out _, 100f, 1 << 6));
        box.enabled = false;
        Assert.False(Scene.Raycast(ray, out _));
        Assert.Equal(0, Scene.ColliderCount);
    }

    [Fact]
    public void A_destroyed_object_leaves_the_scene()
    {
        var box = Box("gone", new Vector3(0, 0, 5), Vector3.One);
        EngineObject.DestroyImmediate(box.gameObject);
        Assert.False(Scene.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
    }

    [Fact]
    public void The_tree_answers_as_the_brute_force_loop_over_many_random_shapes_and_rays()
    {
        var rng = new Random(7);
        Vector3 R(float s) => new((float)rng.NextDouble() * s - s / 2, (float)rng.NextDouble() * s - s / 2, (float)rng.NextDouble() * s - s / 2);
        for (int i = 0; i < 2000; i++)
        {
            if (i % 2 == 0) Box("b" + i, R(200), Vector3.Abs(R(4)) + new Vector3(0.1f), layer: i % 5);
            else Sphere("s" + i, R(200), 0.2f + (float)rng.NextDouble() * 2);
        }
        for (int i = 0; i < 500; i++)
        {
            var ray = new Ray(R(250), R(2));
            int mask = i % 3 == 0 ? 1 << (i % 5) : -1;
            bool a = Scene.Raycast(ray, out var ha, 150f, mask);
            bool b = Scene.RaycastBruteForce(ray, out var hb, 150f, mask);
            Assert.Equal(b, a);
            if (a) Assert.Equal(hb.distance, ha.distance, 4);
        }
    }

    [Fact]
    public void Many_colliders_in_one_spot_build_a_sound_tree_and_the_nearest_layer_wins()
    {
        for (int i = 0; i < 3000; i++) Box("same" + i, new Vector3(0, 0, 20), Vector3.One, layer: i == 2999 ? 7 : 1);
        Assert.True(Scene.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 100f, 1 << 7));
        Assert.Equal("same2999", hit.collider.name);
        Assert.Equal(19.5f, hit.distance, 3);
    }

    [Fact]
    public void A_height_field_is_hit_where_its_triangles_are_and_gives_its_height()
    {
        var go = new GameObject("terrain");
        go.transform.localPosition = new Vector3(-50, 0, -50);
        var terrain = go.AddComponent<TerrainCollider>();
        terrain.size = new Vector3(100, 20, 100);
        // A ramp along x: height 0 at x = -50, 20 at x = 50.
        var heights = new float[11 * 11];
        for (int z = 0; z < 11; z++) for (int x = 0; x < 11; x++) heights[z * 11 + x] = x / 10f;
        terrain.SetHeights(11, 11, heights);
        Assert.True(Scene.Raycast(new Ray(new Vector3(0, 100, 0), -Vector3.UnitY), out var hit));
        Near(new Vector3(0, 10, 0), hit.point);
        Assert.Equal(10f, terrain.SampleHeight(new Vector3(0, 0, 0)), 3);
        Assert.True(hit.normal.Y > 0 && hit.normal.X < 0);
        // A slanted ray crossing several cells before it lands.
        Assert.True(Scene.Raycast(new Ray(new Vector3(-60, 30, 3), Vector3.Normalize(new Vector3(1, -0.5f, 0.1f))), out var slanted));
        Assert.Equal(terrain.SampleHeight(slanted.point), slanted.point.Y, 2);
        Assert.False(Scene.Raycast(new Ray(new Vector3(70, 100, 0), -Vector3.UnitY), out _));
    }

    [Fact]
    public void A_bad_height_grid_is_refused_and_the_old_one_kept()
    {
        var terrain = new GameObject("terrain").AddComponent<TerrainCollider>();
        Assert.Throws<ArgumentOutOfRangeException>(() => terrain.SetHeights(1, 5, new float[5]));
        Assert.Throws<ArgumentOutOfRangeException>(() => terrain.SetHeights(100_000, 100_000, null));
        Assert.Throws<ArgumentException>(() => terrain.SetHeights(3, 3, new float[8]));
        Assert.Equal(2, terrain.resolutionX);
    }
}
