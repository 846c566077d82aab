using Lua.Binding;

namespace Lua.Tests.Modules;

public class PbTests : IClassFixture<ProtoFixture>, IDisposable
{
    private readonly ProtoFixture proto;
    private readonly LuaState lua = new();

    public PbTests(ProtoFixture proto)
    {
        this.proto = proto;
        lua.SetGlobal("set", proto.DescriptorSet);
        lua.DoString("pb = require 'pb'; assert(pb.load(set))");
    }

    public void Dispose() { lua.Adopt(); lua.Dispose(); } // the runner may end a test on another thread

    private static string Hex(byte[] b) => Convert.ToHexString(b);

    private string LuaHex(string expr) => (string)lua.Eval("(pb.tohex(" + expr + "):gsub(' ', ''))");

    [Fact]
    public void Encoding_is_byte_for_byte_what_protoc_produces()
    {
        Assert.Equal(Hex(proto.AllBytes), LuaHex("pb.encode('test.All', " + ProtoFixture.AllLua + ")"));
        Assert.Equal(Hex(proto.Encode("test2.Old", "name: \"n\" p: [1, 2] q: [-1, 2]")), LuaHex("pb.encode('.test2.Old', { name = 'n', p = { 1, 2 }, q = { -1, 2 } })"));
        Assert.Equal(Hex(proto.Encode("test.All", "color: GREEN i32: 0")), LuaHex("pb.encode('test.All', { color = 1, i32 = 0, str = '' })"));
    }

