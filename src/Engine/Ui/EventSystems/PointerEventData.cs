using System.Numerics;
using Engine.Scene;

namespace Engine.Ui.EventSystems;

/// <summary>Which mouse button a pointer event is about.</summary>
public enum InputButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>The state of one pointer (mouse button or touch): positions in screen pixels (y up from the bottom-left), the pressed and dragged objects, the ray-cast result.</summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    /// <summary>-1 left, -2 right, -3 middle mouse button; 0.. for touches.</summary>
    public int pointerId;

    /// <summary>Current position (pixels, y up).</summary>
    public Vector2 position;

    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta;

    /// <summary>Where the press started.</summary>
    public Vector2 pressPosition;

    /// <summary>Wheel movement this frame.</summary>
    public Vector2 scrollDelta;

    /// <summary>Clicks in a row (double click = 2).</summary>
    public int clickCount;

    /// <summary>Time of the last click (unscaled seconds).</summary>
    public float clickTime;

    /// <summary>The button of this pointer.</summary>
    public InputButton button;

    /// <summary>The object that got the press (the one that handles clicks or downs), or null.</summary>
    public GameObject pointerPress;

    /// <summary>The object the press first hit (before looking for a handler).</summary>
    public GameObject rawPointerPress;

    /// <summary>The press object of the last press, kept after release.</summary>
    public GameObject lastPress;

    /// <summary>The object receiving drag events, or null.</summary>
    public GameObject pointerDrag;

    /// <summary>The object the pointer is over (the one that got enter).</summary>
    public GameObject pointerEnter;

    /// <summary>The top-most hit this frame.</summary>
    public RaycastResult pointerCurrentRaycast;

    /// <summary>The hit when the press started.</summary>
    public RaycastResult pointerPressRaycast;

    /// <summary>True while a drag is going on.</summary>
    public bool dragging;

    /// <summary>When false the drag threshold is skipped.</summary>
    public bool useDragThreshold = true;

    /// <summary>True while the pointer is pressed.</summary>
    public bool eligibleForClick;

    /// <summary>Objects that got enter and not yet exit, outermost first.</summary>
    public readonly List<GameObject> hovered = new();

    /// <summary>The camera of the canvas hit when the press started (null for overlay canvases).</summary>
    public Rendering.Camera pressEventCamera => pointerPressRaycast.module?.eventCamera;

    /// <summary>The camera of the canvas under the pointer now (null for overlay canvases).</summary>
    public Rendering.Camera enterEventCamera => pointerCurrentRaycast.module?.eventCamera;

    /// <summary>True when the pointer moved this frame.</summary>
    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    /// <summary>True when the wheel turned this frame.</summary>
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} press {pointerPress?.name ?? "-"} drag {pointerDrag?.name ?? "-"} hit {pointerCurrentRaycast}";
}
