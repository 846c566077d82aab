using System.Runtime.InteropServices;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>Class registration, modules and loaders.</summary>
public sealed unsafe partial class LuaState
{
    internal readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> Delegates = new();

    private void PurgeDeadDelegates()
    {
        foreach (var key in Delegates.Where(e => !e.Value.TryGetTarget(out _)).Select(e => e.Key).ToList()) Delegates.Remove(key);
    }

    /// <summary>Exposes every class of the list at its Lua path.</summary>
    public void Register(LuaClassList classes)
    {
        CheckOpen();
        Classes.Register(classes);
    }

    /// <summary>Exposes one class at a Lua path such as "CS.Engine.GameObject".</summary>
    public void Register(Type type, string luaPath)
    {
        CheckOpen();
        Classes.Register(type, luaPath);
    }

    /// <summary>Classes registered so far, with their Lua paths.</summary>
    public IReadOnlyList<KeyValuePair<Type, string>> RegisteredClasses => Classes.Registration.Entries;

    /// <summary>Everything registered so far (classes, value types, rules), for the annotation writer.</summary>
    public LuaClassList Registration => Classes.Registration;

    /// <summary>Registers a module for require: opener builds and returns its table on first require.</summary>
    public void RegisterModule(string name, Func<LuaState, LuaTable> opener)
    {
        IntPtr L = Enter();
        PushPreload(L);
        Classes.PushMember(L, new FunctionMember
        {
            Name = "require '" + name + "'",
            Body = (s, l) =>
            {
                using LuaTable t = opener(s);
                t.Push(l);
                return 1;
            },
        });
        ClassBinder.RawSet(L, -2, name);
        lua_pop(L, 1);
    }

    /// <summary>Registers a native module by its luaopen_* entry point.</summary>
    public void RegisterModule(string name, IntPtr luaOpen)
    {
        IntPtr L = Enter();
        PushPreload(L);
        lua_pushcclosure(L, luaOpen, 0);
        ClassBinder.RawSet(L, -2, name);
        lua_pop(L, 1);
    }

    private static void PushPreload(IntPtr L) => ClassBinder.PushPathTable(L, "package.preload");

    /// <summary>Adds a loader tried by require after the built-in modules: module name (used exactly) → chunk bytes, or null for "not here".</summary>
    public void AddLoader(Func<string, byte[]> loader)
    {
        IntPtr L = Enter();
        ClassBinder.PushPathTable(L, "package.searchers");
        int n = (int)lua_rawlen(L, -1);
        // After the preload searcher (1), ahead of the file searchers.
        for (int i = n; i >= 2; i--)
        {
            lua_rawgeti(L, -1, i);
            lua_rawseti(L, -2, i + 1);
        }
        Classes.PushMember(L, new FunctionMember { Name = "require", Body = (s, l) => s.SearchLoader(l, loader) });
        lua_rawseti(L, -2, 2);
        lua_pop(L, 1);
    }

    private int SearchLoader(IntPtr l, Func<string, byte[]> loader)
    {
        string name = LuaStrings.Read(l, 1);
        byte[] code = name == null ? null : loader(name);
        if (code == null)
        {
            LuaStrings.Push(l, "\n\tno host script '" + name + "'");
            return 1;
        }
        int status = Load(l, code, name);
        if (status != LUA_OK) return -1; // the syntax error names the chunk and line
        LuaStrings.Push(l, name);
        return 2;
    }

    /// <summary>Sets the global "arg" as the standalone interpreter does: arg[0] = script, arg[1..] = arguments.</summary>
    public void SetArgs(string script, string[] args)
    {
        var t = NewTable();
        t[0L] = script;
        for (int i = 0; i < args.Length; i++) t[(long)(i + 1)] = args[i];
        SetGlobal("arg", t);
        t.Dispose();
    }
}
