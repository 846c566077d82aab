using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>Host objects in Lua: userdata holding a GCHandle, one userdata per object while Lua holds it, freed by __gc.</summary>
internal sealed unsafe class ObjectTranslator
{
    private const long Magic = 0x4A424F54534F48; // marks our userdata among those of C modules
    private readonly LuaState state;
    private readonly Dictionary<object, IntPtr> handles = new(ReferenceEqualityComparer.Instance);
    private readonly int cacheRef;

    public ObjectTranslator(LuaState state)
    {
        this.state = state;
        IntPtr L = state.L;
        lua_newtable(L);
        lua_newtable(L);
        LuaStrings.Push(L, "__mode");
        LuaStrings.Push(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Number of host objects currently held by Lua.</summary>
    public int Count => handles.Count;

    /// <summary>Pushes a host object (same userdata for the same object while Lua holds it; structs by value).</summary>
    public void PushObject(IntPtr L, object o)
    {
        if (o == null) { lua_pushnil(L); return; }
        Type type = o.GetType();
        if (type.IsValueType)
        {
            if (!state.Classes.Values.TryPushBoxed(L, o)) NewUserdata(L, o, type);
            return;
        }
        if (handles.TryGetValue(o, out IntPtr h))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
            if (lua_rawgetp(L, -1, h) == LUA_TUSERDATA) { lua_remove(L, -2); return; }
            lua_pop(L, 2);
        }
        h = NewUserdata(L, o, type);
        handles[o] = h;
        lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
        lua_pushvalue(L, -2);
        lua_rawsetp(L, -2, h);
        lua_pop(L, 1);
    }

    private IntPtr NewUserdata(IntPtr L, object o, Type type)
    {
        long* p = (long*)lua_newuserdata(L, 16);
        IntPtr h = GCHandle.ToIntPtr(GCHandle.Alloc(o));
        p[0] = Magic;
        p[1] = (long)h;
        state.Classes.SetMetatable(L, type);
        return h;
    }

    /// <summary>The host object at idx, or null when the value is not one of ours.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object ToObject(IntPtr L, int idx)
    {
        long* p = (long*)lua_touserdata(L, idx);
        if (p == null || lua_type(L, idx) != LUA_TUSERDATA || lua_rawlen(L, idx) != 16 || p[0] != Magic) return null;
        return GCHandle.FromIntPtr((IntPtr)p[1]).Target;
    }

    /// <summary>__gc of a host userdata: frees the handle, and the mapping unless a newer userdata took over.</summary>
    public void Release(IntPtr L, int idx)
    {
        long* p = (long*)lua_touserdata(L, idx);
        if (p == null || p[0] != Magic || p[1] == 0) return;
        var h = (IntPtr)p[1];
        p[1] = 0;
        var gch = GCHandle.FromIntPtr(h);
        object o = gch.Target;
        if (o != null && handles.TryGetValue(o, out IntPtr cur) && cur == h) handles.Remove(o);
        gch.Free();
    }

    /// <summary>After lua_close every remaining handle is gone with its userdata.</summary>
    public void ReleaseAll() => handles.Clear();

    /// <summary>Pushes any host value with its natural Lua form.</summary>
    public void PushAny(IntPtr L, object o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case string s: LuaStrings.Push(L, s); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case byte[] bytes: LuaStrings.PushBytes(L, bytes); return;
            case LuaBytes slice: Converter.PushSlice(L, slice); return;
            case ArraySegment<byte> segment: LuaStrings.PushBytes(L, segment); return;
            case LuaRef r:
                if (r.State != state) throw new ArgumentException("a Lua reference cannot move to another state");
                r.Push(L);
                return;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e)); return;
            case short or ushort or uint or byte or sbyte or ulong: lua_pushinteger(L, Convert.ToInt64(o)); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case char c: LuaStrings.Push(L, c.ToString()); return;
        }
        PushObject(L, o);
    }

    /// <summary>Reads any Lua value as a host value: integers as long, floats as double, invalid UTF-8 strings as byte[].</summary>
    public object ToAny(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE: return null;
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER: return lua_isinteger(L, idx) != 0 ? (object)lua_tointeger(L, idx) : (object)lua_tonumber(L, idx);
            case LUA_TSTRING:
                var span = LuaStrings.Span(L, idx);
                return LuaStrings.IsValidUtf8(span) ? LuaStrings.Read(L, idx) : span.ToArray();
            case LUA_TUSERDATA:
                object o = ToObject(L, idx);
                if (o != null) return o;
                break;
            case LUA_TLIGHTUSERDATA: return lua_touserdata(L, idx);
            case LUA_TTABLE:
                if (state.Classes.Values.TryReadBoxed(L, idx, out object value)) return value;
                break;
        }
        lua_pushvalue(L, idx);
        return state.PopRef(L);
    }
}
