namespace Lua.Tests.Modules;

/// <summary>The "rapidjson" module against the behaviour of the native module: each row is a script and what it returns there.</summary>
public class RapidJsonTests : RapidJsonScripts
{
    public static TheoryData<string, string> Encoding => new()
    {
        // tables: array when length > 0 (holes are null), else an object of the string keys only
        { "return json.encode({1, nil, 3})", "[1,null,3]" },
        { "return json.encode({[2] = 2})", "{}" },
        { "return json.encode({1, 2, a = 3})", "[1,2]" },
        { "return json.encode({a = 1, [1.5] = 2, [true] = 3})", "{\"a\":1}" },
        { "return json.encode({})", "{}" },
        { "return json.encode({}, {empty_table_as_array = true})", "[]" },
        { "return json.encode({a = {}}, {empty_table_as_array = true})", "{\"a\":[]}" },
        { "return json.encode({[true] = 1}, {empty_table_as_array = true})", "{}" },
        { "return json.encode(json.array())", "[]" },
        { "return json.encode(json.object({1, 2}))", "{}" },
        { "return json.encode(json.array({a = 1}))", "[]" },
        { "return json.encode(setmetatable({}, {__jsontype = 'array'}))", "[]" },
        { "return json.encode(setmetatable({1, x = 2}, {__jsontype = 'object'}))", "{\"x\":2}" },
        { "return json.encode({b = 2, a = 1, c = {z = 1, y = 2}}, {sort_keys = true})", "{\"a\":1,\"b\":2,\"c\":{\"y\":2,\"z\":1}}" },
        { "return json.encode({b = 1, ab = 2, a = 3, [1.5] = 0}, {sort_keys = true})", "{\"a\":3,\"ab\":2,\"b\":1}" },
        { "return json.encode({a = {1, {}}, b = {}}, {pretty = true, sort_keys = true})", "{\n    \"a\": [\n        1,\n        {}\n    ],\n    \"b\": {}\n}" },
        // scalars
        { "return json.encode(true)", "true" },
        { "return json.encode(nil)", "null" },
        { "return json.encode(json.null)", "null" },
        { "return json.encode({1, json.null, 3})", "[1,null,3]" },
        { "return json.encode(123)", "123" },
        { "return json.encode(math.mininteger)", "-9223372036854775808" },
        { "return json.encode(3.0)", "3" },
        { "return json.encode(1.5)", "1.5" },
        { "return json.encode(0.1)", "0.1" },
        { "return json.encode(-2.5e-3)", "-0.0025" },
        { "return json.encode(1e20)", "100000000000000000000.0" },
        { "return json.encode(1e21)", "1e21" },
        { "return json.encode(1.5e300)", "1.5e300" },
        { "return json.encode(1e-7)", "1e-7" },
        { "return json.encode(1.25e-7)", "1.25e-7" },
        { "return json.encode(2^63)", "9223372036854776000.0" },
        { "return json.encode(123456.789)", "123456.789" },
        // strings: quote, backslash and controls escaped (\u00XX upper-case), the rest as it is
        { "return json.encode('\\u{4e2d}\"\\\\/\\n\\t\\1\\31\\127')", "\"\u4e2d\\\"\\\\/\\n\\t\\u0001\\u001F\u007f\"" },
        // invalid UTF-8 becomes U+FFFD, nothing else is lost (a string cut inside a sequence)
        { "return json.encode(('\\u{4e2d}\\u{6587}'):sub(1, 4))", "\"\u4e2d\uFFFD\"" },
        { "return json.encode({['k\\xff'] = 'a\\xc3(b'})", "{\"k\uFFFD\":\"a\uFFFD(b\"}" },
        // marking keeps a table's own metatable (a class instance keeps its methods)
        { "local C = {__index = {name = function() return 'c' end}} local o = json.array(setmetatable({}, C)) return json.encode(o) .. o:name() .. tostring(getmetatable(o) == C)", "[]ctrue" },
        { "local C = {} local o = json.object(setmetatable({7}, C)) return json.encode(o) .. C.__jsontype", "{}object" },
        { "return tostring(getmetatable(json.object(json.decode('[]'))) == getmetatable(json.decode('{}')))", "true" },
        { "return json.encode(json.decode('[]')) .. json.encode(json.decode('{}'))", "[]{}" },
        { "return json.encode(json.decode(' [1, 2.5, \"x\\\\u00e9\", null, false] '))", "[1,2.5,\"x\u00e9\",null,false]" },
    };

