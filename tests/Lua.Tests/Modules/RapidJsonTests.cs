using Lua.Binding;

namespace Lua.Tests.Modules;

public class RapidJsonTests : IDisposable
{
    private readonly LuaState lua = new();

    public RapidJsonTests() => lua.DoString("json = require 'rapidjson'");

    public void Dispose() => lua.Dispose();

    [Theory]
    [InlineData("json.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("json.encode({a = 1})", "{\"a\":1}")]
    [InlineData("json.encode({})", "{}")]
    [InlineData("json.encode({}, {empty_table_as_array = true})", "[]")]
    [InlineData("json.encode(json.array())", "[]")]
    [InlineData("json.encode(json.object({}))", "{}")]
    [InlineData("json.encode({b = 2, a = 1, c = {z = 1, y = 2}}, {sort_keys = true})", "{\"a\":1,\"b\":2,\"c\":{\"y\":2,\"z\":1}}")]
    [InlineData("json.encode({a = {1}}, {pretty = true})", "{\n    \"a\": [\n        1\n    ]\n}")]
    [InlineData("json.encode('\\u{4e2d}\"\\n')", "\"\u4e2d\\\"\\n\"")]
    [InlineData("json.encode(1.5)", "1.5")]
    [InlineData("json.encode(json.null)", "null")]
    [InlineData("json.encode({1, json.null, 3})", "[1,null,3]")]
    [InlineData("json.encode({[1] = 'a', [3] = 'c'}, {sort_keys = true})", "{\"1\":\"a\",\"3\":\"c\"}")]
    [InlineData("json.encode(true)", "true")]
    [InlineData("json.encode(json.decode('{\"a\":[],\"b\":{}}'), {sort_keys = true})", "{\"a\":[],\"b\":{}}")]
    [InlineData("json.encode(json.decode(' [1, 2.5, \"x\\\\u00e9\", null, false] '))", "[1,2.5,\"x\u00e9\",null,false]")]
    public void Encodes_like_the_module(string expr, string json)
    {
        Assert.Equal(json, lua.Eval(expr));
    }

    [Fact]
    public void Decoded_values_carry_their_json_types()
    {
        var r = lua.DoString(@"
            local v = json.decode('{""n"": 9007199254740993, ""f"": 0.5, ""a"": [1, {""x"": null}], ""s"": ""\\u00e9""}')
            return math.type(v.n), v.n, v.f, getmetatable(v.a).__jsontype, getmetatable(v).__jsontype, v.a[2].x == json.null, v.s, json._NAME, json._VERSION");
        Assert.Equal(new object[] { "integer", 9007199254740993L, 0.5, "array", "object", true, "é", "rapidjson", "0.7.1" }, r);
    }

    [Theory]
    [InlineData("json.decode('{\"a\": }')")]
    [InlineData("json.decode('[1, 2')")]
    [InlineData("json.decode('')")]
    [InlineData("json.decode('[1] x')")]
    [InlineData("json.decode(string.rep('[', 100000))")]
    [InlineData("json.decode(nil)")]
    [InlineData("json.encode(function() end)")]
    [InlineData("json.encode(0/0)")]
    [InlineData("json.encode('\\xff')")]
    [InlineData("(function() local t = {} t.t = t return json.encode(t) end)()")]
    public void Failures_return_nil_and_a_message_and_leave_the_state_intact(string expr)
    {
        var r = lua.DoString("local v, e = " + expr + " return v, type(e), select('#', v, e)");
        Assert.Null(r[0]);
        Assert.Equal("string", r[1]);
        Assert.Equal("[1]", lua.Eval("json.encode({1})"));
        Assert.Equal(0L, lua.Eval("select('#', ...)"));
    }

    [Fact]
    public void Dump_and_load_round_trip_through_a_file()
    {
        string path = Path.Combine(Path.GetTempPath(), "rj-" + Guid.NewGuid() + ".json");
        try
        {
            lua.SetGlobal("path", path);
            Assert.Equal(true, lua.Eval("json.dump({a = {1, 2}}, path)"));
            Assert.Equal(2L, lua.Eval("json.load(path).a[2]"));
            Assert.Equal("string", lua.Eval("type(select(2, json.load(path .. '.missing')))"));
        }
        finally { File.Delete(path); }
    }
}
