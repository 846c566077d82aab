using Engine.Scene;

namespace Engine.Animation;

/// <summary>Base of the components the animation system samples once a frame while they are enabled and active.</summary>
public abstract class AnimationPlayerBase : Component
{
    internal int systemSlot = -1;

    /// <summary>Joins the frame's sampling.</summary>
    protected internal sealed override void OnEnable()
    {
        World.Current.Animations.Add(this);
        Enabled();
    }

    /// <summary>Leaves the frame's sampling; the pose stays as it is.</summary>
    protected internal sealed override void OnDisable() => World.Current.Animations.Remove(this);

    /// <summary>Called after joining the frame's sampling.</summary>
    protected virtual void Enabled() { }

    /// <summary>Advances time by dt (scaled seconds) and writes the pose.</summary>
    internal abstract void Step(float dt);

    /// <summary>Stops everything after a failed step (the system has logged it).</summary>
    internal abstract void Fault();
}