    [Theory, MemberData(nameof(Encoding))]
    public void Encodes_like_the_module(string script, string expected) => Assert.Equal(expected, Run(script));

    public static TheoryData<string, string> Errors => new()
    {
        // values JSON cannot carry raise
        { "return select(2, pcall(json.encode, {f = print}))", "unsupported value type : function" },
        { "return select(2, pcall(json.encode, {coroutine.create(print)}))", "unsupported value type : thread" },
        { "return select(2, pcall(json.encode, 0/0))", "error while encode double value." },
        { "return select(2, pcall(json.encode, {x = math.huge}))", "error while encode double value." },
        { "local t = {} t.t = t return select(2, pcall(json.encode, t))", "nested too deep: more than 128 levels (raise max_depth, unless a table contains itself)" },
        { "return select(2, pcall(json.encode, {}, 5))", "bad argument #2 to 'encode' (table expected, got number)" },
        { "return select(2, pcall(json.decode))", "bad argument #1 to 'decode' (string expected, got no value)" },
        { "return select(2, pcall(json.decode, {}))", "bad argument #1 to 'decode' (string expected, got table)" },
        { "return select(2, pcall(json.load, '/nonexistent/x.json'))", "error while open file: /nonexistent/x.json" },
        { "return select(2, pcall(json.dump, {}, '/nonexistent/x.json'))", "error while open file: /nonexistent/x.json" },
        { "return select(2, pcall(json.dump, {f = print}, '/tmp/never-written.json'))", "unsupported value type : function" },
        // called from a script line, the message carries the position as luaL_error's does
        { "return select(2, pcall(function() return json.encode(print) end))", "chunk:1: unsupported value type : function" },
        // malformed JSON: nil and rapidjson's message with the byte offset
        { "return select(2, json.decode('{\"nick\":\"\\\\ud83d\"}'))", "The surrogate pair in string is invalid. (9)" },
        { "return select(2, json.decode('{\"\\\\udc00\":1}'))", "The surrogate pair in string is invalid. (2)" },
        { "return select(2, json.decode('[\"\\\\ud83d\\\\u0041\"]'))", "The surrogate pair in string is invalid. (2)" },
        { "return select(2, json.decode(''))", "The document is empty. (0)" },
        { "return select(2, json.decode('  '))", "The document is empty. (2)" },
        { "return select(2, json.decode('[1] x'))", "The document root must not be followed by other values. (4)" },
        { "return select(2, json.decode('{\"a\": }'))", "Invalid value. (6)" },
        { "return select(2, json.decode('[1,]'))", "Invalid value. (3)" },
        { "return select(2, json.decode('nul'))", "Invalid value. (3)" },
        { "return select(2, json.decode('// c\\n1'))", "Invalid value. (0)" },
        { "return select(2, json.decode('{1:2}'))", "Missing a name for object member. (1)" },
        { "return select(2, json.decode('{\"a\" 1}'))", "Missing a colon after a name of object member. (5)" },
        { "return select(2, json.decode('{\"a\":1 \"b\":2}'))", "Missing a comma or '}' after an object member. (7)" },
        { "return select(2, json.decode('[1, 2'))", "Missing a comma or ']' after an array element. (5)" },
        { "return select(2, json.decode('\"\\\\u12G4\"'))", "Incorrect hex digit after \\u escape in string. (1)" },
        { "return select(2, json.decode('\"\\\\x\"'))", "Invalid escape character in string. (1)" },
        { "return select(2, json.decode('\"abc'))", "Missing a closing quotation mark in string. (4)" },
        { "return select(2, json.decode('\"a\\tb\"'))", "Invalid encoding in string. (2)" },
        { "return select(2, json.decode('1e400'))", "Number too big to be stored in double. (0)" },
        { "return select(2, json.decode('1.'))", "Miss fraction part in number. (2)" },
        { "return select(2, json.decode('-1e+'))", "Miss exponent in number. (4)" },
        { "return select(2, json.decode('-'))", "Invalid value. (1)" },
        { "return select(2, json.decode('01'))", "The document root must not be followed by other values. (1)" },
        { "return select(2, json.decode('\\239\\187\\1911'))", "Invalid value. (0)" },
    };

