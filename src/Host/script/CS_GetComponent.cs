using Engine.Core;
using Engine.Scene;

namespace Host;

/// <summary>Component switches the scripts reach by scene object.</summary>
public class CS_GetComponent : Singleton<CS_GetComponent>
{
    /// <summary>Finds the animation-controller component of a scene object, or none; set by the animation subsystem.</summary>
    [Lua.Binding.LuaHide]
    public static Func<GameObject, Component> FindAnimator;

    private static bool toldNoAnimator;

    static CS_GetComponent() => HostState.Join(typeof(CS_GetComponent));

    /// <summary>Switches the animation-controller component of obj on (status true) or off.</summary>
    public void setAnimator(GameObject obj, bool status)
    {
        if (obj == null) return;
        var find = FindAnimator;
        if (find == null)
        {
            if (toldNoAnimator) return;
            toldNoAnimator = true;
            EngineLog.Warning("SCRIPT: CS_GetComponent.setAnimator: this engine has no animation controller yet; the call does nothing");
            return;
        }
        var animator = find(obj);
        if (animator != null) animator.enabled = status;
    }
}
