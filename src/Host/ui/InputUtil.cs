using System.Numerics;
using Engine.Input;
using Engine.Ui.EventSystems;
using In = Engine.Input.Input;

namespace Host;

/// <summary>The pointer and touch state of this frame, for the scripts.</summary>
public static class InputUtil
{
    /// <summary>False when no finger touches; else whether the UI event system has the first touch over a UI element.</summary>
    public static bool IsPointerOverSceneObject()
    {
        if (In.touchCount == 0) return false;
        var events = EventSystem.current;
        if (events == null) return false;
        int finger = In.GetTouch(0).fingerId;
        // On the desktop the first touch is the mouse's, which the event system tracks as the mouse pointer.
        return events.IsPointerOverGameObject(finger) || (finger == 0 && !events.touchInput && events.IsPointerOverGameObject(-1));
    }

    /// <summary>The pointer position in screen pixels (origin bottom-left, as the UI counts).</summary>
    public static Vector3 MousePosition()
    {
        var p = EventSystem.FromInputPosition(In.mousePosition);
        return new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>True while the first mouse button is held or a finger touches.</summary>
    public static bool HasScreenInteraction() => In.GetMouseButton(0) || In.touchCount > 0;

    /// <summary>True on the frame the first mouse button went down.</summary>
    public static bool GetMouseButtonDown() => In.GetMouseButtonDown(0);

    /// <summary>True on the frame the first mouse button went up.</summary>
    public static bool GetMouseButtonUp() => In.GetMouseButtonUp(0);

    /// <summary>The number of touches.</summary>
    public static int GetFingersCount() => In.touchCount;

    /// <summary>True while the left or the right Control key is held.</summary>
    public static bool IsControlKey() => In.GetKey(KeyCode.LeftControl) || In.GetKey(KeyCode.RightControl);
}
