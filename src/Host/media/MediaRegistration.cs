using Engine.Skeleton;
using Lua.Binding;

namespace Host;

/// <summary>What the media subsystem adds to the application: the skeleton graphic and its sequence player for templates, the skeleton classes for the scripts.</summary>
public static class MediaRegistration
{
    /// <summary>Component types content may build.</summary>
    public static readonly Type[] Components =
    {
        typeof(SkeletonGraphic), typeof(SkeletonSequencePlayer),
    };

    /// <summary>The skeleton-animation classes the scripts reach.</summary>
    public static LuaClassList LuaClasses() => new LuaClassList()
        .Add(typeof(SkeletonGraphic), "CS.SkeletonGraphic")
        // States and entries come from a graphic; the graphic advances and applies its own state each frame.
        .NoConstructorFor(typeof(AnimationState))
        .NoConstructorFor(typeof(TrackEntry))
        .Hide(typeof(AnimationState), nameof(AnimationState.Update))
        .Hide(typeof(AnimationState), nameof(AnimationState.Apply))
        .Add(typeof(AnimationState), "CS.SkeletonAnimationState")
        // A track's bookkeeping is the state's: scripts change its alpha, speed and looping only.
        .ReadOnly(typeof(TrackEntry), nameof(TrackEntry.trackIndex))
        .ReadOnly(typeof(TrackEntry), nameof(TrackEntry.animation))
        .ReadOnly(typeof(TrackEntry), nameof(TrackEntry.trackTime))
        .ReadOnly(typeof(TrackEntry), nameof(TrackEntry.delay))
        .ReadOnly(typeof(TrackEntry), nameof(TrackEntry.mixingFrom))
        .ReadOnly(typeof(TrackEntry), nameof(TrackEntry.mixTime))
        .ReadOnly(typeof(TrackEntry), nameof(TrackEntry.mixDuration))
        .ReadOnly(typeof(TrackEntry), nameof(TrackEntry.next))
        .Add(typeof(TrackEntry), "CS.SkeletonTrackEntry")
        // The frame loop poses the skeleton; page graphics are built by the graphic itself.
        .Hide(typeof(SkeletonGraphic), nameof(SkeletonGraphic.Pose));
}
