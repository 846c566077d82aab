using System.Numerics;
using Lua.Binding;

namespace Lua.Tests.Binding;

public struct Rgba
{
    public float r, g, b, a;
}

public struct Box
{
    public float x, y, width, height;
}

public struct Line
{
    public Vector3 origin, direction;
}

public struct Cube
{
    public Vector3 center, extents;
}

/// <summary>Carries a field no shape knows: refused.</summary>
public struct Wide
{
    public float x, y;
    public int extra;
}

/// <summary>Lacks the alpha a colour needs: refused.</summary>
public struct Rgb
{
    public float r, g, b;
}

public class Mover
{
    public Vector3 Position { get; set; }
    public Rgba Tint;
}

public static class Geo
{
    public static Vector3 Double(Vector3 v) => v * 2;
    public static float Len(Vector3 v) => v.Length();
    public static Vector3 Origin(Line l) => l.origin;
    public static Quaternion Euler(float x, float y, float z) => Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180, x * MathF.PI / 180, z * MathF.PI / 180);
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
    public static Quaternion Compose(Quaternion a, Quaternion b) => a * b;
    public static Plane MakePlane() => new(Vector3.UnitY, -2);
    public static Cube MakeCube() => new() { center = new Vector3(1, 2, 3), extents = Vector3.One };
    public static string Kind(Vector3 v) => "v3";
    public static string Kind(Vector2 v) => "v2";
    public static string Kind(Rgba c) => "color";
    public static object Echo(object o) => o;
    public static int CountPoints(List<Vector3> ps) => ps.Count;
    public static Vector3 Sum(Vector3[] ps) => ps.Aggregate(Vector3.Zero, (a, b) => a + b);
    public static Vector3? Maybe(bool has) => has ? new Vector3(1, 2, 3) : null;
    public static Box Grow(Box r) => new() { x = r.x, y = r.y, width = r.width * 2, height = r.height * 2 };
}

public static class ValueRegistry
{
    public static LuaClassList Classes() => LuaValueShape.Numerics()
        .AddValue(typeof(Rgba), "CS.Color", LuaValueShape.Color)
        .AddValue(typeof(Box), "CS.Rect", LuaValueShape.Rect)
        .AddValue(typeof(Line), "CS.Ray", LuaValueShape.Ray)
        .AddValue(typeof(Cube), "CS.Bounds", LuaValueShape.Bounds)
        .Add(typeof(Geo), "CS.Geo")
        .Add<Mover>("CS.Mover");

    public static LuaState NewState()
    {
        var s = new LuaState();
        s.Register(Classes());
        return s;
    }
}
