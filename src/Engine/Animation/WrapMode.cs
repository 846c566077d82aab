namespace Engine.Animation;

/// <summary>What a state does at the ends of its clip.</summary>
public enum WrapMode
{
    /// <summary>The clip's own mode (for a state or player); for a clip, the same as Once.</summary>
    Default = 0,

    /// <summary>Plays to the end (the start when going backwards), holds that pose and stops.</summary>
    Once = 1,

    /// <summary>Starts again at the other end.</summary>
    Loop = 2,

    /// <summary>Turns round at each end.</summary>
    PingPong = 4,

    /// <summary>Holds the end pose and keeps playing.</summary>
    ClampForever = 8,
}
