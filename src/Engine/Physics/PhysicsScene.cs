using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// The colliders of the current world and the ray queries against them. The tree over their boxes is rebuilt when
/// colliders join or leave and refitted when they move; placements are compared once per frame, or at once after
/// <see cref="SyncTransforms"/>.
/// </summary>
public sealed class PhysicsScene
{
    /// <summary>Most colliders one world holds; more are refused (logged once) so a runaway script cannot fill memory.</summary>
    public const int MaxColliders = 1_000_000;

    private static PhysicsScene _current;
    private static World _world;

    private Collider[] _colliders = new Collider[16];
    private Bounds[] _boxes = new Bounds[16];
    private int[] _layers = new int[16];
    private int _count;
    private readonly Bvh _tree = new();
    private bool _rebuild, _moved, _limitLogged;
    private int _syncedFrame = -1;

    /// <summary>The physics of the current world (a new world starts with an empty one).</summary>
    public static PhysicsScene Current
    {
        get
        {
            var world = World.Current;
            if (_current == null || !ReferenceEquals(_world, world)) { _current = new PhysicsScene(); _world = world; }
            return _current;
        }
    }

    /// <summary>Colliders taking part in queries.</summary>
    public int ColliderCount => _count;

    /// <summary>Times the tree was built from scratch (tests watch that moves only refit).</summary>
    public int RebuildCount { get; private set; }

    internal void Add(Collider c)
    {
        if (c.index >= 0) return;
        if (_count >= MaxColliders)
        {
            if (!_limitLogged) EngineLog.Error($"PHYSICS: {MaxColliders} colliders in the world; '{c.name}' takes no part in ray casts");
            _limitLogged = true;
            return;
        }
        if (_count == _colliders.Length)
        {
            int n = _count * 2;
            Array.Resize(ref _colliders, n);
            Array.Resize(ref _boxes, n);
            Array.Resize(ref _layers, n);
        }
        c.index = _count;
        c.syncedVersion = -1;
        _colliders[_count++] = c;
        _rebuild = true;
    }

    internal void Remove(Collider c)
    {
        int i = c.index;
        if (i < 0 || i >= _count || _colliders[i] != c) return;
        int last = --_count;
        _colliders[i] = _colliders[last];
        _colliders[i].index = i;
        _boxes[i] = _boxes[last];
        _layers[i] = _layers[last];
        _colliders[last] = null;
        c.index = -1;
        _limitLogged = false;
        _rebuild = true;
    }

    internal void MarkMoved() => _moved = true;

    /// <summary>Picks up every collider's placement and layer now (otherwise it happens at the first query of a frame).</summary>
    public void SyncTransforms()
    {
        _syncedFrame = Time.frameCount;
        bool changed = _moved;
        _moved = false;
        for (int i = 0; i < _count; i++)
        {
            var c = _colliders[i];
            int version = c.transform.version;
            int layer = c.gameObject.layer;
            if (version == c.syncedVersion && layer == c.syncedLayer && !_rebuild) continue;
            c.syncedVersion = version;
            c.syncedLayer = layer;
            _boxes[i] = c.ComputeBounds();
            _layers[i] = (uint)layer < 32 ? 1 << layer : 0;
            changed = true;
        }
        if (_rebuild)
        {
            _tree.Build(_boxes, _layers, _count);
            _rebuild = false;
            RebuildCount++;
        }
        else if (changed) _tree.Refit();
    }

    private void SyncIfStale()
    {
        if (_rebuild || _moved || _syncedFrame != Time.frameCount) SyncTransforms();
    }

    /// <summary>
    /// The nearest collider in layerMask that the ray meets within maxDistance. A zero or non-finite direction,
    /// a non-finite origin or a negative or NaN distance find nothing.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        if (!ValidRay(ref ray, maxDistance)) return false;
        SyncIfStale();
        var visitor = new NearestHit { colliders = _colliders, origin = ray.origin, direction = ray.direction, best = maxDistance };
        _tree.Raycast(ray.origin, ray.direction, layerMask, ref visitor);
        if (visitor.hit.collider is null) return false;
        hit = visitor.hit;
        return true;
    }

    /// <summary>The same query by testing every collider in turn (the reference the tree is measured against).</summary>
    public bool RaycastBruteForce(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        if (!ValidRay(ref ray, maxDistance)) return false;
        SyncIfStale();
        var visitor = new NearestHit { colliders = _colliders, origin = ray.origin, direction = ray.direction, best = maxDistance };
        var inv = Collider.Inverse(ray.direction);
        for (int i = 0; i < _count; i++)
        {
            if ((_layers[i] & layerMask) == 0) continue;
            if (Collider.RayBox(ray.origin, inv, _boxes[i].min, _boxes[i].max, out float t, out _) && t <= visitor.best) visitor.Visit(i);
        }
        if (visitor.hit.collider is null) return false;
        hit = visitor.hit;
        return true;
    }

    /// <summary>Normalises the direction; false for a ray or distance no query can use.</summary>
    internal static bool ValidRay(ref Ray ray, float maxDistance)
    {
        if (!(maxDistance >= 0)) return false;
        var d = ray.direction;
        float len = d.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        if (!float.IsFinite(ray.origin.X) || !float.IsFinite(ray.origin.Y) || !float.IsFinite(ray.origin.Z)) return false;
        ray.direction = d / len;
        return true;
    }

    private struct NearestHit : IBvhVisitor
    {
        public Collider[] colliders;
        public Vector3 origin, direction;
        public float best;
        public RaycastHit hit;

        public float Best => best;

        public void Visit(int item)
        {
            var c = colliders[item];
            if (!c.RaycastShape(origin, direction, best, out var h) || h.distance > best) return;
            best = h.distance;
            h.collider = c;
            hit = h;
        }
    }
}
