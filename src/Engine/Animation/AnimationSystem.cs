using Engine.Core;

namespace Engine.Animation;

/// <summary>The players of one world, sampled once a frame after the tweens; a player that fails is stopped and logged, the others go on.</summary>
public sealed class AnimationSystem
{
    private AnimationPlayerBase[] _items = new AnimationPlayerBase[64];
    private int _count, _holes, _cursor;
    private bool _passing;

    /// <summary>Players enabled and active.</summary>
    public int PlayerCount => _count - _holes;

    internal void Add(AnimationPlayerBase p)
    {
        if (p.systemSlot >= 0) return;
        if (_count == _items.Length)
        {
            if (_holes > 0 && !_passing) Compact();
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        }
        p.systemSlot = _count;
        _items[_count++] = p;
    }

    internal void Remove(AnimationPlayerBase p)
    {
        int slot = p.systemSlot;
        if (slot < 0) return;
        _items[slot] = null;
        p.systemSlot = -1;
        _holes++;
    }

    /// <summary>Steps every player by dt (scaled seconds). Players enabled during the pass start next frame.</summary>
    public void Update(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        int n = _count;
        _passing = true;
        int i = 0;
        while (i < n)
        {
            try { i = Sweep(i, n, dt); }
            catch (Exception e)
            {
                var failed = _items[_cursor];
                i = _cursor + 1;
                if (failed == null) continue;
                EngineLog.Error($"ANIMATION: {failed.GetType().Name} on '{failed.gameObject?.name}' failed and was stopped: {e}");
                failed.Fault();
            }
        }
        _passing = false;
        Compact();
    }

    private int Sweep(int from, int n, float dt)
    {
        var items = _items;
        for (int i = from; i < n; i++)
        {
            var p = items[i];
            if (p is null) continue;
            _cursor = i;
            p.Step(dt);
        }
        return n;
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var p = _items[r];
            if (p == null) continue;
            _items[w] = p;
            p.systemSlot = w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