    [Theory, MemberData(nameof(Errors))]
    public void Errors_like_the_module(string script, string expected) => Assert.Equal(expected, Run(script));

    public static TheoryData<string, string> Decoding => new()
    {
        { "local v = json.decode('{\"n\": 9007199254740993, \"f\": 0.5, \"e\": 1e2, \"z\": -0, \"big\": 18446744073709551615}') return math.type(v.n) .. v.n .. math.type(v.f) .. math.type(v.e) .. v.e .. math.type(v.z) .. math.type(v.big)", "integer9007199254740993floatfloat100.0integerfloat" },
        { "local v = json.decode('[-9223372036854775808, 9223372036854775807, 0.1, 1.7976931348623157e308, 5e-324]') return v[1] == math.mininteger and v[2] == math.maxinteger and v[3] == 0.1 and v[4] == 1.7976931348623157e308 and v[5] == 5e-324", "True" },
        { "local v = json.decode('[1, {\"x\": null}]') return getmetatable(v).__jsontype .. getmetatable(v[2]).__jsontype .. tostring(v[2].x == json.null)", "arrayobjecttrue" },
        { "return json.decode('\"\\\\u00e9\\\\ud83d\\\\ude00\\\\/\\\\u0000x\"')", "é😀/\0x" },
        { "return json.decode('\"\\xff\\xfe\"') == '\\xff\\xfe'", "True" },
        { "return json.decode(' {\"a\":1,\"a\":2} ').a", "2" },
        { "return json.decode(42)", "42" },
        { "return json.decode('true')", "True" },
        { "return tostring(json.decode('null') == json.null)", "true" },
        { "return json._NAME .. json._VERSION", "rapidjson0.7.1" },
    };

    [Theory, MemberData(nameof(Decoding))]
    public void Decodes_like_the_module(string script, string expected) => Assert.Equal(expected, Run(script));

    [Fact]
    public void Max_depth_is_honoured_on_encode()
    {
        lua.DoString("deep = {} local t = deep for i = 1, 199 do t[1] = {} t = t[1] end");
        Assert.Equal(400, Run("return json.encode(deep, {max_depth = 1000})").Length);
        Assert.Equal(400, Run("return json.encode(deep, {max_depth = 200})").Length);
        Assert.StartsWith("nested too deep: more than 199 levels", Run("return select(2, pcall(json.encode, deep, {max_depth = 199}))"));
        Assert.StartsWith("nested too deep: more than 128", Run("return select(2, pcall(json.encode, deep))"));
    }

    [Fact]
    public void Deep_documents_decode_without_the_C_stack_and_refuse_beyond_the_limit()
    {
        Assert.Equal("600", Run("local v = json.decode(string.rep('[', 600) .. string.rep(']', 600)) local n = 0 while v do n = n + 1 v = v[1] end return n"));
        Assert.Equal("10000", Run("local v = json.decode(string.rep('{\"a\":[', 10000) .. string.rep(']}', 10000)) local n = 0 while v do n = n + 1 v = v.a and v.a[1] end return n"));
        Assert.Equal("The document is nested too deeply. (100000)", Run("return select(2, json.decode(string.rep('[', 100001)))"));
        Assert.Equal("Invalid value. (100000)", Run("return select(2, json.decode(string.rep('[', 100000)))"));
        Assert.Equal("20000", Run("local t = {} local c = t for i = 1, 19999 do c[1] = {} c = c[1] end return #json.encode(t, {max_depth = 20000, pretty = false}) // 2"));
        Assert.Equal("[1]", Run("return json.encode({1})"));
        Assert.Equal(0, lua.StackTop());
    }

