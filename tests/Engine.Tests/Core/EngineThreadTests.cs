using Engine.Content;
using Engine.Core;
using Engine.Scene;
using Engine.Tests.Support;
using Xunit;

namespace Engine.Tests.Core;

public class EngineThreadTests : EngineTest
{
    // Runs the action on a thread of its own and gives back what it threw.
    private static Exception OnOtherThread(Action action)
    {
        Exception caught = null;
        var t = new Thread(() =>
        {
            try { action(); }
            catch (Exception e) { caught = e; }
        }) { Name = "other" };
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        return caught;
    }

    public static TheoryData<string, Action<GameObject>> WorldUses => new()
    {
        { "create", _ => new GameObject("off-thread") },
        { "find", _ => GameObject.Find("Kept") },
        { "destroy", go => EngineObject.Destroy(go) },
        { "deactivate", go => go.SetActive(false) },
        { "disable", go => go.GetComponent<Probe>().enabled = false },
        { "re-parent", go => go.transform.SetParent(null) },
        { "update pass", _ => World.Current.RunUpdates() },
    };

    [Theory]
    [MemberData(nameof(WorldUses))]
    public void The_scene_used_from_another_thread_fails_clearly_in_debug_builds(string what, Action<GameObject> use)
    {
        var kept = new GameObject("Kept");
        kept.AddComponent<Probe>();
        var e = OnOtherThread(() => use(kept));
#if DEBUG
        var ioe = Assert.IsType<InvalidOperationException>(e);
        Assert.Contains("the scene (World) was used on thread", ioe.Message);
        Assert.Contains("('other')", ioe.Message);
        Assert.Contains("main-thread queue", ioe.Message);
        // The refused use changed nothing.
        Frames(1);
        Assert.False(kept.IsDestroyed, what);
        Assert.True(kept.activeSelf && kept.GetComponent<Probe>().enabled, what);
#else
        Assert.Null(e);
#endif
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_engine_thread_at_the_next_frame()
    {
        int ranOn = 0;
        Assert.Null(OnOtherThread(() => World.Current.MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            new GameObject("made by a completion");
        })));
        Frames(1);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        Assert.Equal(EngineThread.Id, ranOn);
        Assert.NotNull(GameObject.Find("made by a completion"));
        Assert.Empty(errors);
    }

    [Fact]
    public void The_content_system_belongs_to_the_thread_that_runs_its_completions()
    {
        string dir = Path.Combine(Path.GetTempPath(), "thread-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            var queue = new MainThreadQueue();
            var system = new ContentSystem(ContentSettings.UnderUserData(dir, Path.Combine(dir, "none"), ""), () => queue);
            // Before its queue first runs, any thread may start it (a test's set-up, the host's boot).
            Assert.Null(OnOtherThread(() => system.Locate("x", typeof(object), out _)));
            queue.Drain();
            var e = OnOtherThread(() => system.LoadAssetAsync<TextAsset>("x"));
#if DEBUG
            Assert.Contains("the content system was used on thread", Assert.IsType<InvalidOperationException>(e).Message);
#else
            Assert.Null(e);
#endif
            Assert.False(system.Locate("x", typeof(object), out _));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Resetting_the_world_or_running_the_loop_makes_the_caller_the_engine_thread()
    {
        Exception e = OnOtherThread(() =>
        {
            World.Reset();
            Assert.Equal(Environment.CurrentManagedThreadId, EngineThread.Id);
            new GameObject("theirs");
        });
        Assert.Null(e);
        World.Reset();
        Assert.True(EngineThread.IsCurrent);
        loop.Run(1);
        Assert.Equal(Environment.CurrentManagedThreadId, EngineThread.Id);
    }
}
