using Engine.Scene;

namespace Host;

/// <summary>Plays a named clip of an object's animation player forwards or backwards.</summary>
public static class AnimationUtil
{
    /// <summary>Plays AnimClip on GO's player at speed: from the start when speed is above 0, else from the end (a negative speed plays it backwards).</summary>
    public static void PlayAnimation(GameObject GO, string AnimClip, float speed)
    {
        if (EngineObject.IsNone(GO)) return;
        var player = GO.GetComponent<Engine.Animation.Animation>();
        var state = player?.GetState(AnimClip);
        if (state == null) return;
        state.time = speed > 0 ? 0f : state.length;
        state.speed = speed;
        player.Play(AnimClip);
    }
}
