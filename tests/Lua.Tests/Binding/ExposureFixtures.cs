using Lua.Binding;

namespace Lua.Tests.Binding;

/// <summary>An unregistered base, as the engine's component class is: its members reach Lua through the subclass.</summary>
public abstract class Part
{
    public bool enabled { get; set; } = true;
    public string owner => "scene";
}

public class Widget : Part
{
    [LuaReadOnly] public static string[] Servers = { "a", "b" };
    [LuaReadOnly] public List<int> Levels = new() { 1, 2 };
    [LuaReadOnly] public int Limit { get; set; } = 5;
    public int Size { get; set; } = 7; // read-only by rule
    [LuaHide] public string Secret = "s";
    [LuaHide] public void Wipe() { }
    public string Hidden() => "by rule";
    [LuaName("label")] public string Label { get; set; } = "w";
    [LuaName("go")] public string Run() => "ran";
    [LuaHide] public event Action Poked;
    public void Poke() => Poked?.Invoke();
}

/// <summary>Two members under one Lua name: refused at registration.</summary>
public class Clash
{
    public int Value;
    [LuaName("Value")] public int Other() => 1;
}

public static class ExposureRegistry
{
    public static LuaClassList Classes() => new LuaClassList()
        .Hide(typeof(Widget), nameof(Widget.Hidden))
        .ReadOnly(typeof(Widget), nameof(Widget.Size))
        .NoConstructorFor(typeof(Part))
        .Add<Widget>("CS.T.Widget");

    /// <summary>A state with the exposure fixture registered; w is a widget.</summary>
    public static LuaState NewState()
    {
        var s = new LuaState();
        s.Register(Classes());
        s.SetGlobal("w", new Widget());
        return s;
    }
}
