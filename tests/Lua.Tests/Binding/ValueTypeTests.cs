using System.Numerics;
using Lua.Binding;

namespace Lua.Tests.Binding;

public class ValueTypeTests : IDisposable
{
    private readonly LuaState lua = ValueRegistry.NewState();

    public void Dispose() { lua.Adopt(); lua.Dispose(); } // the runner may end a test on another thread

    [Theory]
    [InlineData("CS.Vector3(1, 2, 3).y", 2L)]
    [InlineData("CS.Vector3().z", 0L)]
    [InlineData("CS.Vector4(1, 2, 3, 4).w", 4L)]
    [InlineData("CS.Vector3.zero == CS.Vector3(0, 0, 0)", true)]
    [InlineData("rawequal(CS.Vector3.one, CS.Vector3.one)", false)]
    [InlineData("(CS.Vector3(1, 2, 3) + CS.Vector3(1, 1, 1)).z", 4L)]
    [InlineData("(CS.Vector3(1, 2, 3) - CS.Vector3(1, 1, 1)).x", 0L)]
    [InlineData("(CS.Vector3(1, 2, 3) * 2).y", 4L)]
    [InlineData("(2 * CS.Vector3(1, 2, 3)).z", 6L)]
    [InlineData("(CS.Vector3(2, 4, 6) / 2).x", 1.0)]
    [InlineData("(CS.Vector2(2, 4) / CS.Vector2(2, 2)).y", 2.0)]
    [InlineData("(-CS.Vector3(1, 2, 3)).y", -2L)]
    [InlineData("tostring(CS.Vector3(1, 2.5, 3))", "(1, 2.5, 3)")]
    [InlineData("CS.Vector3(3, 4, 0).magnitude", 5.0)]
    [InlineData("CS.Vector2(3, 4).normalized.x", 0.6)]
    [InlineData("CS.Vector3.Dot(CS.Vector3(1, 2, 3), CS.Vector3(4, 5, 6))", 32L)]
    [InlineData("CS.Vector3.Cross(CS.Vector3.right, CS.Vector3.up) == CS.Vector3.forward", true)]
    [InlineData("CS.Vector3.Angle(CS.Vector3.right, CS.Vector3.up)", 90.0)]
    [InlineData("CS.Vector3.Lerp(CS.Vector3(), CS.Vector3(10, 0, 0), 2).x", 10L)]
    [InlineData("CS.Vector2(1, 2) == CS.Vector2(1, 2.000001)", true)]
    [InlineData("CS.Vector2(1, 2) == CS.Vector2(1, 2.1)", false)]
    [InlineData("CS.Vector3(1, 2, 0) == CS.Vector2(1, 2)", false)]
    [InlineData("local v = CS.Vector3(1, 2, 3) local c = v:Clone() c.x = 5 return v.x", 1L)]
    [InlineData("CS.Vector3(0, 0, 2):Normalize().z", 1.0)]
    [InlineData("CS.Color.red.r + CS.Color().a", 2L)]
    [InlineData("tostring(CS.Color(1, 0.5, 0))", "RGBA(1.000, 0.500, 0.000, 1.000)")]
    [InlineData("(CS.Color.white * 0.5).g", 0.5)]
    [InlineData("(CS.Color(1, 0.5, 1, 1) * CS.Color(0.5, 0.5, 0.5, 1)).g", 0.25)]
    [InlineData("CS.Color.Lerp(CS.Color.black, CS.Color.white, 0.5) == CS.Color.gray", true)]
    [InlineData("CS.Rect(1, 2, 3, 4).xMax", 4L)]
    [InlineData("CS.Rect(1, 2, 3, 4).center.y", 4.0)]
    [InlineData("CS.Rect(0, 0, 2, 2):Contains(CS.Vector2(1, 1))", true)]
    [InlineData("CS.Rect(0, 0, 2, 2):Overlaps(CS.Rect(3, 0, 1, 1))", false)]
    [InlineData("CS.Quaternion.identity * CS.Vector3(1, 2, 3) == CS.Vector3(1, 2, 3)", true)]
    [InlineData("CS.Quaternion.AngleAxis(90, CS.Vector3.up) * CS.Vector3.forward == CS.Vector3.right", true)]
    [InlineData("CS.Ray(CS.Vector3(), CS.Vector3(0, 0, 5)):GetPoint(2).z", 2.0)]
    [InlineData("CS.Bounds(CS.Vector3(), CS.Vector3(2, 2, 2)):Contains(CS.Vector3(1, 0, 0))", true)]
    [InlineData("CS.Bounds(CS.Vector3(), CS.Vector3(2, 2, 2)).max.y", 1.0)]
    [InlineData("CS.Plane(CS.Vector3.up, 2):GetDistanceToPoint(CS.Vector3(0, 1, 0))", 3.0)]
    [InlineData("select(2, CS.Plane(CS.Vector3.up, CS.Vector3()):Raycast(CS.Ray(CS.Vector3(0, 5, 0), CS.Vector3.down)))", 5.0)]
    [InlineData("CS.Geo.Len(CS.Vector3(3, 4, 0))", 5.0)]
    [InlineData("CS.Geo.Len({x = 3, y = 4})", 5.0)]
    [InlineData("CS.Geo.Double(CS.Vector3(1, 2, 3)).z", 6.0)]
    [InlineData("getmetatable(CS.Geo.Double(CS.Vector3())) == getmetatable(CS.Vector3())", true)]
    [InlineData("CS.Geo.Kind(CS.Vector3())", "v3")]
    [InlineData("CS.Geo.Kind(CS.Vector2())", "v2")]
    [InlineData("CS.Geo.Kind(CS.Color())", "color")]
    [InlineData("CS.Geo.Origin(CS.Ray(CS.Vector3(1, 2, 3), CS.Vector3.up)).x", 1.0)]
    [InlineData("CS.Geo.MakePlane().normal.y", 1.0)]
    [InlineData("CS.Geo.MakePlane().distance", -2.0)]
    [InlineData("CS.Geo.MakeCube():Contains(CS.Vector3(1.5, 2, 3))", true)]
    [InlineData("CS.Geo.Grow(CS.Rect(1, 1, 2, 3)).height", 6.0)]
    [InlineData("CS.Geo.CountPoints({CS.Vector3(), CS.Vector3()})", 2L)]
    [InlineData("CS.Geo.Sum({CS.Vector3(1, 0, 0), CS.Vector3(0, 2, 0)}).y", 2.0)]
    [InlineData("CS.Geo.Maybe(true).z", 3.0)]
    [InlineData("CS.Geo.Maybe(false)", null)]
    [InlineData("CS.Geo.Echo(CS.Vector3(1, 2, 3)).y", 2.0)]
    [InlineData("local m = CS.Mover() m.Position = CS.Vector3(1, 2, 3) local p = m.Position p.x = 9 return m.Position.x", 1.0)]
    [InlineData("local m = CS.Mover() m.Tint = CS.Color.red return m.Tint.a + m.Tint.r", 2.0)]
    public void Values_are_tables_with_fields_constants_and_operators(string expr, object expected)
    {
        object result = expr.StartsWith("local ", StringComparison.Ordinal) ? lua.DoString(expr).FirstOrDefault() : lua.Eval(expr);
        if (expected is double d) Assert.Equal(d, Convert.ToDouble(result), 5);
        else Assert.Equal(expected, result);
    }

