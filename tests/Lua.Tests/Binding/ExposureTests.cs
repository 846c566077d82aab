using Lua.Binding;

namespace Lua.Tests.Binding;

public class ExposureTests : IDisposable
{
    private readonly LuaState lua = ExposureRegistry.NewState();

    public void Dispose() { lua.Adopt(); lua.Dispose(); } // the runner may end a test on another thread

    [Theory]
    [InlineData("w.enabled", true)]
    [InlineData("w.owner", "scene")]
    [InlineData("w.label", "w")]
    [InlineData("w:go()", "ran")]
    [InlineData("w.Limit + w.Size", 12L)]
    [InlineData("CS.T.Widget.Servers[1]", "b")]
    [InlineData("CS.T.Widget.Servers.Count", 2L)]
    [InlineData("w.Levels[0]", 1L)]
    public void Visible_members_read_under_their_lua_names(string expr, object expected)
    {
        Assert.Equal(expected, lua.Eval(expr));
    }

    [Theory]
    [InlineData("return w.Secret", "'Widget' has no member 'Secret'")]
    [InlineData("w:Wipe()", "'Widget' has no member 'Wipe'")]
    [InlineData("w:Hidden()", "'Widget' has no member 'Hidden'")]
    [InlineData("w:add_Poked(function() end)", "'Widget' has no member 'add_Poked'")]
    [InlineData("return w.Label", "'Widget' has no member 'Label'")]
    [InlineData("w.Limit = 1", "cannot set 'Widget.Limit': it is read-only")]
    [InlineData("w.Size = 1", "cannot set 'Widget.Size': it is read-only")]
    [InlineData("w.owner = 'x'", "cannot set 'Widget.owner': it is read-only")]
    [InlineData("CS.T.Widget.Servers = {'http://elsewhere/'}", "cannot set 'Widget.Servers': it is read-only")]
    [InlineData("CS.T.Widget.Servers[0] = 'http://elsewhere/'", "it is read-only")]
    [InlineData("w.Levels[0] = 9", "it is read-only")]
    [InlineData("w.Levels = {}", "cannot set 'Widget.Levels': it is read-only")]
    [InlineData("CS.T.Widget()", "'CS.T.Widget' cannot be created from Lua")]
    public void Hidden_read_only_and_unconstructible_members_refuse_clearly(string code, string message) => lua.AssertErrorAtLine(code, message);

    [Fact]
    public void Refused_writes_leave_the_host_values_unchanged()
    {
        var w = (Widget)lua.GetGlobal("w");
        lua.DoString("pcall(function() CS.T.Widget.Servers[0] = 'x' end) pcall(function() w.Levels[1] = 0 end) pcall(function() w.Size = 0 end)");
        Assert.Equal(new[] { "a", "b" }, Widget.Servers);
        Assert.Equal(new List<int> { 1, 2 }, w.Levels);
        Assert.Equal(7, w.Size);
        w.enabled = false;
        lua.DoString("w.enabled = true w.label = 'new'");
        Assert.True(w.enabled);
        Assert.Equal("new", w.Label);
    }

    [Fact]
    public void Two_members_under_one_lua_name_are_refused_at_registration()
    {
        var e = Assert.Throws<ArgumentException>(() => lua.Register(typeof(Clash), "CS.T.Clash"));
        Assert.Contains("two members named 'Value'", e.Message);
        Assert.Null(lua.Eval("CS.T.Clash"));
    }

    public class Named { public string name { get; set; } = "object"; }
    public class Relabelled : Named { public new string name = "field"; }

    [Fact]
    public void A_field_declared_below_an_inherited_property_hides_it_as_in_csharp()
    {
        lua.Register(typeof(Relabelled), "CS.T.Relabelled");
        var r = new Relabelled();
        lua.SetGlobal("r", r);
        lua.DoString("r.name = 'set from Lua'");
        Assert.Equal("set from Lua", lua.Eval("r.name"));
        Assert.Equal("set from Lua", r.name);
        Assert.Equal("object", ((Named)r).name);
        Assert.Contains("---@field name string\n", AnnotationWriter.Generate(lua.Registration));
    }

    [Fact]
    public void Annotations_show_what_lua_sees_and_nothing_else()
    {
        string text = AnnotationWriter.Generate(lua.Registration);
        Assert.Contains("---@field enabled boolean\n", text);
        Assert.Contains("---@field owner string read-only\n", text);
        Assert.Contains("---@field label string\n", text);
        Assert.Contains("---@field Limit integer read-only\n", text);
        Assert.Contains("---@field Size integer read-only\n", text);
        Assert.Contains("---@field Servers string[] read-only\n", text);
        Assert.Contains("function CS.T.Widget:go() end\n", text);
        Assert.DoesNotContain("Secret", text);
        Assert.DoesNotContain("Wipe", text);
        Assert.DoesNotContain("Hidden", text);
        Assert.DoesNotContain("Poked", text);
        Assert.DoesNotContain("---@overload fun(): CS.T.Widget", text);
    }

    [Fact]
    public void Every_bound_member_is_annotated()
    {
        using var other = TestLua.NewState();
        Assert.Empty(AnnotationCheck.Unannotated(lua, AnnotationWriter.Generate(lua.Registration)));
        Assert.Empty(AnnotationCheck.Unannotated(other, AnnotationWriter.Generate(other.Registration)));
    }

    [Fact]
    public void The_drift_check_finds_a_member_the_annotations_lack()
    {
        string text = AnnotationWriter.Generate(lua.Registration).Replace("---@field label string\n", "");
        Assert.Equal(new[] { "CS.T.Widget.label" }, AnnotationCheck.Unannotated(lua, text));
    }

    [Fact]
    public void Module_annotation_resources_are_appended_in_name_order()
    {
        string text = AnnotationWriter.Generate(new LuaClassList(), typeof(ExposureTests).Assembly);
        int a = text.IndexOf("---@class alpha", StringComparison.Ordinal), b = text.IndexOf("---@class beta", StringComparison.Ordinal);
        Assert.True(a > 0 && b > a, text);
        Assert.DoesNotContain("not an annotation file", text);
    }
}
