using System.Collections;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests.Support;
using Xunit;

namespace Engine.Tests.Core;

public class FrameOrderTests : EngineTest
{
    private sealed class RecordingRenderer : IFrameRenderer
    {
        public void Render(IRenderBackend backend) => Probe.Journal.Add("draw");
    }

    private static IEnumerator Waiting(string label, object wait)
    {
        while (true)
        {
            yield return wait;
            Probe.Journal.Add(label);
        }
    }

    [Fact]
    public void One_frame_runs_in_the_stated_order()
    {
        loop.Renderer = new RecordingRenderer();
        loop.AfterDraw += () => Probe.Journal.Add("overlay");
        var p = new GameObject("p").AddComponent<Probe>();
        p.onUpdate = _ => Probe.Journal.Add("escape " + Engine.Input.Input.GetKeyDown(KeyCode.Escape));
        p.StartCoroutine(Waiting("next frame", null));
        p.StartCoroutine(Waiting("scaled seconds", new WaitForSeconds(0.05f)));
        p.StartCoroutine(Waiting("real seconds", new WaitForSecondsRealtime(0)));
        p.StartCoroutine(Waiting("end of frame", WaitForEndOfFrame.Instance));
        var doomed = new GameObject("doomed").AddComponent<Probe>();
        doomed.onLateUpdate = self => EngineObject.Destroy(self.gameObject);
        world.MainThread.Post(() => Probe.Journal.Add("posted"));
        var held = new bool[(int)KeyCode.Count];
        held[(int)KeyCode.Escape] = true;
        backend.NextInput = new InputFrame { KeysHeld = held };
        Probe.Take();

        Frames();

        Assert.Equal(new[]
        {
            "posted", "p.Start", "doomed.Start", "p.Update", "escape True", "doomed.Update",
            "next frame", "scaled seconds", "real seconds",
            "p.LateUpdate", "doomed.LateUpdate", "draw", "overlay", "end of frame", "doomed.OnDisable", "doomed.OnDestroy",
        }, Probe.Take());
    }

    [Fact]
    public void Routine_started_in_update_resumes_next_frame_but_reaches_this_frames_end()
    {
        var p = new GameObject("p").AddComponent<Probe>();
        bool started = false;
        p.onUpdate = self =>
        {
            if (started) return;
            started = true;
            self.StartCoroutine(Waiting("next", null));
            self.StartCoroutine(Waiting("zero seconds", new WaitForSeconds(0)));
            self.StartCoroutine(Waiting("eof", WaitForEndOfFrame.Instance));
        };
        Probe.Take();
        Frames();
        Assert.Equal(new[] { "p.Start", "p.Update", "p.LateUpdate", "eof" }, Probe.Take());
        Frames();
        Assert.Equal(new[] { "p.Update", "next", "zero seconds", "p.LateUpdate", "eof" }, Probe.Take());
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_at_the_start_of_the_next_frame_in_order()
    {
        var seen = new List<int>();
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 250; i++)
            {
                int v = t * 1000 + i;
                world.MainThread.Post(() => { Assert.Equal(mainThread, Environment.CurrentManagedThreadId); seen.Add(v); });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));
        Assert.Empty(seen);
        Frames();
        Assert.Equal(1000, seen.Count);
        for (int t = 0; t < 4; t++)
        {
            var mine = seen.Where(v => v / 1000 == t).ToList();
            Assert.Equal(mine.OrderBy(v => v), mine);
        }
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame_and_failures_are_logged()
    {
        int ran = 0;
        world.MainThread.Post(() => throw new InvalidOperationException("posted boom"));
        world.MainThread.Post(() => world.MainThread.Post(() => ran++));
        Frames();
        Assert.Equal(0, ran);
        Assert.Contains(errors, e => e.Contains("posted boom"));
        Frames();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Renderer_failure_is_logged_and_frames_go_on()
    {
        loop.Renderer = new ThrowingRenderer();
        var p = new GameObject("p").AddComponent<Probe>();
        Frames(3);
        Assert.Equal(3, Probe.Journal.Count(l => l == "p.Update"));
        Assert.Equal(3, errors.Count(e => e.StartsWith("RENDER:")));
    }

    private sealed class ThrowingRenderer : IFrameRenderer
    {
        public void Render(IRenderBackend backend) => throw new InvalidOperationException("no draw");
    }

    [Fact]
    public void Run_stops_at_the_frame_limit_at_quit_and_when_the_window_closes()
    {
        Assert.Equal(5, loop.Run(5));
        var p = new GameObject("p").AddComponent<Probe>();
        int updates = 0;
        p.onUpdate = _ => { if (++updates == 2) Application.Quit(); };
        Assert.Equal(2, loop.Run(100));
        Application.Reset();
        backend.CloseRequested = true;
        Assert.Equal(0, loop.Run(100));
    }
}
