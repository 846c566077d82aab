namespace Host;

public partial class Main
{
    static Main() => HostState.Join(typeof(Main));

    /// <summary>Always false; nothing in the host sets it (scripts may only read it).</summary>
    [Lua.Binding.LuaReadOnly]
    public static bool isEditor;

    /// <summary>The debug-print flag: true until Main is created, then the local print flag (scripts may only read it).</summary>
    [Lua.Binding.LuaReadOnly]
    public static bool isLuaDebugPrint = true;

    /// <summary>Only the scripts read or write it.</summary>
    public static bool isInnerTest;

    /// <summary>Error code of a script failure in a frame handler.</summary>
    public const int ScriptErrorCode = -3;

    /// <summary>Read-only view of <see cref="isEditor"/>.</summary>
    public static bool IsEditor => isEditor;

    /// <summary>Read-only view of <see cref="isLuaDebugPrint"/>.</summary>
    public static bool IsLuaDebugPrint => isLuaDebugPrint;
}
