namespace Lua.Binding;

/// <summary>How an engine value type looks in Lua: a plain table of fields (x/y/z/w, r/g/b/a, ...) with a shared metatable
/// that gives it constructors, constants, methods and operators, all written in Lua (Values/values.lua).</summary>
/// <remarks>
/// Values cross the boundary by copy in both directions: a host method taking the struct reads the table's fields
/// (missing fields read as 0; plain tables such as <c>{x = 1, y = 2}</c> are accepted too), and a struct the host
/// returns arrives as a new table. Inside Lua a value table is shared like any table; <c>v:Clone()</c> copies.
/// Pushing and reading values allocate no managed memory.
/// </remarks>
public sealed class LuaValueShape
{
    /// <summary>The shape's name, also the class name in messages and annotations.</summary>
    public readonly string Name;

    internal readonly ShapeField[] Fields;

    /// <summary>The shape's members for the annotation file, one per line (see <see cref="ValueAnnotations"/>).</summary>
    internal readonly string[] Docs;

    private LuaValueShape(string name, ShapeField[] fields, string[] docs)
    {
        Name = name;
        Fields = fields;
        Docs = docs;
    }

    private static ShapeField F(string lua, params string[] aliases) => new(lua, null, aliases);

    private static ShapeField N(string lua, LuaValueShape nested, params string[] aliases) => new(lua, nested, aliases);

    private static LuaValueShape Vector(string name, string[] keys, params string[] extra)
    {
        string args = string.Join(", ", keys.Select(k => k + "?: number"));
        var docs = keys.Select(k => "field " + k + " number").Concat(new[]
        {
            "field magnitude number read-only: the length",
            "field sqrMagnitude number read-only: the squared length",
            "field normalized $T read-only: a unit-length copy (zero stays zero)",
            "const zero $T", "const one $T",
            "op add($T): $T", "op sub($T): $T", "op mul(number|$T): $T", "op div(number|$T): $T", "op unm: $T",
            "call (" + args + "): $T",
            "method Set(" + args + "): $T", "method Clone(): $T", "method Normalize(): $T",
            "static Dot(a: $T, b: $T): number", "static Distance(a: $T, b: $T): number", "static Angle(a: $T, b: $T): number",
            "static Lerp(a: $T, b: $T, t: number): $T", "static LerpUnclamped(a: $T, b: $T, t: number): $T",
            "static Scale(a: $T, b: $T): $T", "static Min(a: $T, b: $T): $T", "static Max(a: $T, b: $T): $T",
            "static Normalize(v: $T): $T", "static ClampMagnitude(v: $T, maxLength: number): $T",
            "static MoveTowards(current: $T, target: $T, maxDelta: number): $T",
        }).Concat(extra).ToArray();
        return new LuaValueShape(name, keys.Select(k => F(k)).ToArray(), docs);
    }

    /// <summary>x, y.</summary>
    public static readonly LuaValueShape Vector2 = Vector("Vector2", new[] { "x", "y" },
        "const up $T", "const down $T", "const left $T", "const right $T");

    /// <summary>x, y, z.</summary>
    public static readonly LuaValueShape Vector3 = Vector("Vector3", new[] { "x", "y", "z" },
        "const up $T", "const down $T", "const left $T", "const right $T", "const forward $T", "const back $T",
        "static Cross(a: $T, b: $T): $T");

    /// <summary>x, y, z, w.</summary>
    public static readonly LuaValueShape Vector4 = Vector("Vector4", new[] { "x", "y", "z", "w" });

    /// <summary>x, y, z, w; q1 * q2 composes, q * v rotates a Vector3, Euler angles in degrees.</summary>
    public static readonly LuaValueShape Quaternion = new("Quaternion", new[] { F("x"), F("y"), F("z"), F("w") }, new[]
    {
        "field x number", "field y number", "field z number", "field w number",
        "field normalized $T read-only: a unit-length copy",
        "field eulerAngles $Vector3 read-only: Euler angles in degrees (z, then x, then y)",
        "const identity $T",
        "op mul($T): $T", "op mul($Vector3): $Vector3",
        "call (x?: number, y?: number, z?: number, w?: number): $T",
        "method Set(x?: number, y?: number, z?: number, w?: number): $T", "method Clone(): $T", "method Normalize(): $T",
        "static Dot(a: $T, b: $T): number", "static Euler(x: number|$Vector3, y?: number, z?: number): $T",
        "static AngleAxis(angle: number, axis: $Vector3): $T", "static Inverse(q: $T): $T", "static Angle(a: $T, b: $T): number",
        "static Lerp(a: $T, b: $T, t: number): $T", "static Slerp(a: $T, b: $T, t: number): $T",
    });

