using Engine.Scene;

namespace Host;

/// <summary>Component switches the scripts reach by scene object.</summary>
public class CS_GetComponent : Singleton<CS_GetComponent>
{
    /// <summary>Finds the animation-controller component of a scene object, or none (the engine's animator unless replaced).</summary>
    [Lua.Binding.LuaHide]
    public static Func<GameObject, Component> FindAnimator = static go => go.GetComponent<Engine.Animation.Animator>();

    static CS_GetComponent() => HostState.Join(typeof(CS_GetComponent));

    /// <summary>Switches the animation-controller component of obj on (status true) or off.</summary>
    public void setAnimator(GameObject obj, bool status)
    {
        if (EngineObject.IsNone(obj)) return;
        var animator = FindAnimator?.Invoke(obj);
        if (animator != null) animator.enabled = status;
    }
}
