namespace Lua.Tests.Modules;

/// <summary>rapidjson.Document, SchemaDocument and SchemaValidator: each row is a script and what it returns.</summary>
public class RapidJsonDocumentTests : RapidJsonScripts
{
    public static TheoryData<string, string> Documents => new()
    {
        { "return tostring(json.Document():get('') == json.null)", "true" },
        { "return json.Document('{\"a\":[\"apple\",\"air\"]}'):get('/a/1')", "air" },
        { "return json.Document('{\"a\":1}'):get('/b', 'dflt')", "dflt" },
        { "return tostring(json.Document('{\"a\":1}'):get('/a/b'))", "nil" },
        { "return tostring(json.Document('{\"a\":1}'):get('no pointer', 7))", "7" },
        { "return json.Document('{\"a/b\":{\"m~n\":3}}'):get('/a~1b/m~0n')", "3" },
        { "local v = json.Document('{\"a\":{\"b\":[1]}}'):get('/a') return getmetatable(v).__jsontype .. getmetatable(v.b).__jsontype .. v.b[1]", "objectarray1" },
        { "local d = json.Document() d:set('/a', {'apple', 'air'}) return d:stringify()", "{\"a\":[\"apple\",\"air\"]}" },
        { "local d = json.Document({a = {1}}) d:set('/a/-', 'x') d:set('/a/0', 0) d:set('/b/c/d', true) return d:stringify()", "{\"a\":[0,\"x\"],\"b\":{\"c\":{\"d\":true}}}" },
        { "local d = json.Document('[1]') d:set('', {k = json.null}) return d:stringify()", "{\"k\":null}" },
        { "local d = json.Document() return tostring(d:parse('{\"x\":1.0,\"y\":2}')) .. math.type(d:get('/x')) .. math.type(d:get('/y')) .. d:stringify()", "truefloatinteger{\"x\":1.0,\"y\":2}" },
        { "local d = json.Document('[1]') local ok, e = d:parse('{bad') return tostring(ok) .. ' ' .. e .. ' ' .. d:stringify()", "false Missing a name for object member. (1) [1]" },
        { "return json.Document('{\"a\":[1,{}],\"b\":\"\\\\u00e9\"}'):stringify({pretty = true})", "{\n    \"a\": [\n        1,\n        {}\n    ],\n    \"b\": \"é\"\n}" },
        { "return json.Document('\"\\xff\"'):stringify()", "\"\uFFFD\"" },
        { "return select(2, pcall(json.Document, '[1'))", "Missing a comma or ']' after an array element. (2)" },
        { "return select(2, pcall(json.Document, 5))", "bad argument #1 to 'Document' (table or string expected, got number)" },
        { "return select(2, pcall(json.Document().set, json.Document('[1]'), '/5', 1))", "JSON pointer /5: no element 5 in an array of 1" },
        { "return select(2, pcall(json.Document().set, json.Document(), 'x', 1))", "invalid JSON pointer: x" },
        { "return select(2, pcall(json.Document().set, json.Document(), '/a', print))", "unsupported value type : function" },
        { "return select(2, pcall(json.Document().get, {}, '/a'))", "bad argument #1 to 'get' (rapidjson.Document expected, got table)" },
        { "return tostring(json.Document()):match('^rapidjson.Document: 0x') ~= nil", "True" },
    };

    [Theory, MemberData(nameof(Documents))]
    public void Documents_like_the_module(string script, string expected) => Assert.Equal(expected, Run(script));

