using Engine.Scene;

namespace Host;

/// <summary>Keeps its scene object alive across scene changes.</summary>
public class DonotDestroy : Component
{
    protected override void Awake() => GameObject.DontDestroyOnLoad(gameObject);
}
