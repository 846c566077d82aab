using Engine.Core;
using Engine.Scene;
using Engine.Tests.Support;
using Xunit;

namespace Engine.Tests.Core;

public class TimeTests : EngineTest
{
    [Fact]
    public void Frames_count_and_advance_scaled_and_unscaled_time()
    {
        Frames(2);
        Assert.Equal(2, Time.frameCount);
        Assert.Equal(Step, Time.deltaTime, 5);
        Assert.Equal(2 * Step, Time.time, 5);
        Time.timeScale = 0.5f;
        Frames();
        Assert.Equal(Step * 0.5f, Time.deltaTime, 5);
        Assert.Equal(Step, Time.unscaledDeltaTime, 5);
        Assert.Equal(2.5 * Step, Time.time, 5);
        Assert.Equal(3 * Step, Time.unscaledTime, 5);
        Time.timeScale = 0;
        Frames();
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(2.5 * Step, Time.time, 5);
        Assert.Equal(4, Time.frameCount);
    }

    [Fact]
    public void Frame_count_seen_in_update_is_the_current_frame()
    {
        var p = new GameObject("p").AddComponent<Probe>();
        var seen = new List<int>();
        p.onUpdate = _ => seen.Add(Time.frameCount);
        Frames(3);
        Assert.Equal(new[] { 1, 2, 3 }, seen);
    }

    [Fact]
    public void Real_clock_steps_are_capped_so_a_stall_does_not_jump_the_game()
    {
        Time.fixedStep = null;
        Time.maximumDeltaTime = 0.01f;
        Frames();
        Thread.Sleep(30);
        Frames();
        Assert.True(Time.unscaledDeltaTime <= 0.01f);
        Assert.True(Time.unscaledDeltaTime > 0);
    }
}
