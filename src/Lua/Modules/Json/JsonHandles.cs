using System.Runtime.InteropServices;
using Lua.Binding;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Json;

/// <summary>Lua handles of the module's host objects (documents, schemas, validators): a userdata holding a GCHandle,
/// freed by __gc, with one metatable per class whose __index is the class's method table.</summary>
internal sealed unsafe class JsonHandles
{
    private const long Magic = 0x4E4F534A504152; // tells our userdata from other modules'
    private readonly LuaState state;

    public JsonHandles(LuaState state) { this.state = state; }

    /// <summary>Creates the metatable of a class named name (for messages and tostring); returns its registry ref.</summary>
    public int NewClass(string name, params (string Name, Func<LuaState, IntPtr, int> Body)[] methods)
    {
        IntPtr L = state.Current;
        lua_newtable(L);
        lua_newtable(L);
        foreach (var (method, body) in methods)
        {
            state.Classes.PushMember(L, new FunctionMember { Name = name + "." + method, Body = body });
            ClassBinder.RawSet(L, -2, method);
        }
        ClassBinder.RawSet(L, -2, "__index");
        state.Classes.PushMember(L, new FunctionMember { Name = name + ".__gc", Body = Free });
        ClassBinder.RawSet(L, -2, "__gc");
        LuaStrings.Push(L, name);
        ClassBinder.RawSet(L, -2, "__name");
        state.Classes.PushMember(L, new FunctionMember { Name = name + ".__tostring", Body = (s, l) => ToText(l, name) });
        ClassBinder.RawSet(L, -2, "__tostring");
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes a new handle of o with the class metatable classRef.</summary>
    public void Push(IntPtr L, object o, int classRef)
    {
        long* p = (long*)lua_newuserdata(L, 16);
        p[0] = Magic;
        p[1] = 0;
        lua_rawgeti(L, LUA_REGISTRYINDEX, classRef);
        lua_setmetatable(L, -2);
        p[1] = (long)GCHandle.ToIntPtr(GCHandle.Alloc(o));
    }

    /// <summary>The object of type T behind the handle at idx, or null.</summary>
    public static T Get<T>(IntPtr L, int idx) where T : class
    {
        long* p = Slot(L, idx);
        return p == null || p[1] == 0 ? null : GCHandle.FromIntPtr((IntPtr)p[1]).Target as T;
    }

    private static long* Slot(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_rawlen(L, idx) != 16) return null;
        long* p = (long*)lua_touserdata(L, idx);
        return p[0] == Magic ? p : null;
    }

    private static int Free(LuaState s, IntPtr L)
    {
        long* p = Slot(L, 1);
        if (p == null || p[1] == 0) return 0;
        var h = GCHandle.FromIntPtr((IntPtr)p[1]);
        p[1] = 0;
        h.Free();
        return 0;
    }

    private static int ToText(IntPtr L, string name)
    {
        LuaStrings.Push(L, name + ": 0x" + lua_topointer(L, 1).ToString("x"));
        return 1;
    }
}
