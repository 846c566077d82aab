using Engine.Scene;

namespace Host;

/// <summary>Per interface-sound clone: the flag it was last handed out with and whether it waits for its clip.</summary>
public class AudioData : Component
{
    /// <summary>The flag given when the clone was last handed out.</summary>
    public int flag;

    /// <summary>The clone waits for its clip to load.</summary>
    public bool isLoading;
}
