using System.Collections;
using Engine.Core;

namespace Engine.Scene;

/// <summary>Runs waiting routines: per frame, after seconds, at the end of the frame, nested.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Coroutine> _frame = new(), _endOfFrame = new();
    private readonly List<Coroutine> _batch = new();

    /// <summary>Number of live routines.</summary>
    public int Count => _frame.Count + _endOfFrame.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        World.CheckThread();
        var co = new Coroutine(owner, routine);
        owner.hadRoutines = true;
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            EngineLog.Warning($"ENGINE: routine not started: '{owner.gameObject?.name}' is inactive");
            co.IsDone = true;
            return co;
        }
        // A routine runs up to its first yield at once.
        Step(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        co.IsDone = true;
        co.top = null;
        co.outer?.Clear();
    }

    // The batch being resumed is scanned too: a routine may stop routines that have not had their turn yet.
    internal void StopAll(Component owner)
    {
        if (!owner.hadRoutines) return;
        foreach (var co in _frame) if (co.Owner == owner) Stop(co);
        foreach (var co in _endOfFrame) if (co.Owner == owner) Stop(co);
        foreach (var co in _batch) if (co.Owner == owner) Stop(co);
    }

    internal void StopAllOn(GameObject go)
    {
        if (!go.HadRoutines()) return;
        foreach (var co in _frame) if (co.Owner.gameObject == go) Stop(co);
        foreach (var co in _endOfFrame) if (co.Owner.gameObject == go) Stop(co);
        foreach (var co in _batch) if (co.Owner.gameObject == go) Stop(co);
    }

    /// <summary>Resumes routines waiting for the next frame, for seconds or for a condition.</summary>
    public void RunFrame()
    {
        World.CheckThread();
        RunList(_frame, Time.frameCount);
    }

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    public void RunEndOfFrame()
    {
        World.CheckThread();
        RunList(_endOfFrame, int.MaxValue);
    }

    // Routines parked during this frame (started or yielding in an Update) wait for the next one.
    private void RunList(List<Coroutine> list, int parkedBefore)
    {
        if (list.Count == 0) return;
        _batch.Clear();
        _batch.AddRange(list);
        list.Clear();
        foreach (var co in _batch)
        {
            if (co.IsDone) continue;
            if (co.parkedFrame >= parkedBefore || !Ready(co)) { list.Add(co); continue; }
            co.waitingOn = null;
            Step(co);
        }
        _batch.Clear();
    }

    private static bool Ready(Coroutine co)
    {
        switch (co.waitKind)
        {
            case WaitKind.ScaledSeconds: return Time.time >= co.resumeAt;
            case WaitKind.RealSeconds: return Time.realtimeSinceStartup >= co.resumeAt;
            case WaitKind.Routine: return ((Coroutine)co.waitingOn).IsDone;
            case WaitKind.Condition:
                try { return !((IYieldCondition)co.waitingOn).KeepWaiting; }
                catch (Exception e) { EngineLog.Error($"ENGINE: routine wait condition failed: {e}"); return true; }
            default: return true;
        }
    }

    private void Step(Coroutine co)
    {
        while (co.top != null)
        {
            var top = co.top;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Error($"ENGINE: routine on '{co.Owner.gameObject?.name}' failed: {e}");
                Stop(co);
                return;
            }
            if (co.IsDone) return;
            if (!more) { co.top = co.outer != null && co.outer.Count > 0 ? co.outer.Pop() : null; continue; }
            object y = top.Current;
            // The engine's own wait types first: they are sealed, so these checks are cheap.
            switch (y)
            {
                case null: co.waitKind = WaitKind.NextFrame; break;
                case WaitForEndOfFrame: co.waitKind = WaitKind.EndOfFrame; break;
                case WaitForSeconds s: co.waitKind = WaitKind.ScaledSeconds; co.resumeAt = Time.time + s.Seconds; break;
                case WaitForSecondsRealtime r: co.waitKind = WaitKind.RealSeconds; co.resumeAt = Time.realtimeSinceStartup + r.Seconds; break;
                case Coroutine: co.waitKind = WaitKind.Routine; break;
                case IEnumerator nested:
                    (co.outer ??= new Stack<IEnumerator>()).Push(top);
                    co.top = nested;
                    continue;
                case IYieldCondition: co.waitKind = WaitKind.Condition; break;
                default: co.waitKind = WaitKind.NextFrame; break;
            }
            co.waitingOn = y;
            Park(co);
            return;
        }
        co.IsDone = true;
    }

    private void Park(Coroutine co)
    {
        co.parkedFrame = Time.frameCount;
        if (co.waitKind == WaitKind.EndOfFrame) _endOfFrame.Add(co);
        else _frame.Add(co);
    }
}