    [Fact]
    public void Decoding_protoc_bytes_gives_every_field()
    {
        lua.SetGlobal("bytes", proto.AllBytes);
        var r = lua.DoString(@"
            local t = pb.decode('test.All', bytes)
            return t.i32, t.i64, t.u32, t.u64, t.s32, t.s64, t.f32, t.f64, t.sf32, t.sf64, t.fl, t.db, t.b, t.str, t.by == '\0\xff',
                   t.color, t.inner.s, #t.packed, t.packed[3], #t.unpacked, t.names[2], t.items[2].a, t.text, t.choice, t.opt, t.number");
        Assert.Equal(new object[] { -5L, -9000000000L, 4000000000L, unchecked((long)18000000000000000000UL), -7L, -8000000000L, 123L, 456L, -9L, -10L,
            1.5, 2.25, true, "héllo", true, "BLUE", "x", 3L, 300L, 2L, "b", 2L, "t", "text", 0L, null }, r);
    }

    [Fact]
    public void Maps_oneofs_and_defaults_round_trip()
    {
        var r = lua.DoString(@"
            local b = pb.encode('test.All', { counts = { a = 1, b = 2 }, byId = { [7] = { s = 'seven' } }, number = 9 })
            local t = pb.decode('test.All', b)
            return t.counts.a, t.counts.b, t.byId[7].s, t.number, t.choice, t.i32, t.str, t.color, t.opt, t.inner, #t.packed");
        Assert.Equal(new object[] { 1L, 2L, "seven", 9L, "number", 0L, "", "RED", null, null, 0L }, r);
        Assert.Equal(new object[] { null, 5L }, lua.DoString("local t = pb.decode('test2.Old', '') return t.x, pb.defaults('test2.Old').x"));
    }

    [Fact]
    public void Options_switch_enum_and_int64_forms()
    {
        var r = lua.DoString(@"
            pb.option('enum_as_value'); pb.option('int64_as_string')
            local t = pb.decode('test.All', pb.encode('test.All', { color = 'BLUE', u64 = '18000000000000000000' }))
            pb.option('enum_as_name'); pb.option('int64_as_number')
            return t.color, t.u64, pb.decode('test.All', pb.encode('test.All', { color = 2 })).color");
        Assert.Equal(new object[] { 2L, "#18000000000000000000", "BLUE" }, r);
        Assert.Throws<LuaException>(() => lua.DoString("pb.option('nonsense')"));
    }

    [Fact]
    public void Type_inspection()
    {
        var r = lua.DoString(@"
            local n = 0 for name in pb.types() do n = n + 1 end
            local fields = 0 for name, number in pb.fields('test.Inner') do fields = fields + number end
            local name, base, kind = pb.type('test.All')
            local fname, fnum, ftype, fdef, flabel = pb.field('test2.Old', 'x')
            return n >= 5, fields, name, base, kind, select(3, pb.type('test.Color')), fname, fnum, ftype, fdef, flabel,
                   pb.enum('test.Color', 'BLUE'), pb.enum('test.Color', 1), pb.type('nope'), pb.tohex('\1\171'), pb.fromhex('01 ab') == '\1\171'");
        Assert.Equal(new object[] { true, 3L, ".test.All", "All", "message", "enum", "x", 1L, "int32", "5", "optional", 2L, "GREEN", null, "01 AB", true }, r);
    }

    [Theory]
    [InlineData("'\\8'")]               // truncated varint
    [InlineData("'\\10\\5ab'")]         // length past the end
    [InlineData("'\\13\\0\\0'")]        // fixed32 wire type on a varint field, truncated
    [InlineData("'\\8\\1\\7'")]         // invalid wire type 7
    [InlineData("'\\138\\1\\4\\8\\1'")] // inner message field 17 with a truncated payload
    [InlineData("{}")]
    [InlineData("'\\0'")]             // field number 0
    public void Malformed_bytes_raise_and_leave_the_state_usable(string bytes)
    {
        var r = lua.DoString("local ok, e = pcall(pb.decode, 'test.All', " + bytes + ") return ok, type(e)");
        Assert.Equal(false, r[0]);
        Assert.Equal("string", r[1]);
        Assert.Equal(1L, lua.Eval("pb.decode('test.Inner', pb.encode('test.Inner', { a = 1 })).a"));
    }

    [Theory]
    [InlineData("pb.encode('test.All', { i32 = 'x' })", "integer format error: 'x' at field 'i32'")]
    [InlineData("pb.encode('test.All', { i32 = {} })", "bad argument #2 to 'encode' (number expected at field 'i32', got table)")]
    [InlineData("pb.encode('test.All', { inner = 5 })", "bad argument #2 to 'encode' (table expected at field 'inner', got number)")]
    [InlineData("pb.encode('test.All', { color = 'PINK' })", "unknown enum value 'PINK'")]
    [InlineData("pb.encode('test.Nope', {})", "type 'test.Nope' does not exists")]
    [InlineData("local a = {} a.next = a return pb.encode('test.Node', a)", "nested deeper than")]
    public void Bad_values_raise_lua_errors_naming_the_field(string code, string message)
    {
        var e = Assert.Throws<LuaException>(() => lua.DoString(code));
        Assert.Contains(message, e.Message);
        Assert.Null(e.InnerException);
    }

    [Fact]
    public void Clear_removes_types()
    {
        lua.DoString("pb.clear('test.Inner')");
        Assert.Null(lua.Eval("pb.type('test.Inner')"));
        lua.DoString("pb.clear()");
        Assert.Null(lua.Eval("pb.type('test.All')"));
    }

    [Fact]
    public void Protoc_module_loads_proto_text_with_the_same_encoding()
    {
        using var fresh = new LuaState();
        fresh.SetGlobal("text", ProtoFixture.Proto3);
        var hex = fresh.DoString("local protoc = require 'protoc' assert(protoc:load(text, 'all.proto')) return (require('pb').tohex(require('pb').encode('test.All', " + ProtoFixture.AllLua + ")):gsub(' ', ''))")[0];
        Assert.Equal(Hex(proto.AllBytes), hex);
        var r = fresh.DoString(@"
            local p = require('protoc').new()
            p:load('syntax = ""proto3""; import ""all.proto""; message Wrap { test.Inner inner = 1; map<string, test.Color> colors = 2; }', 'wrap.proto')
            local pb = require 'pb'
            local t = pb.decode('Wrap', pb.encode('Wrap', { inner = { a = 3 }, colors = { x = 'GREEN' } }))
            local ok, err = pcall(p.load, p, 'message Broken {', 'broken.proto')
            return t.inner.a, t.colors.x, ok, #p:compile('syntax = ""proto3""; message M { int32 a = 1; }') > 0");
        Assert.Equal(new object[] { 3L, "GREEN", false, true }, r);
    }

    [Fact]
    public void Protoc_loadfile_resolves_imports_through_added_paths()
    {
        string dir = Path.Combine(proto.Dir, "imports");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "base.proto"), "syntax = \"proto3\"; package imp; message Base { int32 v = 1; }");
        File.WriteAllText(Path.Combine(dir, "top.proto"), "syntax = \"proto3\"; package imp; import \"base.proto\"; message Top { Base b = 1; repeated string tags = 2; }");
        using var fresh = new LuaState();
        fresh.SetGlobal("dir", dir);
        var r = fresh.DoString(@"
            local p = require('protoc').new()
            p.include_imports = true
            p:addpath(dir)
            assert(p:loadfile(dir .. '/top.proto'))
            local pb = require 'pb'
            local t = pb.decode('imp.Top', pb.encode('imp.Top', { b = { v = 4 }, tags = { 'x' } }))
            return t.b.v, t.tags[1], pcall(p.loadfile, p, dir .. '/missing.proto')");
        Assert.Equal(new object[] { 4L, "x", false }, r.Take(3).ToArray());
    }

    [Theory]
    [InlineData("pb.annotations.lua", "function pb.decode(")]
    [InlineData("protoc.annotations.lua", "function protoc:parse(")]
    public void Annotations_are_embedded_and_compile(string resource, string mentions)
    {
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream(resource);
        Assert.NotNull(stream);
        var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        Assert.Contains(mentions, System.Text.Encoding.UTF8.GetString(bytes.ToArray()));
        lua.Load(bytes.ToArray(), resource).Dispose(); // syntax only
    }

    [Theory]
    [InlineData("pb.hook('test.Inner', function(t) return pb.decode('test.All', bytes) end) pb.option 'enable_hooks' return pcall(pb.decode, 'test.All', bytes)")]
    [InlineData("pb.encode_hook('test.Inner', function(v) return pb.encode('test.All', { inner = v }) and v end) pb.option 'enable_enchooks' return pcall(pb.encode, 'test.All', { inner = {} })")]
    [InlineData("pb.hook('test.Inner', function(t) coroutine.yield(1) end) pb.option 'enable_hooks' local co = coroutine.wrap(function() return pcall(pb.decode, 'test.All', bytes) end) return co()")]
    [InlineData("pb.hook('test.Inner', function(t) collectgarbage('restart') local x = {} for i = 1, 20000 do x[i] = { i } end pb.clear() end) pb.option 'enable_hooks' for i = 1, 3 do pcall(pb.decode, 'test.All', bytes) end return false")]
    public void Hostile_hooks_end_in_a_lua_error_and_leave_the_state_usable(string code)
    {
        lua.SetGlobal("bytes", proto.AllBytes);
        var r = lua.DoString(code);
        Assert.Equal(false, r[0]);
        lua.DoString("pb.option 'disable_hooks' pb.option 'disable_enchooks' pb.clear() assert(pb.load(set))");
        Assert.Equal(1L, lua.Eval("pb.decode('test.Inner', pb.encode('test.Inner', { a = 1 })).a"));
    }
}
