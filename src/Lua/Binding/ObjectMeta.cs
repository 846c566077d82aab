using System.Runtime.InteropServices;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>The metatable of one bound type's objects. Each object gets its own small metatable whose __index is the
/// object's own table: methods are copied into it on first use, so <c>obj:Method()</c> is then a plain table hit with
/// no metamethod call; properties and unknown names go to the cache's own __index, which hands them the object.</summary>
/// <remarks>Opaque handles (unregistered types) share one metatable instead.</remarks>
internal sealed class ObjectMeta
{
    private readonly List<(int Key, int Value)> entries = new();
    private int shared = LUA_NOREF, indexMeta = LUA_NOREF, indexKey = LUA_NOREF;

    /// <summary>Adds the value on top as metatable field key (pops it).</summary>
    public void Add(IntPtr L, string key)
    {
        LuaStrings.Push(L, key);
        int k = luaL_ref(L, LUA_REGISTRYINDEX);
        entries.Add((k, luaL_ref(L, LUA_REGISTRYINDEX)));
    }

    /// <summary>Key of the object in its own method cache (a private address no script value can equal).</summary>
    public static readonly IntPtr SelfKey = Marshal.AllocHGlobal(1);

    /// <summary>Objects get their own metatable and method cache; the cache's __index (a method-caching indexer) is on top (popped).</summary>
    public void PerObject(IntPtr L)
    {
        lua_createtable(L, 0, 1);
        lua_insert(L, -2);
        ClassBinder.RawSet(L, -2, "__index");
        indexMeta = luaL_ref(L, LUA_REGISTRYINDEX);
        LuaStrings.Push(L, "__index");
        indexKey = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Builds the shared metatable when objects do not get their own.</summary>
    public void Seal(IntPtr L)
    {
        if (indexMeta != LUA_NOREF) return;
        lua_createtable(L, 0, entries.Count);
        foreach (var (k, v) in entries)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, k);
            lua_rawgeti(L, LUA_REGISTRYINDEX, v);
            lua_rawset(L, -3);
        }
        shared = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Sets the metatable of the new userdata on top.</summary>
    public void Apply(IntPtr L)
    {
        if (shared != LUA_NOREF)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, shared);
            lua_setmetatable(L, -2);
            return;
        }
        int ud = lua_absindex(L, -1);
        lua_createtable(L, 0, entries.Count + 1);
        foreach (var (k, v) in entries)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, k);
            lua_rawgeti(L, LUA_REGISTRYINDEX, v);
            LuaLeaf.RawSetPresized(L, -3);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, indexKey);
        lua_createtable(L, 0, 4); // the object's method cache, which also holds the object itself
        lua_pushlightuserdata(L, SelfKey);
        lua_pushvalue(L, ud);
        LuaLeaf.RawSetPresized(L, -3);
        lua_rawgeti(L, LUA_REGISTRYINDEX, indexMeta);
        lua_setmetatable(L, -2);
        LuaLeaf.RawSetPresized(L, -3);
        lua_setmetatable(L, ud);
    }
}
