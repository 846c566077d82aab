using System.Collections;
using System.Runtime.CompilerServices;
using Engine.Scene;
using Lua.Binding;

namespace Host;

/// <summary>Lua coroutines run as waiting routines: each resume of the coroutine is one step, and what it yields is what the routine waits for.</summary>
public static class LuaRoutines
{
    /// <summary>Most Lua routines one state may have running at once.</summary>
    public const int MaxRunning = 10000;

    // One maker per state: wraps a Lua function in a coroutine and hands its stepper to the host as a typed callable.
    private const string MakerSource = @"
local create, resume, status, traceback = coroutine.create, coroutine.resume, coroutine.status, debug.traceback
return function(fn, accept, done)
  local co = create(fn)
  accept(function()
    local ok, v = resume(co)
    if not ok then
      if v == nil then v = 'Unknown Lua Error' end
      error(traceback(co, tostring(v)), 0)
    end
    if status(co) == 'dead' then return done end
    return v
  end)
end";

    private sealed class PerState
    {
        public LuaFunction Maker;
        public readonly List<Coroutine> Running = new();
    }

    private static readonly ConditionalWeakTable<LuaState, PerState> states = new();

    /// <summary>The value a finished coroutine's step returns.</summary>
    private static readonly object Done = new();

    /// <summary>Starts fn as a Lua coroutine on owner; each value it yields (a wait for seconds, the end of the frame, another routine, nil for the next frame) is waited for before it resumes.</summary>
    public static Coroutine Start(Component owner, LuaFunction fn)
    {
        if (owner == null || fn == null) throw new LuaScriptError("a routine needs a function to run");
        var lua = fn.State;
        var per = states.GetValue(lua, _ => new PerState());
        per.Running.RemoveAll(c => c.IsDone);
        if (per.Running.Count >= MaxRunning) throw new LuaScriptError($"too many routines running (at most {MaxRunning})");
        per.Maker ??= (LuaFunction)lua.DoString(MakerSource, "=routine")[0];
        Func<object> step = null;
        per.Maker.Call(fn, (Action<Func<object>>)(s => step = s), Done);
        var co = owner.StartCoroutine(new Routine(step));
        per.Running.Add(co);
        return co;
    }

    /// <summary>Stops every Lua routine of the state (the state is going away).</summary>
    public static void StopAll(LuaState lua)
    {
        if (lua == null || !states.TryGetValue(lua, out var per)) return;
        foreach (var co in per.Running)
            if (!co.IsDone && co.Owner != null && !EngineObject.IsNone(co.Owner)) co.Owner.StopCoroutine(co);
        per.Running.Clear();
        per.Maker?.Dispose();
        per.Maker = null;
        states.Remove(lua);
    }

    /// <summary>Number of Lua routines of the state not yet finished.</summary>
    public static int RunningCount(LuaState lua)
    {
        if (lua == null || !states.TryGetValue(lua, out var per)) return 0;
        per.Running.RemoveAll(c => c.IsDone);
        return per.Running.Count;
    }

    // One step per resume; no allocation per step.
    private sealed class Routine : IEnumerator
    {
        private Func<object> step;
        private object current;

        public Routine(Func<object> step) { this.step = step; }

        public object Current => current;

        public bool MoveNext()
        {
            var s = step;
            if (s == null) return false;
            object v;
            try { v = s(); }
            catch
            {
                step = null;
                throw;
            }
            if (ReferenceEquals(v, Done))
            {
                step = null;
                current = null;
                return false;
            }
            current = v;
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