    public static TheoryData<string, string> Schemas => new()
    {
        { "local v = json.SchemaValidator(json.SchemaDocument('{\"type\": [\"string\", \"number\"]}')) return tostring(v:validate(json.Document('\"x\"'))) .. tostring(v:validate(json.Document('1.5')))", "truetrue" },
        { "local v = json.SchemaValidator(json.SchemaDocument({type = {'string', 'number'}})) local ok, e = v:validate(json.Document('true')) return tostring(ok) .. ' ' .. tostring(e:find('type', 1, true) ~= nil)", "false true" },
        { "local sd = json.SchemaDocument(json.Document('{\"type\":\"object\",\"required\":[\"id\"],\"properties\":{\"id\":{\"type\":\"integer\"}}}')) local v = json.SchemaValidator(sd) return tostring(v:validate(json.Document({id = 3}))) .. tostring(v:validate(json.Document({id = 'x'}))) .. tostring(v:validate(json.Document({name = 'x'})))", "truefalsefalse" },
        { "local v = json.SchemaValidator(json.SchemaDocument('{\"$schema\":\"http://json-schema.org/draft-04/schema#\",\"type\":\"number\",\"minimum\":5,\"exclusiveMinimum\":true}')) return tostring(v:validate(json.Document('5'))) .. tostring(v:validate(json.Document('6')))", "falsetrue" },
        { "local v = json.SchemaValidator(json.SchemaDocument('{\"items\":[{\"type\":\"string\"}]}')) return tostring(v:validate(json.Document('[\"a\", 1]'))) .. tostring(v:validate(json.Document('[1]')))", "truefalse" },
        { "local ok, e = json.SchemaValidator(json.SchemaDocument('{\"properties\":{\"age\":{\"type\":\"integer\"}}}')):validate(json.Document('{\"age\":\"x\"}')) return e:match('document \"#/age\"') ~= nil", "True" },
        { "return select(2, pcall(json.SchemaDocument, '{\"type\": 5}')):match('^invalid JSON schema: ') ~= nil", "True" },
        { "return select(2, pcall(json.SchemaDocument, '{'))", "Missing a name for object member. (1)" },
        { "local ok, e = json.SchemaValidator(json.SchemaDocument('{\"pattern\":\"^(a+)+$\"}')):validate(json.Document('\"' .. string.rep('a', 40) .. '!\"')) return tostring(ok) .. ' ' .. e", "false pattern ^(a+)+$ took too long to match" },
        { "local v = json.SchemaValidator(json.SchemaDocument('{\"patternProperties\":{\"^(a+)+$\":{\"type\":\"string\"}}}')) return tostring(v:validate(json.Document({aa = 'x'}))) .. ' ' .. select(2, v:validate(json.Document({[string.rep('a', 40) .. '!'] = 1})))", "true pattern ^(a+)+$ took too long to match" },
        { "return select(2, pcall(json.SchemaValidator(json.SchemaDocument('{\"$ref\": \"http://127.0.0.1:9/x.json\"}')).validate, json.SchemaValidator(json.SchemaDocument('{\"$ref\": \"http://127.0.0.1:9/x.json\"}')), json.Document('1')))", "invalid JSON schema: Could not resolve 'http://127.0.0.1:9/x.json'" },
        { "return select(2, pcall(json.SchemaValidator, 5))", "bad argument #1 to 'SchemaValidator' (rapidjson.SchemaDocument expected, got number)" },
    };

    [Theory, MemberData(nameof(Schemas))]
    public void Schemas_like_the_module(string script, string expected) => Assert.Equal(expected, Run(script));

    [Fact]
    public void Handles_are_freed_with_their_userdata()
    {
        lua.DoString("for i = 1, 2000 do local d = json.Document({i = i}) d:set('/x', i) end collectgarbage() collectgarbage()");
        lua.DoString("local d = json.Document() getmetatable(d).__gc(d) getmetatable(d).__gc(d) ok, err = pcall(d.get, d, '')");
        Assert.Equal(false, lua.Eval("ok"));
        Assert.Equal("bad argument #1 to 'get' (rapidjson.Document expected, got userdata)", lua.Eval("err"));
    }

    [Fact]
    public void Annotations_cover_every_function_and_method()
    {
        using var stream = typeof(Lua.Binding.LuaState).Assembly.GetManifestResourceStream("rapidjson.annotations.lua");
        Assert.NotNull(stream);
        string text = new StreamReader(stream).ReadToEnd();
        lua.SetGlobal("annotations", text);
        Assert.Equal("function", Run("return type(load(annotations))"));
        var names = lua.DoString(@"
            local names = {}
            for k, v in pairs(json) do if type(v) == 'function' then names[#names + 1] = 'function rapidjson.' .. k .. '(' end end
            for _, o in ipairs({json.Document(), json.SchemaValidator(json.SchemaDocument('{}'))}) do
                local cls = getmetatable(o).__name:match('%.(%w+)$')
                for k in pairs(getmetatable(o).__index) do names[#names + 1] = 'function ' .. cls .. ':' .. k .. '(' end
            end
            return table.concat(names, '\n')")[0].ToString().Split('\n');
        Assert.True(names.Length >= 14);
        Assert.All(names, n => Assert.Contains(n, text));
    }
}
