using System.Diagnostics;
using System.Runtime.InteropServices;
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>The managed entry points the trampoline calls. No exception may leave them: each is turned into a Lua error raised by C.</summary>
internal static unsafe class Callbacks
{
    public static readonly IntPtr Traceback = (IntPtr)(delegate* unmanaged<IntPtr, int>)&OnTraceback;
    public static readonly IntPtr Call = (IntPtr)(delegate* unmanaged<IntPtr, int>)&OnCall;
    public static readonly IntPtr Gc = (IntPtr)(delegate* unmanaged<IntPtr, int>)&OnGc;
    public static readonly IntPtr ToStr = (IntPtr)(delegate* unmanaged<IntPtr, int>)&OnToString;
    public static readonly IntPtr Eq = (IntPtr)(delegate* unmanaged<IntPtr, int>)&OnEq;

    /// <summary>Pushes a closure over a host entry point with no extra upvalues.</summary>
    public static void PushFunction(IntPtr L, IntPtr fn) => Trampoline.PushClosure(L, fn, 0);

    /// <summary>Pushes the closure that runs member id.</summary>
    public static void PushMember(IntPtr L, int id)
    {
        lua_pushinteger(L, id);
        Trampoline.PushClosure(L, Call, 1);
    }

    // Every entry that may reach host code which calls back into Lua makes the calling thread current,
    // so that work lands on the stack of the coroutine (or main thread) that called.
    [UnmanagedCallersOnly]
    private static int OnCall(IntPtr L)
    {
        LuaState s = LuaState.FromL(L);
        Member m = s.Classes.Members[(int)lua_tointegerx(L, lua_upvalueindex(2), null)];
        IntPtr caller = s.Current;
        s.Current = L;
        s.CallbackDepth++;
        try
        {
            int r = m.Invoke(s, L);
#if DEBUG
            if (r >= 0 && lua_gettop(L) < r) Debug.Fail("host function " + m.Name + " returned more results than it pushed");
#endif
            return r;
        }
        catch (Exception e)
        {
            return s.RaiseHostException(L, m.Name, e, m.Level);
        }
        finally
        {
            s.CallbackDepth--;
            s.Current = caller;
        }
    }

    [UnmanagedCallersOnly]
    private static int OnTraceback(IntPtr L)
    {
        try
        {
            return LuaState.FromL(L).OnTraceback(L);
        }
        catch (Exception)
        {
            lua_settop(L, 1);
            return 1;
        }
    }

    [UnmanagedCallersOnly]
    private static int OnGc(IntPtr L)
    {
        try
        {
            LuaState.FromL(L).Objects.Release(L, 1);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("LUA: __gc failed: " + e.Message);
        }
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int OnToString(IntPtr L)
    {
        LuaState s = LuaState.FromL(L);
        IntPtr caller = s.Current;
        s.Current = L;
        s.CallbackDepth++;
        try
        {
            object o = s.Objects.ToObject(L, 1);
            LuaStrings.Push(L, o == null ? "nil" : (o.ToString() ?? o.GetType().Name));
            return 1;
        }
        catch (Exception e)
        {
            return s.RaiseHostException(L, "tostring", e);
        }
        finally
        {
            s.CallbackDepth--;
            s.Current = caller;
        }
    }

    [UnmanagedCallersOnly]
    private static int OnEq(IntPtr L)
    {
        LuaState s = LuaState.FromL(L);
        IntPtr caller = s.Current;
        s.Current = L;
        s.CallbackDepth++;
        try
        {
            object a = s.Objects.ToObject(L, 1), b = s.Objects.ToObject(L, 2);
            lua_pushboolean(L, a != null && (ReferenceEquals(a, b) || (a.GetType().IsValueType && a.Equals(b))) ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return s.RaiseHostException(L, "__eq", e);
        }
        finally
        {
            s.CallbackDepth--;
            s.Current = caller;
        }
    }
}
