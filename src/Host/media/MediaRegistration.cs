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
        .Add(typeof(AnimationState), "CS.SkeletonAnimationState")
        .Add(typeof(TrackEntry), "CS.SkeletonTrackEntry")
        // The frame loop poses the skeleton; page graphics are built by the graphic itself.
        .Hide(typeof(SkeletonGraphic), nameof(SkeletonGraphic.Pose));
}
