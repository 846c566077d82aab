using Lua.Binding;

namespace Lua.Tests.Binding;

public delegate void Done();
public delegate void Failed(string message);

/// <summary>Takes Lua functions the way the game's socket does: kept by the constructor, called later from C#.</summary>
public class Relay
{
    public readonly string Host;
    public readonly int Port;
    public Done done;
    public Failed failed;
    public Func<int, int> kept;

    public Relay(string host, int port, Done done, Failed failed)
    {
        Host = host;
        Port = port;
        this.done = done;
        this.failed = failed;
    }

    public void Finish() => done?.Invoke();
    public void Fail(string message) => failed?.Invoke(message);
    public void Keep(Func<int, int> f) => kept = f;
    public int CallKept(int v) => kept(v);
    public int Apply(Func<int, int> f, int v) => f(v);
    public string Name(LuaTable t) => t["name"] as string;
    public int Through(LuaFunction f, int v) => Convert.ToInt32(f.Call(v)[0]);
    public string Text(int n) => new string('t', n);
    public LuaBytes Head(int n) => new LuaBytes(buffer, n);
    public ArraySegment<byte> Middle(int offset, int n) => new ArraySegment<byte>(buffer, offset, n);
    private readonly byte[] buffer = System.Text.Encoding.ASCII.GetBytes("abcdefghijklmnopqrstuvwxyz");
}

/// <summary>One member per numeric target type, for the range checks.</summary>
public class Ranges
{
    public int errorCode;
    public ushort Code { get; set; }
    public long TakeSByte(sbyte v) => v;
    public long TakeByte(byte v) => v;
    public long TakeShort(short v) => v;
    public long TakeUShort(ushort v) => v;
    public long TakeInt(int v) => v;
    public long TakeUInt(uint v) => v;
    public long TakeLong(long v) => v;
    public string TakeULong(ulong v) => v.ToString();
    public double TakeFloat(float v) => v;
    public string TakeDecimal(decimal v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public long TakeShade(Shade v) => (long)v;
    public long TakeMaybe(int? v) => v ?? -1;
    public long TakeInts(int[] v) => v.Sum();
    public long TakeBytes(List<byte> v) => v.Sum(b => b);
    public int Length(string s) => s.Length;
}

public static class SafetyRegistry
{
    public static LuaClassList Classes() => new LuaClassList()
        .Add<Relay>("CS.Test.Relay")
        .Add<Ranges>("CS.Test.Ranges");
}
