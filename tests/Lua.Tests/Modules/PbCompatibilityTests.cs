using Lua.Binding;

namespace Lua.Tests.Modules;

/// <summary>Scripts written against the real "pb" / "protoc" modules, each with the result the real module gives.</summary>
public class PbCompatibilityTests : IClassFixture<ProtoFixture>, IDisposable
{
    // Shows values the way the expected column writes them: tables with sorted keys, strings quoted.
    private const string Show = @"
local function show1(v)
  if type(v) == 'string' then return string.format('%q', v) end
  if type(v) ~= 'table' then return tostring(v) end
  local keys = {}
  for k in pairs(v) do keys[#keys + 1] = k end
  table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
  local parts = {}
  for _, k in ipairs(keys) do
    local key = type(k) == 'string' and k:match('^[%a_][%w_]*$') and k or '[' .. show1(k) .. ']'
    parts[#parts + 1] = key .. '=' .. show1(v[k])
  end
  return '{' .. table.concat(parts, ',') .. '}'
end
function show(...)
  local n, out = select('#', ...), {}
  for i = 1, n do out[i] = show1((select(i, ...))) end
  return table.concat(out, ', ')
end";

    private readonly LuaState lua = new();

    public PbCompatibilityTests(ProtoFixture proto)
    {
        lua.SetGlobal("set", proto.DescriptorSet);
        lua.SetGlobal("dir", proto.Dir);
        lua.DoString("pb = require 'pb'; assert(pb.load(set))" + Show);
    }

    public void Dispose() { lua.Adopt(); lua.Dispose(); } // the runner may end a test on another thread

    public static TheoryData<string, string, string> Rows => new()
    {
        // P1: proto3 decode fills empty repeated and map fields, so ipairs works.
        { "P1", "return show(pb.decode('test.Bag', ''))", "{big=0,color=\"RED\",items={},m={},ok=false,ubig=0,uid=0}" },
        { "P1 ipairs", "local n = 0 for _ in ipairs(pb.decode('test.Bag', '').items) do n = n + 1 end return n", "0" },
        { "P1 proto2 no defaults", "return show(pb.decode('test2.Old', ''))", "{}" },
        { "P1 use_default_values proto2", "pb.option 'use_default_values' local t = pb.decode('test2.Old', '') pb.option 'auto_default_values' return show(t)", "{name=\"\",p={},q={},x=5}" },
        // P2: 64-bit texts.
        { "P2 #decimal", "return pb.decode('test.Bag', pb.encode('test.Bag', { big = '#10' })).big", "10" },
        { "P2 #hex", "return pb.decode('test.Bag', pb.encode('test.Bag', { big = '#0x10' })).big", "16" },
        { "P2 plain forms", "local t = pb.decode('test.Bag', pb.encode('test.Bag', { big = '0x10', uid = '1e3', ubig = ' 12 ' })) return t.big, t.uid, t.ubig", "16, 1000, 12" },
        { "P2 negative texts", "local a = pb.decode('test.Bag', pb.encode('test.Bag', { big = '-#0x10' })).big local b = pb.decode('test.Bag', pb.encode('test.Bag', { big = '#-10' })).big return a, b", "-16, -10" },
        { "P2 int64_as_string", "pb.option 'int64_as_string' local t = pb.decode('test.Bag', pb.encode('test.Bag', { big = 5, ubig = '#18446744073709551615', uid = 7 })) local u = pb.decode('test.Bag', pb.encode('test.Bag', { big = -9000000000 })).big pb.option 'int64_as_number' return show(t.big, t.ubig, t.uid, u)", "5, \"#18446744073709551615\", 7, \"#-9000000000\"" },
        { "P2 int64_as_hexstring", "pb.option 'int64_as_hexstring' local t = pb.decode('test.Bag', pb.encode('test.Bag', { big = 4294967295, ubig = 4294967296 })) pb.option 'int64_as_number' return show(t.big, t.ubig)", "4294967295, \"#0x100000000\"" },
        { "P2 int64_as_number large", "return pb.decode('test.Bag', pb.encode('test.Bag', { big = '#9223372036854775807' })).big", "9223372036854775807" },
        { "P2 bad text", "return select(2, pcall(pb.encode, 'test.Bag', { big = '#zz' }))", "integer format error: '#zz' at field 'big'" },
        // P3: malformed bytes raise.
        { "P3 unfinished", "return show(pcall(pb.decode, 'test.Bag', '\\10\\5\\8'))", "false, \"unfinished bytes (len 5 at offset 3)\"" },
        { "P3 varint", "return select(2, pcall(pb.decode, 'test.Bag', '\\32\\255'))", "invalid varint value at offset 2" },
        { "P3 wire type", "return select(2, pcall(pb.decode, 'test.Bag', '\\29\\0\\0\\0\\0'))", "type mismatch for field 'ok' at offset 2, varint expected for type bool, got 32bit" },
        { "P3 nested", "return select(2, pcall(pb.decode, 'test.Bag', '\\66\\4\\8\\1'))", "unfinished bytes (len 4 at offset 3)" },
        { "P3 with position", "local ok, e = pcall(function() return pb.decode('test.Bag', '\\10\\5\\8') end) return e", "chunk:1: unfinished bytes (len 5 at offset 3)" },
        { "P3 unknown type", "return select(2, pcall(pb.decode, 'test.Nope', ''))", "bad argument #1 to 'decode' (type 'test.Nope' does not exists)" },
        { "P3 encode mismatch", "return select(2, pcall(pb.encode, 'test.Bag', { items = 5 }))", "bad argument #2 to 'encode' (table expected at field 'items', got number)" },
        { "P3 encode enum", "return select(2, pcall(pb.encode, 'test.Bag', { color = 'PINK' }))", "unknown enum value 'PINK' at field 'color' (test.Color)" },
        // P4 / P5 / P6.
        { "P4 enum fields", "local out = {} for name, value in pb.fields('test.Color') do out[#out + 1] = name .. '=' .. value end return table.concat(out, ' ')", "RED=0 GREEN=1 BLUE=2" },
        { "P5 no type", "return select('#', pb.field('NoSuch', 'x')), select('#', pb.type('NoSuch')), select('#', pb.enum('NoSuch', 1))", "0, 0, 0" },
        { "P6 clear one field", "pb.clear('test.Item', 'id') return select('#', pb.field('test.Item', 'id')), (pb.field('test.Item', 'name')), (pb.type('test.Item'))", "0, name, .test.Item" },
        // P7: bool from numbers.
        { "P7", "return pb.tohex(pb.encode('test.Bag', { ok = 1 })), pb.decode('test.Bag', pb.encode('test.Bag', { ok = 1 })).ok, pb.decode('test.Bag', pb.encode('test.Bag', { ok = 0 })).ok", "18 01, true, false" },
        // P8: options.
        { "P8 all accepted", "for _, o in ipairs { 'use_default_metatable', 'decode_default_message', 'no_decode_default_message', 'encode_order', 'no_encode_order', 'enable_hooks', 'disable_hooks', 'enable_enchooks', 'disable_enchooks', 'decode_default_array', 'no_decode_default_array', 'no_default_values', 'auto_default_values' } do pb.option(o) end return 'ok'", "ok" },
        { "P8 unknown option", "return (pcall(pb.option, 'nonsense'))", "false" },
        { "P8 use_default_metatable", "pb.option 'use_default_metatable' local t = pb.decode('test.Bag', '\\32\\7') pb.option 'auto_default_values' return rawget(t, 'ok'), t.ok, t.uid, getmetatable(t) == pb.defaults('test.Bag')", "nil, false, 7, true" },
        { "P8 decode_default_message", "pb.option 'decode_default_message' pb.option 'no_default_values' local t = pb.decode('test.Bag', '') pb.option 'no_decode_default_message' pb.option 'auto_default_values' return show(t)", "{inner={}}" },
        { "P8 decode_default_array", "pb.option 'no_default_values' pb.option 'decode_default_array' local t = pb.decode('test.Bag', '') pb.option 'no_decode_default_array' pb.option 'auto_default_values' return show(t)", "{items={},m={}}" },
        { "P8 encode_default_values", "pb.option 'encode_default_values' local b = pb.encode('test.Inner', { a = 0, s = '' }) pb.option 'no_encode_default_values' return pb.tohex(b), pb.tohex(pb.encode('test.Inner', { a = 0, s = '' }))", "08 00 12 00, " },
        // Hooks.
        { "hook", "pb.hook('test.Inner', function(t) t.seen = true end) pb.option 'enable_hooks' local t = pb.decode('test.Bag', pb.encode('test.Bag', { inner = { a = 1 } })) pb.option 'disable_hooks' return t.inner.seen, pb.decode('test.Bag', pb.encode('test.Bag', { inner = { a = 1 } })).inner.seen", "true, nil" },
        { "hook replaces and enums", "pb.hook('test.Color', function(v) return { name = v } end) pb.option 'enable_hooks' local t = pb.decode('test.Bag', pb.encode('test.Bag', { color = 'BLUE' })) pb.option 'disable_hooks' pb.hook('test.Color', nil) return t.color.name", "BLUE" },
        { "hook error", "pb.hook('test.Inner', function() error({ code = 7 }) end) pb.option 'enable_hooks' local ok, e = pcall(pb.decode, 'test.Bag', pb.encode('test.Bag', { inner = {} })) pb.option 'disable_hooks' return ok, e.code", "false, 7" },
        { "hook get", "local f = function() end pb.hook('test.Inner', f) return pb.hook('test.Inner') == f, pb.hook('test.Inner', nil) == f, pb.hook('test.Inner')", "true, true, nil" },
        { "encode_hook", "pb.encode_hook('test.Inner', function(v) return { a = tonumber(v) } end) pb.option 'enable_enchooks' local b = pb.encode('test.Bag', { inner = '42' }) pb.option 'disable_enchooks' return pb.decode('test.Bag', b).inner.a", "42" },
        // defaults, state, typefmt, result.
        { "defaults", "return show(pb.defaults('test.Inner')), show(pb.defaults('test2.Old'))", "{a=0,s=\"\"}, {name=\"\",x=5}" },
        { "defaults set", "local old = pb.defaults('test.Inner', { a = 9, s = 'x' }) local t = pb.decode('test.Inner', '') pb.defaults('test.Inner', nil) return t.a, t.s, old, pb.defaults('test.Inner').a", "9, x, nil, 0" },
        { "state", "local old = pb.state(nil) local empty = pb.type('test.Bag') local mine = pb.state(old) return tostring(empty), pb.type('test.Bag'), tostring(mine):match('^pb.State') ~= nil, pb.state() == old", "nil, .test.Bag, true, true" },
        { "typefmt", "return pb.typefmt('int32') .. pb.typefmt('sint64') .. pb.typefmt('string') .. pb.typefmt('double') .. pb.typefmt('test.Inner') .. pb.typefmt('bool')", "iJsFsb" },
        { "result tohex fromhex", "return pb.result('abcdef', 2, 4), pb.tohex('\\1\\171'), pb.fromhex('01 ab') == '\\1\\171', pb.result('abc', -2)", "bcd, 01 AB, true, bc" },
        // pack / unpack / buffer / slice / conv / io.
        { "pack", "return pb.tohex(pb.pack('vsd', 150, 'hi', 1)), pb.tohex(pb.pack('v(vs)', 10, 8, 'x'))", "96 01 02 68 69 01 00 00 00, 0A 03 08 01 78" },
        { "unpack", "return pb.unpack(pb.pack('vjsfF', 300, -3, 'ab', 1.5, 0.25), 'vjsfF')", "300, -3, ab, 1.5, 0.25" },
        { "unpack cursor", "return pb.unpack('\\8\\150\\1', 'v@v@*v', 1)", "8, 2, 150, 4, 8" },
        { "buffer", "local buffer = require 'pb.buffer' local b = buffer.new('ab') b:pack('v', 1) b:pack('I', -1) return #b, b:tohex(1, 3), type(b), tostring(b):match('^pb.Buffer') ~= nil, #b:reset():result()", "13, 61 62 01, userdata, true, 0" },
        { "encode into buffer", "local b = require('pb.buffer').new() local r = pb.encode('test.Inner', { a = 1 }, b) return r == b, b:tohex(), pb.decode('test.Inner', b).a", "true, 08 01, 1" },
        { "slice", "local slice = require 'pb.slice' local s = slice.new(pb.encode('test.Bag', { inner = { a = 5 }, uid = 3 })) local t1, uid, tag = s:unpack('vvv') s:enter() local t2, a = s:unpack('vv') local _, lvl = s:leave() return t1, uid, tag, t2, a, lvl, s:unpack('v'), s:level(), #s", "32, 3, 66, 8, 5, 1, nil, 1, 0" },
        { "slice decode", "local s = require('pb.slice').new('xx' .. pb.encode('test.Inner', { a = 2 }), 3) return pb.decode('test.Inner', s).a", "2" },
        { "conv", "local c = require 'pb.conv' return c.encode_sint32(-1), c.decode_sint32(1), c.encode_uint32(-1), c.decode_int32(4294967295), c.decode_float(c.encode_float(1.5)), c.decode_double(c.encode_double(0.1)), c.encode_sint64(-2)", "1, -1, 4294967295, -1, 1.5, 0.1, 3" },
        { "io", "local io = require 'pb.io' local f = dir .. '/io.bin' assert(io.dump(f, 'a\\0', 'b')) return #io.read(f), select(2, io.read(dir .. '/none.bin')) ~= nil", "3, true" },
        { "unsafe refused", "local ok, e = pcall(require, 'pb.unsafe') return ok, e:match('not available') ~= nil", "false, true" },
        // Kept: nesting limit, merging, proto3 optional, load of garbage.
        { "nesting limit", "local b = '' for i = 1, 100 do b = pb.pack('vs', 10, b) end local ok = pcall(pb.decode, 'test.Node', b) b = pb.pack('vs', 10, b) return ok, select(2, pcall(pb.decode, 'test.Node', b))", "true, message nested deeper than 100 in 'test.Node'" },
        { "encode cycle", "local a = {} a.next = a return select(2, pcall(pb.encode, 'test.Node', a)):match('nested deeper than 100') ~= nil", "true" },
        { "merge sub-messages", "local b = pb.encode('test.All', { inner = { a = 1 } }) .. pb.encode('test.All', { inner = { s = 'x' } }) local t = pb.decode('test.All', b) return t.inner.a, t.inner.s", "1, x" },
        { "proto3 optional", "return pb.decode('test.All', '').opt, pb.decode('test.All', pb.encode('test.All', { opt = 0 })).opt", "nil, 0" },
        { "load garbage", "return pb.load('\\255\\255\\255')", "false, 0" },
        // protoc.
        { "protoc load", "local protoc = require 'protoc' assert(protoc:load('syntax = \\'proto3\\'; package q; message A { int32 x = 1; repeated string s = 2; }', 'q.proto')) return show(pb.decode('q.A', pb.encode('q.A', { x = 3, s = { 'k' } })))", "{s={[1]=\"k\"},x=3}" },
        { "protoc parse", "local t = require('protoc').new():parse('syntax = \\'proto3\\'; package q; message A { int32 x = 1; }', 'q.proto') return t.name, t.package, t.syntax, t.message_type[1].name, t.message_type[1].field[1].name, t.message_type[1].field[1].type, t.message_type[1].field[1].label", "q.proto, q, proto3, A, x, 5, 1" },
        { "protoc loaded typemap resolve", "local p = require('protoc').new() p:compile('package q; message A { message B {} enum E { Z = 0; } }', 'q.proto') return p.loaded['q.proto'].package, p.typemap['.q.A.B'], p.typemap['.q.A.E'], p:resolve('B', 'q.A'), p:resolve('A.E', 'q.A.B')", "q, message, enum, .q.A.B, .q.A.E, enum" },
        { "protoc reset", "local p = require('protoc').new() p:compile('message R {}', 'r.proto') p:reset() return next(p.loaded), next(p.typemap)", "nil, nil" },
        { "protoc reload", "require 'protoc' pb.clear() local before = pb.type('google.protobuf.FileDescriptorSet') require('protoc').reload() return before, (pb.type('google.protobuf.FileDescriptorSet'))", "nil, .google.protobuf.FileDescriptorSet" },
        { "protoc decode descriptor", "local protoc = require 'protoc' local set = pb.decode('google.protobuf.FileDescriptorSet', protoc.new():compile('package z; message Z { optional int32 a = 1; }', 'z.proto')) return set.file[1].name, set.file[1].message_type[1].name", "z.proto, Z" },
        { "protoc descriptor.proto", "local p = require('protoc').new() assert(p:load('syntax = \\'proto2\\'; import \\'descriptor.proto\\'; extend google.protobuf.MessageOptions { optional string my_option = 51234; } message D { optional google.protobuf.FileOptions o = 1; }', 'd.proto')) return (pb.field('google.protobuf.MessageOptions', 'my_option')), (pb.type('D'))", "my_option, .D" },
        { "protoc well-known", "local p = require('protoc').new() assert(p:load('syntax = \\'proto3\\'; import \\'google/protobuf/timestamp.proto\\'; message W { google.protobuf.Timestamp t = 1; }', 'w.proto')) return pb.decode('W', pb.encode('W', { t = { seconds = 5 } })).t.seconds", "5" },
        { "protoc unknown import refused", "local ok, e = pcall(require('protoc').new().compile, require('protoc').new(), 'import \\'nope.proto\\'; message U {}', 'u.proto') return ok, e:match('nope.proto') ~= nil", "false, true" },
        { "protoc unknown_import true", "local p = require('protoc').new() p.unknown_import = true p.unknown_type = true assert(p:load('syntax = \\'proto3\\'; import \\'nope.proto\\'; message U { other.T t = 1; }', 'u.proto')) return (select(3, pb.field('U', 't')))", ".other.T" },
        { "protoc unknown_import pattern", "local p = require('protoc').new() p.unknown_import = '^ok' return (pcall(p.compile, p, 'import \\'ok1.proto\\'; message P1 {}', 'p1.proto')), (pcall(p.compile, p, 'import \\'bad.proto\\'; message P2 {}', 'p2.proto'))", "true, false" },
        { "protoc unknown_import function", "local p = require('protoc').new() local asked p.unknown_import = function(self, name) asked = name return 'syntax = \\'proto3\\'; package dep; message D { int32 v = 1; }' end p.include_imports = true assert(p:load('syntax = \\'proto3\\'; import \\'dep.proto\\'; message F { dep.D d = 1; }', 'f.proto')) return asked, pb.decode('F', pb.encode('F', { d = { v = 4 } })).d.v", "dep.proto, 4" },
        { "protoc unknown_import table", "local p = require('protoc').new() p.unknown_import = function(self, name) return self:parse('syntax = \\'proto3\\'; package tdep; message TD { int32 v = 1; }', name) end p.include_imports = true assert(p:load('syntax = \\'proto3\\'; import \\'tdep.proto\\'; message TF { tdep.TD d = 1; }', 'tf.proto')) return pb.decode('TF', pb.encode('TF', { d = { v = 6 } })).d.v", "6" },
        { "protoc unknown_type function", "local p = require('protoc').new() p.unknown_type = function(self, name) return 'real.' .. name end return p:parse('syntax = \\'proto3\\'; message G { Missing m = 1; }', 'g.proto').message_type[1].field[1].type_name", ".real.Missing" },
        { "protoc error", "local ok, e = pcall(require('protoc').new().error, require('protoc').new(), 'boom') return ok, e", "false, protoc: boom" },
        { "protoc syntax error", "local ok, e = pcall(require('protoc').new().compile, require('protoc').new(), 'message Broken {', 'broken.proto') return ok, e:match('broken.proto:1:%d+: ') ~= nil", "false, true" },
        { "protoc parsefile compilefile", "local f = io.open(dir .. '/pf.proto', 'w') f:write('syntax = \\'proto3\\'; message PF { int32 a = 1; }') f:close() local p = require('protoc').new() return p:parsefile(dir .. '/pf.proto').message_type[1].name, #p:compilefile(dir .. '/pf.proto') > 0", "PF, true" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Script_gives_what_the_real_module_gives(string row, string script, string expected)
    {
        var r = lua.DoString(script);
        string actual = string.Join(", ", r.Select(v => v switch { null => "nil", bool b => b ? "true" : "false", double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture), _ => v.ToString() }));
        Assert.True(expected == actual, row + ": expected [" + expected + "] got [" + actual + "]");
    }
}
