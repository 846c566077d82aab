using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lua.Binding;

namespace Lua.Bench;

/// <summary>The class both layers expose to their scripts.</summary>
public class Target
{
    public int Value { get; set; } = 3;
    public int Add(int x) => x + Value;
    public static int Static(int x) => x + 1;
    public static System.Numerics.Vector3 Double(System.Numerics.Vector3 v) => v * 2;
}

/// <summary>Calls in both directions: this layer (Lua 5.3, C trampoline) against NLua / KeraLua (Lua 5.4) in the same run.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CallBench
{
    private const int N = 1000;
    private const string Loops = @"
function static_loop(n) local f = Static for i = 1, n do f(i) end end
function method_loop(n) local o = obj for i = 1, n do o:Add(i) end end
function prop_loop(n) local o = obj for i = 1, n do local v = o.Value end end
function vector_loop(n) local f, v = Double, vec for i = 1, n do f(v) end end
function empty() end
function cfunction_loop(n) local f = rawequal for i = 1, n do f(i, i) end end";

    private LuaState own;
    private LuaFunction ownEmpty;
    private int ownEmptyRef;
    private Func<long, int> ownStatic, ownMethod, ownProp, ownCFunction, ownVector;

    private NLua.Lua nlua;
    private NLua.LuaFunction nluaEmpty, nluaStatic, nluaMethod, nluaProp, nluaVector;

    private KeraLua.Lua kera;
    private int keraEmptyRef;

    [GlobalSetup]
    public void Setup()
    {
        // The peer's Lua 5.4 is loaded before this layer makes Lua 5.3's symbols global (run with LD_BIND_NOW=1).
        nlua = new NLua.Lua();
        nlua["obj"] = new Target();
        nlua.RegisterFunction("Static", typeof(Target).GetMethod(nameof(Target.Static)));
        nlua.RegisterFunction("Double", typeof(Target).GetMethod(nameof(Target.Double)));
        nlua["vec"] = new System.Numerics.Vector3(1, 2, 3);
        nlua.DoString(Loops);
        nluaEmpty = nlua.GetFunction("empty");
        nluaStatic = nlua.GetFunction("static_loop");
        nluaMethod = nlua.GetFunction("method_loop");
        nluaProp = nlua.GetFunction("prop_loop");
        nluaVector = nlua.GetFunction("vector_loop");

        kera = new KeraLua.Lua();
        kera.DoString("function empty() end");
        kera.GetGlobal("empty");
        keraEmptyRef = kera.Ref(KeraLua.LuaRegistry.Index);

        own = new LuaState();
        own.Register(LuaValueShape.Numerics());
        own.Register(typeof(Target), "CS.Bench.Target");
        own.SetGlobal("obj", new Target());
        own.DoString("Static, Double, vec = CS.Bench.Target.Static, CS.Bench.Target.Double, CS.Vector3(1, 2, 3) " + Loops);
        ownEmpty = own.GetFunction("empty");
        ownEmptyRef = ownEmpty.Ref;
        // Func<long, int>: the loop functions return nothing, which reads as 0.
        ownStatic = own.GetGlobal<Func<long, int>>("static_loop");
        ownMethod = own.GetGlobal<Func<long, int>>("method_loop");
        ownProp = own.GetGlobal<Func<long, int>>("prop_loop");
        ownCFunction = own.GetGlobal<Func<long, int>>("cfunction_loop");
        ownVector = own.GetGlobal<Func<long, int>>("vector_loop");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        own.Dispose();
        nlua.Dispose();
        kera.Dispose();
    }

    [BenchmarkCategory("C# to Lua call"), Benchmark(Baseline = true)]
    public void KeraLuaRawCall()
    {
        kera.RawGetInteger(KeraLua.LuaRegistry.Index, keraEmptyRef);
        kera.PCall(0, 0, 0);
    }

    [BenchmarkCategory("C# to Lua call"), Benchmark]
    public void NLuaCall() => nluaEmpty.Call();

    /// <summary>The same raw pair of calls as KeraLua's, on Debian's Lua 5.3: separates the library from the binding.</summary>
    [BenchmarkCategory("C# to Lua call"), Benchmark]
    public void RawLua53Call()
    {
        Native.LuaNative.lua_rawgeti(own.L, Native.LuaNative.LUA_REGISTRYINDEX, ownEmptyRef);
        Native.LuaNative.lua_pcallk(own.L, 0, 0, 0, IntPtr.Zero, IntPtr.Zero);
    }

    [BenchmarkCategory("C# to Lua call"), Benchmark]
    public void OwnCall() => ownEmpty.Call();

    [BenchmarkCategory("Lua to C# static"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public void NLuaStatic() => nluaStatic.Call(N);

    [BenchmarkCategory("Lua to C# static"), Benchmark(OperationsPerInvoke = N)]
    public int OwnStatic() => ownStatic(N);

    /// <summary>The floor: Lua 5.3 calling one of its own C functions (rawequal) in the same loop.</summary>
    [BenchmarkCategory("Lua to C# static"), Benchmark(OperationsPerInvoke = N)]
    public int Lua53BuiltinCall() => ownCFunction(N);

    [BenchmarkCategory("Lua to C# method"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public void NLuaMethod() => nluaMethod.Call(N);

    [BenchmarkCategory("Lua to C# method"), Benchmark(OperationsPerInvoke = N)]
    public int OwnMethod() => ownMethod(N);

    [BenchmarkCategory("Lua to C# property"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public void NLuaProperty() => nluaProp.Call(N);

    [BenchmarkCategory("Lua to C# property"), Benchmark(OperationsPerInvoke = N)]
    public int OwnProperty() => ownProp(N);

    /// <summary>A static call taking and returning a Vector3: NLua boxes it into userdata, this layer carries a value table.</summary>
    [BenchmarkCategory("Lua to C# Vector3"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public void NLuaVector() => nluaVector.Call(N);

    [BenchmarkCategory("Lua to C# Vector3"), Benchmark(OperationsPerInvoke = N)]
    public int OwnVector() => ownVector(N);
}
