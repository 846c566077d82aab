using System.Collections;
using Engine.Core;
using Engine.Scene;
using Engine.Tests.Support;
using Xunit;

namespace Engine.Tests.Scene;

public class RoutineTests : EngineTest
{
    private readonly List<string> _log = new();
    private readonly Probe _owner;

    public RoutineTests()
    {
        _owner = new GameObject("owner").AddComponent<Probe>();
        Frames();
    }

    private IEnumerator Steps(string label, int count, object wait = null)
    {
        for (int i = 0; i < count; i++)
        {
            _log.Add($"{label}{i}@{Time.frameCount}");
            yield return wait;
        }
        _log.Add($"{label} done@{Time.frameCount}");
    }

    [Fact]
    public void Routine_runs_to_its_first_yield_at_once_then_once_per_frame()
    {
        var co = _owner.StartCoroutine(Steps("a", 2));
        Assert.Equal(new[] { "a0@1" }, _log);
        Frames(3);
        Assert.Equal(new[] { "a0@1", "a1@2", "a done@3" }, _log);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void Nested_enumerator_and_waiting_on_another_routine()
    {
        IEnumerator Outer()
        {
            yield return Steps("inner", 2);
            _log.Add($"after inner@{Time.frameCount}");
            yield return _owner.StartCoroutine(Steps("other", 1));
            _log.Add($"after other@{Time.frameCount}");
        }
        _owner.StartCoroutine(Outer());
        Frames(5);
        Assert.Equal(new[] { "inner0@1", "inner1@2", "inner done@3", "after inner@3", "other0@3", "other done@4", "after other@4" }, _log);
    }

    [Fact]
    public void Seconds_waits_follow_scaled_time_and_realtime_ignores_the_scale()
    {
        IEnumerator Wait(string label, object wait)
        {
            yield return wait;
            _log.Add($"{label}@{Time.frameCount}");
        }
        Time.timeScale = 0.5f;
        _owner.StartCoroutine(Wait("scaled", new WaitForSeconds(0.2f)));
        _owner.StartCoroutine(Wait("realtime", new WaitForSecondsRealtime(60)));
        Frames(4);
        Assert.Equal(new[] { "scaled@5" }, _log);
        Time.timeScale = 0;
        var paused = _owner.StartCoroutine(Wait("paused", new WaitForSeconds(0.01f)));
        Frames(3);
        Assert.False(paused.IsDone);
    }

    [Fact]
    public void Realtime_wait_resumes_after_real_seconds_even_when_scaled_time_is_stopped()
    {
        Time.timeScale = 0;
        bool resumed = false;
        IEnumerator Wait() { yield return new WaitForSecondsRealtime(0.02f); resumed = true; }
        _owner.StartCoroutine(Wait());
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!resumed && DateTime.UtcNow < until) { Thread.Sleep(5); Frames(); }
        Assert.True(resumed);
    }

    [Fact]
    public void WaitUntil_resumes_once_the_condition_holds()
    {
        bool go = false;
        IEnumerator Wait() { yield return new WaitUntil(() => go); _log.Add($"go@{Time.frameCount}"); }
        _owner.StartCoroutine(Wait());
        Frames(2);
        go = true;
        Frames();
        Assert.Equal(new[] { "go@4" }, _log);
    }

    public enum Stopper { StopCoroutine, StopAll, DeactivateObject, DeactivateParent, DestroyComponent, DestroyObject }

    [Theory]
    [InlineData(Stopper.StopCoroutine)]
    [InlineData(Stopper.StopAll)]
    [InlineData(Stopper.DeactivateObject)]
    [InlineData(Stopper.DeactivateParent)]
    [InlineData(Stopper.DestroyComponent)]
    [InlineData(Stopper.DestroyObject)]
    public void Routine_stops_with_its_component(Stopper how)
    {
        var parent = new GameObject("parent");
        _owner.transform.SetParent(parent.transform);
        var co = _owner.StartCoroutine(Steps("r", 100));
        var eof = _owner.StartCoroutine(Steps("e", 100, WaitForEndOfFrame.Instance));
        Frames();
        Stop(how, co, parent);
        if (how == Stopper.StopCoroutine) _owner.StopCoroutine(eof);
        Frames();
        int before = _log.Count;
        if (how is Stopper.DeactivateObject or Stopper.DeactivateParent)
        {
            _owner.gameObject.SetActive(true);
            parent.SetActive(true);
        }
        Frames(3);
        Assert.Equal(before, _log.Count);
        Assert.True(co.IsDone);
        Assert.True(eof.IsDone);
    }

    private void Stop(Stopper how, Coroutine co, GameObject parent)
    {
        switch (how)
        {
            case Stopper.StopCoroutine: _owner.StopCoroutine(co); break;
            case Stopper.StopAll: _owner.StopAllCoroutines(); break;
            case Stopper.DeactivateObject: _owner.gameObject.SetActive(false); break;
            case Stopper.DeactivateParent: parent.SetActive(false); break;
            case Stopper.DestroyComponent: EngineObject.Destroy(_owner); break;
            case Stopper.DestroyObject: EngineObject.Destroy(_owner.gameObject); break;
        }
    }

    [Fact]
    public void Disabling_the_component_alone_does_not_stop_its_routines()
    {
        var co = _owner.StartCoroutine(Steps("r", 3));
        _owner.enabled = false;
        Frames(3);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void Routine_that_deactivates_another_routines_owner_stops_it_in_the_same_step()
    {
        var victim = new GameObject("victim").AddComponent<Probe>();
        IEnumerator Killer()
        {
            yield return null;
            victim.gameObject.SetActive(false);
        }
        _owner.StartCoroutine(Killer());
        var co = victim.StartCoroutine(Steps("v", 10));
        Frames(3);
        Assert.Equal(new[] { "v0@1" }, _log);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void Exception_in_a_routine_is_logged_and_ends_only_that_routine()
    {
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine boom");
        }
        var bad = _owner.StartCoroutine(Bad());
        var good = _owner.StartCoroutine(Steps("g", 3));
        Frames(4);
        Assert.True(bad.IsDone);
        Assert.Contains("g done@4", _log);
        Assert.Contains(errors, e => e.Contains("routine boom") && e.Contains("'owner'"));
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_a_warning()
    {
        _owner.gameObject.SetActive(false);
        var co = _owner.StartCoroutine(Steps("x", 1));
        Assert.True(co.IsDone);
        Assert.Empty(_log);
        Assert.Contains(warnings, w => w.Contains("owner"));
    }
}