    [Fact]
    public void Load_skips_a_byte_order_mark_and_dump_round_trips()
    {
        string path = Path.Combine(Path.GetTempPath(), "rj-" + Guid.NewGuid() + ".json");
        try
        {
            File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"a\": [1, 2]}"u8]);
            lua.SetGlobal("path", path);
            Assert.Equal("2", Run("return json.load(path).a[2]"));
            Assert.Equal("True", Run("return json.dump({b = {1, 2}}, path, {pretty = true})"));
            Assert.Equal("{\n    \"b\": [\n        1,\n        2\n    ]\n}", File.ReadAllText(path));
            File.WriteAllText(path, "[1,");
            Assert.Equal("nil Invalid value. (3)", Run("local v, e = json.load(path) return tostring(v) .. ' ' .. e"));
            Assert.Equal("error while open file: " + Path.GetTempPath(), Run("return select(2, pcall(json.load, '" + Path.GetTempPath() + "'))"));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Failures_leave_the_state_intact()
    {
        lua.DoString(@"
            for i = 1, 50 do
                pcall(json.encode, {1, 2, {a = print}})
                pcall(json.encode, {a = {b = {c = 0/0}}}, {sort_keys = true})
                json.decode('[1, [2, {""a"": [3, ')
            end");
        Assert.Equal(0, lua.StackTop());
        Assert.Equal("{\"a\":[1]}", Run("return json.encode({a = {1}}, {sort_keys = true})"));
    }

    [Fact]
    public void Large_values_round_trip()
    {
        lua.DoString(@"
            local t = {}
            for i = 1, 20000 do t[i] = {id = i, name = 'n' .. i, v = i / 7, tags = {'a', 'b'}, esc = 'q""\\\n' .. i} end
            big = t
            text = json.encode(t)
            back = json.decode(text)");
        Assert.Equal("True", Run("return #back == 20000 and back[777].name == 'n777' and back[777].v == 777 / 7 and back[20000].esc == 'q\"\\\\\\n20000'"));
        Assert.Equal("True", Run("return json.encode(back, {sort_keys = true}) == json.encode(big, {sort_keys = true})"));
    }

    [Fact]
    public void Raising_finalizers_during_decode_and_encode_end_as_lua_errors()
    {
        // Wherever the collector runs the finalizer, its error is an ordinary Lua error: the state lives on.
        const string script = @"
            local errors = 0
            for i = 1, 300 do
              setmetatable({}, {__gc = function() error('boom') end})
              local ok = pcall(function()
                local t = json.decode('[1,2,{""a"":""xxxxxxxxxxxxxxxxxxxxxxxx"",""b"":[3,4]}]')
                json.encode(t, {sort_keys = true})
              end)
              if not ok then errors = errors + 1 end
            end
            return 'done'";
        for (int round = 0; round < 3; round++)
        {
            try { Assert.Equal("done", Run(script)); }
            catch (Lua.Binding.LuaException e) { Assert.Contains("boom", e.Message); }
        }
        Assert.Equal("[1]", Run("return json.encode({1})"));
    }

    [Fact]
    public void Works_inside_coroutines_and_raises_from_a_fresh_state()
    {
        Assert.Equal("[1,{\"a\":2}]", Run("return coroutine.wrap(function() coroutine.yield(json.encode(json.decode('[1,{\"a\":2}]'))) end)()"));
        using var fresh = new Lua.Binding.LuaState(true);
        fresh.DoString("json = require 'rapidjson'");
        Assert.Equal("unsupported value type : function", fresh.DoString("return select(2, pcall(json.encode, {print}))")[0]);
        Assert.EndsWith("error while encode double value.", (string)fresh.DoString("return select(2, pcall(function() return json.encode(0/0) end))")[0]);
        Assert.Equal("The document is empty. (0)", fresh.DoString("return select(2, json.decode(''))")[0]);
        Assert.Equal(2L, fresh.DoString("return json.decode('[1, 2]')[2]")[0]);
    }

    [Fact]
    public void String_ends_and_escapes_are_found_at_every_offset()
    {
        Assert.Equal("ok", Run(@"
            for n = 0, 70 do
                local s = string.rep('\u{e9}', n // 2) .. string.rep('x', n % 2)
                assert(json.decode('""' .. s .. '""') == s, n)
                assert(json.decode('""' .. s .. '\\n\\""""') == s .. '\n""', n)
                local v, e = json.decode('""' .. s .. '\1""')
                assert(v == nil and e == 'Invalid encoding in string. (' .. (1 + #s) .. ')', e)
                v, e = json.decode('""' .. s)
                assert(v == nil and e == 'Missing a closing quotation mark in string. (' .. (1 + #s) .. ')', e)
            end
            return 'ok'"));
    }
}
