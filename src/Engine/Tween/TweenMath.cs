using System.Numerics;
using Engine.Core;

namespace Engine.Tween;

/// <summary>What a tween needs to know about the type it changes: blending, adding a change, the change itself, snapping.</summary>
public interface ITweenMath<T> where T : struct
{
    /// <summary>a + (b - a) * t, not clamped (overshooting curves go past the ends).</summary>
    static abstract T Lerp(T a, T b, float t);

    /// <summary>a changed by delta (a relative end value is start + delta).</summary>
    static abstract T Add(T a, T delta);

    /// <summary>The change from a to b, so that Add(a, Delta(a, b)) == b.</summary>
    static abstract T Delta(T a, T b);

    /// <summary>The value rounded to whole units.</summary>
    static abstract T Snap(T v);
}

/// <summary>Tween arithmetic of floats.</summary>
public struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float a, float delta) => a + delta;
    public static float Delta(float a, float b) => b - a;
    public static float Snap(float v) => MathF.Round(v);
}

/// <summary>Tween arithmetic of 2D vectors.</summary>
public struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 Add(Vector2 a, Vector2 delta) => a + delta;
    public static Vector2 Delta(Vector2 a, Vector2 b) => b - a;
    public static Vector2 Snap(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}

/// <summary>Tween arithmetic of 3D vectors.</summary>
public struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Add(Vector3 a, Vector3 delta) => a + delta;
    public static Vector3 Delta(Vector3 a, Vector3 b) => b - a;
    public static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}

/// <summary>Tween arithmetic of colours (components are not clamped while overshooting).</summary>
public struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    public static Color Add(Color a, Color delta) => new(a.r + delta.r, a.g + delta.g, a.b + delta.b, a.a + delta.a);
    public static Color Delta(Color a, Color b) => new(b.r - a.r, b.g - a.g, b.b - a.b, b.a - a.a);
    public static Color Snap(Color v) => v;
}

/// <summary>Tween arithmetic of rotations: the shortest turn between two orientations; a change is a turn applied after.</summary>
public struct QuaternionMath : ITweenMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
    public static Quaternion Add(Quaternion a, Quaternion delta) => Quaternion.Normalize(a * delta);
    public static Quaternion Delta(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Inverse(a) * b);
    public static Quaternion Snap(Quaternion v) => v;
}
