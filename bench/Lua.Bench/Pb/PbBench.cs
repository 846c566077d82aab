using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Lua.Bench.Pb.Generated;
using Lua.Binding;

namespace Lua.Bench.Pb;

/// <summary>pb.encode / pb.decode of a ~170 KB batch of game messages, against lua-cjson on the 1 MB JSON document in the
/// same state (the yardstick of the targets) and Google.Protobuf's generated code for the same schema.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PbBench
{
    private byte[] bytes;
    private Batch batch;
    private LuaState lua;
    private LuaFunction luaDecode, luaEncode, luaCopy, cjDecode, cjEncode;

    /// <summary>Heroes, items and chat lines in turn until the batch passes the size; a counter map beside them.</summary>
    public static Batch MakeBatch(int size = 170_000)
    {
        var b = new Batch();
        for (int i = 0; b.CalculateSize() < size; i++)
        {
            for (int k = 0; k < 50; k++, i++)
            {
                var e = new Entry();
                switch (i % 3)
                {
                    case 0: e.Hero = new Hero { Id = i, Name = "hero_" + i, Level = i % 90, Exp = 1_000_000_000L * (i % 5), Power = i * 0.5f, Skills = { i, i + 1, i + 2, 300 } }; break;
                    case 1: e.Item = new Item { Id = i, Count = i % 99, Desc = "item description " + i, Bound = i % 2 == 0 }; break;
                    default: e.Chat = new ChatLine { Time = 1_700_000_000_000L + i, From = "player" + (i % 40), Text = "message number " + i + " with some text" }; break;
                }
                b.Entries.Add(e);
            }
            b.Counters["c" + (i % 20)] = i;
        }
        return b;
    }

    [GlobalSetup]
    public void Setup()
    {
        batch = MakeBatch();
        bytes = batch.ToByteArray();
        var set = new FileDescriptorSet { File = { FileDescriptorProto.Parser.ParseFrom(BenchReflection.Descriptor.SerializedData) } };
        lua = new LuaState();
        lua.SetGlobal("set", set.ToByteArray());
        lua.SetGlobal("bytes", bytes);
        lua.SetGlobal("doc", JsonBench.Document());
        lua.DoString(@"
            pb = require 'pb'
            cj = require 'cjson'
            assert(pb.load(set))
            value = pb.decode('bench.Batch', bytes)
            json = cj.decode(doc)
            function pb_decode() local t = pb.decode('bench.Batch', bytes) end
            function pb_encode() local s = pb.encode('bench.Batch', value) end
            function cj_decode() local v = cj.decode(doc) end
            function cj_encode() local s = cj.encode(json) end
            local function copy(t) local c = {} for k, v in pairs(t) do c[k] = type(v) == 'table' and copy(v) or v end return c end
            function lua_copy() local t = copy(value) end
            assert(#pb.encode('bench.Batch', value) == #bytes)");
        luaDecode = lua.GetFunction("pb_decode");
        luaEncode = lua.GetFunction("pb_encode");
        luaCopy = lua.GetFunction("lua_copy");
        cjDecode = lua.GetFunction("cj_decode");
        cjEncode = lua.GetFunction("cj_encode");
    }

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    [BenchmarkCategory("decode"), Benchmark(Baseline = true)]
    public void CjsonDecode1MB() => cjDecode.Call();

    [BenchmarkCategory("decode"), Benchmark]
    public void PbDecode170KB() => luaDecode.Call();

    [BenchmarkCategory("decode"), Benchmark]
    public Batch GeneratedDecode170KB() => Batch.Parser.ParseFrom(bytes);

    /// <summary>The floor for any decoder into Lua tables: building the same tables in plain Lua (a deep copy).</summary>
    [BenchmarkCategory("decode"), Benchmark]
    public void LuaTablesOnly170KB() => luaCopy.Call();

    [BenchmarkCategory("encode"), Benchmark(Baseline = true)]
    public void CjsonEncode1MB() => cjEncode.Call();

    [BenchmarkCategory("encode"), Benchmark]
    public void PbEncode170KB() => luaEncode.Call();

    [BenchmarkCategory("encode"), Benchmark]
    public byte[] GeneratedEncode170KB() => batch.ToByteArray();
}
