using System.Numerics;

namespace Engine.Tween;

/// <summary>
/// A shake or a punch of a vector value: the value runs through offsets around its start and ends back on it.
/// A shake jumps in random directions, a punch swings back and forth along one direction.
/// </summary>
internal sealed class ShakeTweener : TweenBase
{
    /// <summary>Most offsets one shake or punch runs through (a huge vibrato or duration must not take memory).</summary>
    public const int MaxPoints = 1024;

    internal TweenAccess<Vector3> access;
    internal Vector3 strength;
    internal int vibrato;
    internal float randomness, elasticity;
    internal bool fadeOut, isPunch;
    private Vector3 _start;
    private Vector3[] _points = new Vector3[16];
    private int _count;

    /// <summary>The value the offsets are added to.</summary>
    public Vector3 StartValue => _start;

    internal override void Startup()
    {
        _start = access.Get();
        int n = (int)Math.Clamp(Math.Round(vibrato * duration), 1, MaxPoints - 1);
        if (_points.Length < n + 1) _points = new Vector3[Math.Min(MaxPoints, Math.Max(n + 1, _points.Length * 2))];
        if (isPunch) BuildPunch(n); else BuildShake(n);
        _points[n] = Vector3.Zero;
        _count = n + 1;
    }

    // Each offset points away from the last one, turned by up to `randomness` degrees; its size per axis never exceeds strength.
    private void BuildShake(int n)
    {
        var rng = manager.random;
        Vector3 dir = RandomUnit(rng);
        float maxTurn = Math.Clamp(randomness, 0f, 180f) * MathF.PI / 180f;
        for (int i = 0; i < n; i++)
        {
            float fade = fadeOut ? 1f - (float)i / n : 1f;
            _points[i] = dir * strength * fade;
            var axis = Vector3.Normalize(Vector3.Cross(dir, RandomUnit(rng)) + new Vector3(1e-6f, 2e-6f, 3e-6f));
            float turn = MathF.PI + ((float)rng.NextDouble() * 2f - 1f) * maxTurn;
            dir = Vector3.Normalize(Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(axis, turn)));
            if (!float.IsFinite(dir.X)) dir = RandomUnit(rng);
        }
    }

    // Out along the punch, back past the start by `elasticity`, each swing smaller, ending on the start.
    private void BuildPunch(int n)
    {
        float back = Math.Clamp(elasticity, 0f, 1f);
        for (int i = 0; i < n; i++)
        {
            float size = 1f - (float)i / n;
            _points[i] = strength * ((i & 1) == 0 ? size : -size * back);
        }
    }

    private static Vector3 RandomUnit(Random rng)
    {
        for (int tries = 0; tries < 16; tries++)
        {
            var v = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            float len = v.Length();
            if (len > 0.05f && len <= 1f) return v / len;
        }
        return Vector3.UnitX;
    }

    internal override void ApplyAt(int loop, float t)
    {
        float e = Math.Clamp(EaseAt(t), 0f, 1f);
        Vector3 offset;
        if (e >= 1f || _count == 0) offset = Vector3.Zero;
        else
        {
            float along = e * _count;
            int i = (int)along;
            float f = along - i;
            Vector3 from = i == 0 ? Vector3.Zero : _points[i - 1];
            offset = from + (_points[i] - from) * f;
        }
        // At rest the start itself is written back, unrounded, so the shake ends exactly where it began.
        Vector3 v = _start;
        if (offset != Vector3.Zero)
        {
            v += offset;
            if (snapping) v = Vector3Math.Snap(v);
        }
        access.Set(v);
    }

    internal override void ResetForPool()
    {
        base.ResetForPool();
        access.Clear();
        strength = Vector3.Zero; vibrato = 0; randomness = 0; elasticity = 0;
        fadeOut = false; isPunch = false; _start = Vector3.Zero; _count = 0;
    }
}
