using Lua.Binding;

namespace Lua.Tests.Binding;

public enum Shade { Red = 1, Green = 2, Blue = 4 }

public struct Vec2
{
    public float x, y;
    public Vec2(float x, float y) { this.x = x; this.y = y; }
    public float Length => MathF.Sqrt(x * x + y * y);
    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 Add(Vec2 a, Vec2 b) => a + b;
    public override string ToString() => $"({x}, {y})";
}

public delegate int Combine(int a, string b);

public class Thing : IDestroyable
{
    public static int Created;
    public static string Motto = "hi";
    public const int Max = 99;
    public string Name;
    public int Count { get; set; }
    public Vec2 Position { get; set; }
    public Shade Shade { get; set; } = Shade.Green;
    public int? Maybe { get; set; }
    public bool IsDestroyed { get; set; }
    public List<int> Ints = new() { 1, 2, 3 };
    public event Action<string> Changed;

    public Thing() { Created++; }
    public Thing(string name) : this() { Name = name; }

    public string Describe() => "thing " + Name;
    public string Describe(int n) => "int " + n;
    public string Describe(double d) => "double " + d.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string Describe(string s) => "string " + s;
    public string Describe(Thing t) => "thing " + t?.Name;
    public int Add(int a, int b = 10) => a + b;
    public bool TryParse(string s, out int value) => int.TryParse(s, out value);
    public void Twice(ref int v) { v *= 2; }
    public int Sum(params int[] xs) => xs.Sum();
    public string Join(string sep, params object[] xs) => string.Join(sep, xs.Select(x => x?.ToString() ?? "nil"));
    public void Fire(string v) => Changed?.Invoke(v);
    public int Apply(Func<int, int> f, int v) => f(v);
    public int ApplyCombine(Combine c) => c(2, "x");
    public Func<int, int> Doubler() => x => x * 2;
    public void Throw(string msg) => throw new InvalidOperationException(msg);
    public Thing Self() => this;
    public Thing Other() => new Thing("other");
    public byte[] Echo(byte[] b) => b;
    public object EchoAny(object o) => o;
    public int Total(List<int> xs) => xs.Sum();
    public long TotalLong(List<long> xs) => xs.Sum();
    public string Words(List<string> xs) => string.Join(",", xs);
    public int CountObjects(List<object> xs) => xs.Count;
    public int ArrLen(string[] xs) => xs.Length;
    public Vec2 Move(Vec2 d) => Position = Position + d;
    public static int Square(int x) => x * x;
    public static string Hello() => "hello";
    public int CallBack(LuaFunction f) => Convert.ToInt32(f.Call(5)[0]);
    public override string ToString() => "Thing(" + Name + ")";
}

public class Special : Thing
{
    public Special() : base("special") { }
    public string Extra() => "extra";
}

/// <summary>Not registered: reachable only as an opaque handle.</summary>
public class Hidden
{
    public string Secret() => "secret";
}

public static class Registry
{
    public static LuaClassList Classes() => new LuaClassList()
        .Add<Thing>("CS.Game.Thing")
        .Add<Special>("CS.Game.Special")
        .Add<Vec2>("CS.Engine.Vec2")
        .Add<Shade>("CS.Engine.Shade")
        .Add(typeof(Factory), "CS.Factory");
}

public static class Factory
{
    public static Hidden MakeHidden() => new();
    public static Thing Make(string name) => new(name);
    public static int Calls;
    public static void Tick() => Calls++;
}
