using Engine.Animation;
using Engine.Scene;
using Xunit;

namespace Host.Tests.ui;

/// <summary>AnimationUtil, the animator switch and the animator speed as the scripts call them.</summary>
public sealed class AnimationUtilTests : IDisposable
{
    private readonly UiWorld _u = new();
    private GameObject _door;
    private Engine.Animation.Animation _player;

    public void Dispose() => _u.Dispose();

    private void Start()
    {
        _u.Start();
        _door = new GameObject("Door");
        _player = _door.AddComponent<Engine.Animation.Animation>();
        _player.clips = new[]
        {
            AnimationClipJson.Parse("""{ "curves": [ { "property": "localPosition.x", "keys": [[0, 0], [1, 60]] } ] }"""u8.ToArray(), "open", "Anim/open.anim.json", null, null),
        };
    }

    [Fact]
    public void A_negative_speed_plays_the_clip_backwards_from_its_last_frame()
    {
        Start();
        _u.Lua("CS.AnimationUtil.PlayAnimation(CS.GameObject.Find('Door'), 'open', -1)");
        _u.Frames(1);
        Assert.Equal(60f, _door.transform.localPosition.X, 2);
        _u.Frames(30);
        Assert.Equal(30f, _door.transform.localPosition.X, 1);
        _u.Frames(40);
        Assert.Equal(0f, _door.transform.localPosition.X, 2);
        Assert.False(_player.isPlaying);
    }

    [Fact]
    public void Speed_0_starts_at_the_end_and_stands_still_and_a_positive_speed_starts_at_the_beginning()
    {
        Start();
        _u.Lua("CS.AnimationUtil.PlayAnimation(CS.GameObject.Find('Door'), 'open', 0)");
        _u.Frames(20);
        Assert.Equal(60f, _door.transform.localPosition.X, 2);
        Assert.True(_player.IsPlaying("open"));
        _u.Lua("CS.AnimationUtil.PlayAnimation(CS.GameObject.Find('Door'), 'open', 2)");
        // The state was playing already: time moves from 0 in the very next frame (2/60 of the clip per frame).
        _u.Frames(15);
        Assert.Equal(30f, _door.transform.localPosition.X, 1);
    }

    [Fact]
    public void No_object_no_player_or_an_unknown_clip_does_nothing()
    {
        Start();
        _u.Lua("CS.AnimationUtil.PlayAnimation(nil, 'open', 1) CS.AnimationUtil.PlayAnimation(CS.GameObject('bare'), 'open', 1) " +
               "CS.AnimationUtil.PlayAnimation(CS.GameObject.Find('Door'), 'shut', 1)");
        _u.Frames(3);
        Assert.False(_player.isPlaying);
        Assert.Empty(_u.W.Errors);
    }

    [Fact]
    public void PlatformUtil_sets_the_animator_speed_and_setAnimator_switches_it()
    {
        Start();
        var animator = _door.AddComponent<Animator>();
        _u.Lua("CS.PlatformUtil.SetAnimatorSpeed(CS.GameObject.Find('Door'), 0.25) CS.PlatformUtil.SetAnimatorSpeed(nil, 2) " +
               "CS.CS_GetComponent.Instance:setAnimator(CS.GameObject.Find('Door'), false)");
        Assert.Equal(0.25f, animator.speed);
        Assert.False(animator.enabled);
    }
}