    [Fact]
    public void Quaternions_agree_with_the_engine_math()
    {
        lua.DoString("q = CS.Quaternion.Euler(30, 45, 60) v = CS.Vector3(1, 2, 3)");
        Assert.Equal(true, lua.Eval("q == CS.Geo.Euler(30, 45, 60)"));
        Assert.Equal(true, lua.Eval("q * v == CS.Geo.Rotate(q, v)"));
        Assert.Equal(true, lua.Eval("q * CS.Quaternion.Euler(5, 0, 0) == CS.Geo.Compose(q, CS.Quaternion.Euler(5, 0, 0))"));
        Assert.Equal(true, lua.Eval("q.eulerAngles == CS.Vector3(30, 45, 60)"));
        Assert.Equal(true, lua.Eval("CS.Quaternion.Inverse(q) * (q * v) == v"));
    }

    [Fact]
    public void Values_reach_the_host_as_structs()
    {
        Assert.Equal(new Vector3(1, 2, 3), lua.DoString("return CS.Vector3(1, 2, 3)")[0]);
        Assert.Equal(new Rgba { r = 1, g = 0, b = 0, a = 1 }, lua.DoString("return CS.Color.red")[0]);
        Assert.Equal(new Plane(Vector3.UnitY, 2), lua.DoString("return CS.Plane(CS.Vector3(0, 3, 0), 2)")[0]);
        lua.SetGlobal("v", new Vector2(5, 6));
        Assert.Equal(6.0, lua.Eval("v.y"));
    }

