using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Lua.Bench.Pb.Generated;
using Lua.Binding;

namespace Lua.Bench.Pb;

/// <summary>pb.encode / pb.decode of a ~300 KB batch of mixed messages against Google.Protobuf's generated code for the same schema.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PbBench
{
    private byte[] bytes;
    private Batch batch;
    private LuaState lua;
    private LuaFunction luaDecode, luaEncode, luaCopy;

    /// <summary>Heroes, items and chat lines in turn until the batch passes 300 KB.</summary>
    public static Batch MakeBatch()
    {
        var b = new Batch();
        for (int i = 0; b.CalculateSize() < 300_000; i++)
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
        lua.DoString(@"
            pb = require 'pb'
            assert(pb.load(set))
            value = pb.decode('bench.Batch', bytes)
            function pb_decode() local t = pb.decode('bench.Batch', bytes) end
            function pb_encode() local s = pb.encode('bench.Batch', value) end
            local function copy(t) local c = {} for k, v in pairs(t) do c[k] = type(v) == 'table' and copy(v) or v end return c end
            function lua_copy() local t = copy(value) end
            assert(#pb.encode('bench.Batch', value) == #bytes)");
        luaDecode = lua.GetFunction("pb_decode");
        luaEncode = lua.GetFunction("pb_encode");
        luaCopy = lua.GetFunction("lua_copy");
    }

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    [BenchmarkCategory("decode 300 KB"), Benchmark(Baseline = true)]
    public Batch GeneratedDecode() => Batch.Parser.ParseFrom(bytes);

    [BenchmarkCategory("decode 300 KB"), Benchmark]
    public void PbDecode() => luaDecode.Call();

    /// <summary>The floor for any decoder into Lua tables: building the same tables in plain Lua (a deep copy).</summary>
    [BenchmarkCategory("decode 300 KB"), Benchmark]
    public void LuaTablesOnly() => luaCopy.Call();

    [BenchmarkCategory("encode 300 KB"), Benchmark(Baseline = true)]
    public byte[] GeneratedEncode() => batch.ToByteArray();

    [BenchmarkCategory("encode 300 KB"), Benchmark]
    public void PbEncode() => luaEncode.Call();
}
