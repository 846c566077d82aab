using Engine.Audio;
using Engine.Skeleton;
using Lua.Binding;

namespace Host;

/// <summary>What the media subsystem adds: the audio, video and skeleton components for templates and their classes for the scripts.</summary>
public static class MediaRegistration
{
    /// <summary>The media components templates and the start scene may carry.</summary>
    public static readonly Type[] Components =
    {
        typeof(AudioSource), typeof(AudioData), typeof(AudioManager), typeof(Engine.Video.VideoPlayer), typeof(VideoManager),
        typeof(SkeletonGraphic), typeof(SkeletonSequencePlayer),
    };

    /// <summary>Opens the sound device and the video decoder once for the run (headless: the null ones).</summary>
    public static void OpenDevices(bool headless)
    {
        AudioDevice.Open(headless);
        Engine.Video.VideoDevice.Open(headless);
    }

    /// <summary>Closes both at the end of the run.</summary>
    public static void CloseDevices()
    {
        Engine.Video.VideoDevice.Close();
        AudioDevice.Close();
    }

    /// <summary>The media classes the scripts reach.</summary>
    public static LuaClassList LuaClasses() => new LuaClassList()
        .Add(typeof(AudioManager), "CS.AudioManager")
        .Add(typeof(VideoManager), "CS.VideoManager")
        .Add(typeof(CountryVideoConfig), "CS.CountryVideoConfig")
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
