using System.Runtime.InteropServices;
using Lua.Binding;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Pb;

/// <summary>A pb object that holds Lua references to drop when its userdata is collected.</summary>
internal interface IPbReleasable
{
    /// <summary>Drops the references.</summary>
    void Release(IntPtr L);
}

/// <summary>Userdata holding a host object for the pb modules (states, buffers, slices), each kind with its own metatable.</summary>
internal static unsafe class PbHandles
{
    private const long Magic = 0x4250554C4448; // tells ours from other userdata

    /// <summary>Makes a metatable with the methods (as __index), the metamethods and a __gc that frees the handle; returns its registry ref.</summary>
    public static int NewMetatable(LuaState s, string name, (string Name, Func<LuaState, IntPtr, int> Body)[] methods, (string Name, Func<LuaState, IntPtr, int> Body)[] meta)
    {
        IntPtr L = s.Current;
        lua_newtable(L);
        lua_newtable(L);
        foreach (var (n, body) in methods)
        {
            s.Classes.PushMember(L, new FunctionMember { Name = name + "." + n, Body = body });
            ClassBinder.RawSet(L, -2, n);
        }
        ClassBinder.RawSet(L, -2, "__index");
        foreach (var (n, body) in meta)
        {
            s.Classes.PushMember(L, new FunctionMember { Name = name + "." + n, Body = body });
            ClassBinder.RawSet(L, -2, n);
        }
        s.Classes.PushMember(L, new FunctionMember { Name = name + ".__gc", Body = Free });
        ClassBinder.RawSet(L, -2, "__gc");
        LuaStrings.Push(L, name);
        ClassBinder.RawSet(L, -2, "__name");
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes a new userdata for o with the metatable.</summary>
    public static void Push(IntPtr L, object o, int metatableRef)
    {
        long* p = (long*)lua_newuserdata(L, 16);
        p[0] = Magic;
        p[1] = 0;
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatableRef);
        lua_setmetatable(L, -2);
        p[1] = (long)GCHandle.ToIntPtr(GCHandle.Alloc(o));
    }

    /// <summary>The object of our userdata at idx when its metatable is the given one, else null.</summary>
    public static T Get<T>(IntPtr L, int idx, int metatableRef) where T : class
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_rawlen(L, idx) != 16) return null;
        long* p = (long*)lua_touserdata(L, idx);
        if (p[0] != Magic || p[1] == 0 || lua_getmetatable(L, idx) == 0) return null;
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatableRef);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return same ? GCHandle.FromIntPtr((IntPtr)p[1]).Target as T : null;
    }

    /// <summary>The object of our userdata at idx, or a Lua error naming what was expected.</summary>
    public static T Check<T>(IntPtr L, int idx, int metatableRef, string fn, string expected) where T : class
        => Get<T>(L, idx, metatableRef) ?? throw new PbException(ModuleBuilder.BadArgument(L, idx, fn, expected));

    private static int Free(LuaState s, IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TUSERDATA || lua_rawlen(L, 1) != 16) return 0;
        long* p = (long*)lua_touserdata(L, 1);
        if (p[0] != Magic || p[1] == 0) return 0;
        var handle = GCHandle.FromIntPtr((IntPtr)p[1]);
        if (handle.Target is IPbReleasable r) r.Release(L);
        handle.Free();
        p[1] = 0;
        return 0;
    }
}
