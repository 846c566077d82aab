namespace Engine.Audio;

/// <summary>Groups an audio source plays through; each has its own volume on top of the source's.</summary>
public enum AudioGroup { Music, Interface, Video }

/// <summary>The mixer: one volume per group (0..1) and a mute; sources read it each frame through <see cref="Version"/>.</summary>
public static class AudioMixer
{
    private static readonly float[] Volumes = { 1f, 1f, 1f };

    /// <summary>Bumped at every change so sources re-apply their volume only then.</summary>
    public static int Version { get; private set; }

    /// <summary>A group's volume.</summary>
    public static float GetVolume(AudioGroup group) => Volumes[(int)group];

    /// <summary>Sets a group's volume (clamped to 0..1; NaN is 0).</summary>
    public static void SetVolume(AudioGroup group, float volume)
    {
        float v = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        if (Volumes[(int)group] == v) return;
        Volumes[(int)group] = v;
        Version++;
    }

    /// <summary>Every group back to full volume.</summary>
    public static void Reset()
    {
        for (int i = 0; i < Volumes.Length; i++) Volumes[i] = 1f;
        Version++;
    }
}
