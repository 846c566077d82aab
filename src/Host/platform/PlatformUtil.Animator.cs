using Engine.Animation;
using Engine.Scene;

namespace Host;

public static partial class PlatformUtil
{
    /// <summary>Sets the playback speed of go's animator, if go exists and has one.</summary>
    public static void SetAnimatorSpeed(GameObject go, float speed)
    {
        if (EngineObject.IsNone(go)) return;
        var animator = go.GetComponent<Animator>();
        if (animator != null) animator.speed = speed;
    }
}
