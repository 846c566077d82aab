using static Lua.Native.LuaNative;

namespace Lua.Modules.Json;

/// <summary>The shared metatables {__jsontype = "array"/"object"} and the null value of one state.</summary>
internal sealed class JsonMarkers
{
    public int ArrayRef, ObjectRef;

    /// <summary>rapidjson.null: a light userdata no other value equals.</summary>
    public static readonly IntPtr Null = IntPtr.Zero;

    public void PushArray(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, ArrayRef);

    public void PushObject(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, ObjectRef);

    public void PushNull(IntPtr L) => lua_pushlightuserdata(L, Null);
}
