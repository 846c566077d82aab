using Engine.Scene;

namespace Host;

/// <summary>Scene object on which code that is not itself a scene object starts waiting routines.</summary>
public class RoutineRunner : Component
{
    /// <summary>The live instance, registered when created.</summary>
    public static RoutineRunner Instance { get; private set; }

    static RoutineRunner() => HostState.Join(typeof(RoutineRunner));

    protected override void Awake() => Instance = this;

    /// <summary>Starts fn as a Lua coroutine; it waits for what it yields (CS.WaitForSeconds, CS.WaitForEndOfFrame, another routine; nil is the next frame).</summary>
    public Coroutine StartLuaRoutine(Lua.Binding.LuaFunction fn) => BootStages.StartLuaRoutine(this, fn);

    /// <summary>Stops a routine started on this runner.</summary>
    public void StopLuaRoutine(Coroutine routine) => StopCoroutine(routine);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
