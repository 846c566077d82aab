using Engine.Animation;
using Engine.Scene;
using Xunit;

namespace Host.Tests.ui;

/// <summary>AnimationUtil, the animator switch and the animator speed as the scripts call them; the button press clip.</summary>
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

    [Fact]
    public void A_press_clip_plays_forwards_on_press_and_turns_back_where_it_is_on_release()
    {
        Start();
        var button = new GameObject("Press", typeof(Engine.Ui.RectTransform));
        var widget = button.AddComponent<UIBtnAnimation>();
        widget.pressClip = AnimationClipJson.Parse("""{ "curves": [ { "property": "localScale.x", "keys": [[0, 1], [0.5, 0.5]] } ] }"""u8.ToArray(), "sink", "Anim/sink.anim.json", null, null);
        _u.Frames(1);
        widget.OnPointerDown(null);
        _u.Frames(16);
        Assert.Equal(0.75f, button.transform.localScale.X, 2);
        Assert.Equal(1f, button.transform.localScale.Y);
        widget.OnPointerUp(null);
        _u.Frames(8);
        Assert.Equal(1f - (0.25f - 8f / 60), button.transform.localScale.X, 3);
        _u.Frames(30);
        Assert.Equal(1f, button.transform.localScale.X, 3);
        widget.OnPointerDown(null);
        _u.Frames(60);
        Assert.Equal(0.5f, button.transform.localScale.X, 3);
    }
}
