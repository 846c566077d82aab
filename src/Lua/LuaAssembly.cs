namespace Lua;
/// <summary>Marker for the Lua binding assembly.</summary>
public static class LuaAssembly { }