    /// <summary>r, g, b, a (0..1; alpha 1 unless given).</summary>
    public static readonly LuaValueShape Color = new("Color", new[] { F("r"), F("g"), F("b"), F("a") }, new[]
    {
        "field r number", "field g number", "field b number", "field a number",
        "field grayscale number read-only: perceived brightness",
        "const white $T", "const black $T", "const clear $T", "const red $T", "const green $T", "const blue $T",
        "const gray $T", "const grey $T", "const yellow $T", "const cyan $T", "const magenta $T",
        "op add($T): $T", "op sub($T): $T", "op mul(number|$T): $T", "op div(number): $T",
        "call (r?: number, g?: number, b?: number, a?: number): $T",
        "method Set(r?: number, g?: number, b?: number, a?: number): $T", "method Clone(): $T",
        "static Lerp(a: $T, b: $T, t: number): $T",
    });

    /// <summary>x, y (minimum corner), width, height.</summary>
    public static readonly LuaValueShape Rect = new("Rect", new[] { F("x"), F("y"), F("width"), F("height") }, new[]
    {
        "field x number", "field y number", "field width number", "field height number",
        "field xMin number read-only", "field yMin number read-only", "field xMax number read-only", "field yMax number read-only",
        "field position $Vector2 read-only", "field size $Vector2 read-only", "field center $Vector2 read-only",
        "const zero $T",
        "call (x?: number, y?: number, width?: number, height?: number): $T",
        "method Contains(point: $Vector2|$Vector3): boolean", "method Overlaps(other: $T): boolean",
        "method Set(x?: number, y?: number, width?: number, height?: number): $T", "method Clone(): $T",
        "static MinMaxRect(xmin: number, ymin: number, xmax: number, ymax: number): $T",
    });

    /// <summary>normal (Vector3, normalised), distance: dot(normal, p) + distance = 0.</summary>
    public static readonly LuaValueShape Plane = new("Plane", new[] { N("normal", Vector3), F("distance", "D") }, new[]
    {
        "field normal $Vector3", "field distance number",
        "call (normal?: $Vector3, distanceOrPoint?: number|$Vector3): $T",
        "method GetDistanceToPoint(point: $Vector3): number", "method GetSide(point: $Vector3): boolean",
        "method ClosestPointOnPlane(point: $Vector3): $Vector3", "method Raycast(ray: $Ray): boolean, number", "method Clone(): $T",
    });

    /// <summary>origin, direction (Vector3s; the direction normalised).</summary>
    public static readonly LuaValueShape Ray = new("Ray", new[] { N("origin", Vector3), N("direction", Vector3) }, new[]
    {
        "field origin $Vector3", "field direction $Vector3",
        "call (origin?: $Vector3, direction?: $Vector3): $T",
        "method GetPoint(distance: number): $Vector3", "method Clone(): $T",
    });

    /// <summary>center, extents (Vector3s; extents are half the size).</summary>
    public static readonly LuaValueShape Bounds = new("Bounds", new[] { N("center", Vector3), N("extents", Vector3) }, new[]
    {
        "field center $Vector3", "field extents $Vector3",
        "field size $Vector3 read-only", "field min $Vector3 read-only", "field max $Vector3 read-only",
        "call (center?: $Vector3, size?: $Vector3): $T",
        "method Contains(point: $Vector3): boolean", "method Intersects(other: $T): boolean",
        "method SetMinMax(min: $Vector3, max: $Vector3): $T", "method Encapsulate(point: $Vector3): $T",
        "method Expand(amount: number): $T", "method Clone(): $T",
    });

    /// <summary>The System.Numerics types under "CS.Vector2", "CS.Vector3", "CS.Vector4", "CS.Quaternion" and "CS.Plane".</summary>
    public static LuaClassList Numerics() => new LuaClassList()
        .AddValue(typeof(System.Numerics.Vector2), "CS.Vector2", Vector2)
        .AddValue(typeof(System.Numerics.Vector3), "CS.Vector3", Vector3)
        .AddValue(typeof(System.Numerics.Vector4), "CS.Vector4", Vector4)
        .AddValue(typeof(System.Numerics.Quaternion), "CS.Quaternion", Quaternion)
        .AddValue(typeof(System.Numerics.Plane), "CS.Plane", Plane);
}

/// <summary>One field of a shape: its Lua name, the shape of a nested value (or null for a number) and the other C# names it may have.</summary>
internal sealed record ShapeField(string LuaName, LuaValueShape Nested, string[] Aliases)
{
    public bool Matches(string csharpName)
        => string.Equals(csharpName, LuaName, StringComparison.OrdinalIgnoreCase) || Aliases.Any(a => string.Equals(a, csharpName, StringComparison.OrdinalIgnoreCase));
}