    [Theory]
    [InlineData("return CS.Vector3(1, 2, 3) + 1", "bad argument to 'Vector3 +' (Vector3 expected, got number)")]
    [InlineData("return CS.Vector3() * 'x'", "bad operand to 'Vector3 *' (number or Vector3 expected, got string)")]
    [InlineData("return CS.Vector3().w", "'Vector3' has no member 'w'")]
    [InlineData("CS.Vector3().w = 1", "cannot set 'w' on 'Vector3'")]
    [InlineData("CS.Vector3.zero = 1", "cannot set 'zero' on 'Vector3'")]
    [InlineData("return CS.Vector3.nothing", "'Vector3' has no member 'nothing'")]
    [InlineData("return CS.Quaternion() * 2", "Quaternion or Vector3 expected, got number")]
    [InlineData("return CS.Color() / CS.Color()", "number expected, got table")]
    [InlineData("CS.Geo.Len(CS.Color())", "bad argument #1 'v' to 'Geo.Len' (Vector3 expected, got table)")]
    [InlineData("CS.Geo.Len(nil)", "bad argument #1 'v' to 'Geo.Len'")]
    [InlineData("CS.Geo.Len(3)", "bad argument #1 'v' to 'Geo.Len'")]
    public void Misuse_is_a_clear_error_at_the_script_line(string code, string message) => lua.AssertErrorAtLine(code, message);

    [Theory]
    [InlineData(typeof(Wide), "does not carry: extra")]
    [InlineData(typeof(Rgb), "has no public field for the Color field 'a'")]
    [InlineData(typeof(Mover), "is not a struct")]
    public void Structs_that_do_not_fit_the_shape_are_refused(Type type, string message)
    {
        using var s = new LuaState();
        var shape = type == typeof(Wide) ? LuaValueShape.Vector2 : LuaValueShape.Color;
        var e = Assert.Throws<ArgumentException>(() => s.Register(new LuaClassList().AddValue(type, "CS.X", shape)));
        Assert.Contains(message, e.Message);
        Assert.Null(s.Eval("CS.X"));
        s.Register(new LuaClassList().Add(typeof(Mover), "CS.Mover")); // the state stays usable
    }

    [Fact]
    public void A_nested_value_needs_its_field_type_registered_first()
    {
        using var s = new LuaState();
        var e = Assert.Throws<ArgumentException>(() => s.Register(new LuaClassList().AddValue(typeof(Line), "CS.Ray", LuaValueShape.Ray)));
        Assert.Contains("register Vector3 as a Vector3 value before Line", e.Message);
    }

    [Fact]
    public void Warm_value_calls_do_not_allocate_managed_memory()
    {
        lua.SetGlobal("m", new Mover());
        lua.DoString("function loop(n) local v = CS.Vector3(1, 2, 3) local G = CS.Geo for i = 1, n do v = G.Double(v) * 0.5 m.Position = v local p = m.Position end end");
        var loop = lua.GetGlobal<Action<int>>("loop");
        loop(100);
        Assert.Equal(0, AllocationProbe.Least(() => loop(10000)));
    }

    [Fact]
    public void Value_annotations_cover_every_member_the_lua_side_offers()
    {
        string text = AnnotationWriter.Generate(lua.Registration);
        Assert.Contains("---@class CS.Vector3\n---@field x number\n", text);
        Assert.Contains("---@operator add(CS.Vector3): CS.Vector3\n", text);
        Assert.Contains("---@operator mul(CS.Vector3): CS.Vector3\n", text);
        Assert.Contains("---@field eulerAngles CS.Vector3 read-only", text);
        Assert.Contains("---@overload fun(r?: number, g?: number, b?: number, a?: number): CS.Color\n", text);
        Assert.Contains("function CS.Plane:Raycast(ray) end", text);
        Assert.Empty(AnnotationCheck.Unannotated(lua, text));
    }
}
