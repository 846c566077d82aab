using Engine.Scene;

namespace Host;

/// <summary>Scene object on which code that is not itself a scene object starts waiting routines.</summary>
public class RoutineRunner : Component
{
    /// <summary>The live instance, registered when created.</summary>
    public static RoutineRunner Instance { get; private set; }

    static RoutineRunner() => HostState.Join(typeof(RoutineRunner));

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
