using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lua.Binding;

namespace Lua.Bench;

/// <summary>rapidjson (System.Text.Json) against Debian's lua-cjson, both in the same state, on a 1 MB document.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class JsonBench
{
    private LuaState lua;
    private LuaFunction rjDecode, cjDecode, rjEncode, cjEncode;

    /// <summary>A deterministic document of about 1 MB: records with strings, numbers, arrays and nested objects.</summary>
    public static string Document()
    {
        var sb = new StringBuilder("[");
        var rnd = new Random(7);
        for (int i = 0; sb.Length < 1_000_000; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"id\":").Append(i)
              .Append(",\"name\":\"general_").Append(rnd.Next(100000)).Append("\"")
              .Append(",\"power\":").Append((rnd.NextDouble() * 1000).ToString("0.###", CultureInfo.InvariantCulture))
              .Append(",\"active\":").Append(i % 3 == 0 ? "true" : "false")
              .Append(",\"tags\":[\"a").Append(i % 7).Append("\",\"b\",\"c\"]")
              .Append(",\"stats\":{\"atk\":").Append(rnd.Next(500)).Append(",\"def\":").Append(rnd.Next(500)).Append(",\"spd\":").Append(rnd.Next(100)).Append('}')
              .Append(",\"note\":\"line with \\\"quotes\\\" and \\u00e9\"}");
        }
        return sb.Append(']').ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        lua = new LuaState();
        lua.SetGlobal("doc", Document());
        lua.DoString(@"
            rj = require 'rapidjson'
            cj = require 'cjson'
            value = cj.decode(doc)
            function rj_decode() local v = rj.decode(doc) end
            function cj_decode() local v = cj.decode(doc) end
            function rj_encode() local s = rj.encode(value) end
            function cj_encode() local s = cj.encode(value) end");
        rjDecode = lua.GetFunction("rj_decode");
        cjDecode = lua.GetFunction("cj_decode");
        rjEncode = lua.GetFunction("rj_encode");
        cjEncode = lua.GetFunction("cj_encode");
    }

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    [BenchmarkCategory("decode 1 MB"), Benchmark(Baseline = true)]
    public void CjsonDecode() => cjDecode.Call();

    [BenchmarkCategory("decode 1 MB"), Benchmark]
    public void RapidjsonDecode() => rjDecode.Call();

    [BenchmarkCategory("encode 1 MB"), Benchmark(Baseline = true)]
    public void CjsonEncode() => cjEncode.Call();

    [BenchmarkCategory("encode 1 MB"), Benchmark]
    public void RapidjsonEncode() => rjEncode.Call();
}
