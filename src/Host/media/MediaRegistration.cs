using Engine.Audio;
using Lua.Binding;

namespace Host;

/// <summary>What the media subsystem adds: the audio and video components for templates and their classes for the scripts.</summary>
public static class MediaRegistration
{
    /// <summary>The media components templates and the start scene may carry.</summary>
    public static readonly Type[] Components = { typeof(AudioSource), typeof(AudioData), typeof(AudioManager), typeof(Engine.Video.VideoPlayer), typeof(VideoManager) };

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
        .Add(typeof(CountryVideoConfig), "CS.CountryVideoConfig");
}
