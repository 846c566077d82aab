using Lua.Binding;
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Json;

/// <summary>The shared metatables {__jsontype = "array"/"object"} and the null value of one state.</summary>
internal sealed unsafe class JsonMarkers
{
    /// <summary>Kinds a metatable can give a table.</summary>
    public const int ArrayKind = 1, ObjectKind = 2;

    /// <summary>rapidjson.null: a light userdata no other value equals.</summary>
    public static readonly IntPtr Null = IntPtr.Zero;

    private readonly int arrayRef, objectRef, typeKeyRef;

    /// <summary>Creates the metatables and the key in the state's registry.</summary>
    public JsonMarkers(IntPtr L)
    {
        arrayRef = NewMarker(L, "array");
        objectRef = NewMarker(L, "object");
        LuaStrings.Push(L, "__jsontype");
        typeKeyRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private static int NewMarker(IntPtr L, string kind)
    {
        lua_newtable(L);
        LuaStrings.Push(L, kind);
        ClassBinder.RawSet(L, -2, "__jsontype");
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes the shared array metatable.</summary>
    public void PushArray(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, arrayRef);

    /// <summary>Pushes the shared object metatable.</summary>
    public void PushObject(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, objectRef);

    /// <summary>Pushes rapidjson.null.</summary>
    public void PushNull(IntPtr L) => lua_pushlightuserdata(L, Null);

    /// <summary>Pushes the key "__jsontype" without allocating.</summary>
    public void PushTypeKey(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, typeKeyRef);

    /// <summary>What the metatable at idx says: <see cref="ArrayKind"/>, <see cref="ObjectKind"/> or 0. Raw reads only.</summary>
    public int KindOf(IntPtr L, int idx)
    {
        idx = lua_absindex(L, idx);
        PushArray(L);
        bool same = lua_rawequal(L, -1, idx) != 0;
        lua_pop(L, 1);
        if (same) return ArrayKind;
        PushObject(L);
        same = lua_rawequal(L, -1, idx) != 0;
        lua_pop(L, 1);
        if (same) return ObjectKind;
        PushTypeKey(L);
        LuaFast.lua_rawget(L, idx);
        int kind = 0;
        if (lua_type(L, -1) == LUA_TSTRING)
        {
            var v = JsonLua.StringAt(L, -1);
            kind = v.SequenceEqual("array"u8) ? ArrayKind : v.SequenceEqual("object"u8) ? ObjectKind : 0;
        }
        lua_pop(L, 1);
        return kind;
    }
}
