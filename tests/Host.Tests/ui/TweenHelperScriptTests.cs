using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using Xunit;

namespace Host.Tests.ui;

/// <summary>TweenHelper as the scripts call it: Lua completion functions, optional arguments, kills from inside a completion, failing callbacks.</summary>
public sealed class TweenHelperScriptTests : IDisposable
{
    private readonly UiWorld _u = new();

    public void Dispose() => _u.Dispose();

    [Fact]
    public void A_script_chains_a_sequence_and_kills_its_own_tween_from_the_completion_function()
    {
        _u.Start();
        var panel = new GameObject("panel", typeof(RectTransform));
        _u.Lua("""
            local h = CS.TweenHelper.Instance
            local go = CS.GameObject.Find('panel')
            local moved
            moved = h:MovePos(go, CS.Vector3(0, 0, 0), CS.Vector3(100, 0, 0), 0.2, function()
                h:Kill(moved, true)
                h:Kill(go.transform, false)
                note('moved ' .. tostring(moved:IsActive()))
            end)
            local s = h:CreateSequence()
            h:Append(s, h:DoScaleX(go, 2, 0.2))
            h:AppendInterval(s, 0.1)
            h:AppendCallback(s, function() note('sequence done') end)
            h:Play(s)
            h:Kill('not a tween', false)
            """);
        _u.Journal();
        _u.W.RunUntil(() => _u.Lua("return #journal") is long n && n >= 2);
        Assert.Equal(new[] { "moved false", "sequence done" }, _u.Journal().Order().ToArray());
        Assert.Equal(new Vector3(100, 0, 0), panel.transform.localPosition);
        Assert.True(_u.Logged("类型不支持: String"));
    }

    [Fact]
    public void A_completion_function_that_raises_is_logged_and_the_game_goes_on()
    {
        _u.Start();
        var panel = new GameObject("panel", typeof(RectTransform));
        _u.Lua("""
            local h = CS.TweenHelper.Instance
            h:DoScaleX(CS.GameObject.Find('panel'), 3, 0.1, function() error('broken completion') end, true)
            h:DoShakeUI(CS.GameObject.Find('panel'), 0.1, 5, 10, 90, false, function() coroutine.yield() end)
            """);
        _u.W.RunUntil(() => _u.Logged("broken completion"));
        _u.Frames(10);
        Assert.Equal(3f, panel.transform.localScale.X);
        Assert.Equal(Vector3.Zero, panel.transform.localPosition);
        Assert.Equal(true, _u.Lua("return true"));
    }
}
