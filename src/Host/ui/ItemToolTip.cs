using System.Numerics;
using Engine.Ui.EventSystems;

namespace Host;

/// <summary>Shows an item tooltip on a tap (press and release in nearly the same place), placed at the item.</summary>
public class ItemToolTip : WidgetBase, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>Item kind, for the scripts.</summary>
    public int openBagTipType;

    /// <summary>Item id, for the scripts.</summary>
    public int openBagTipID;

    /// <summary>Whose item, for the scripts.</summary>
    public bool IsUser = true;

    /// <summary>Largest movement between press and release that still counts as a tap, in canvas units.</summary>
    public int offset_x = 10, offset_y = 10;

    /// <summary>The press position in canvas space.</summary>
    public Vector3 pos;

    /// <summary>Where the tooltip is to appear; (0, 0) while none shows. Shared by every ItemToolTip.</summary>
    public static Vector2 mousePosition;

    private bool hiding;

    static ItemToolTip() => HostState.Join(typeof(ItemToolTip));

    /// <summary>The shared position as three numbers (z = 0); writing keeps x and y.</summary>
    public Vector3 MousePosition
    {
        get => new(mousePosition.X, mousePosition.Y, 0);
        set => mousePosition = new Vector2(value.X, value.Y);
    }

    /// <summary>The scripts' "sendShowItemToolTipEvent", or none without a script host.</summary>
    public Action<object> SendShowTooltipEvent => LuaManager.Instance?.SendShowItemToolTipEvent;

    /// <summary>The scripts' "sendHideItemToolTipEvent", or none without a script host.</summary>
    public Action<object> SendHideTooltipEvent => LuaManager.Instance?.SendHideItemToolTipEvent;

    /// <summary>Press: remembers where, in canvas space.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        var p = GetMouseRectPosition(eventData?.position ?? ToolTipSpace.PointerNow());
        pos = new Vector3(p.X, p.Y, 0);
    }

    /// <summary>Release: a tap shows the tooltip at the item; a drag hides it.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        mousePosition = GetMouseRectPosition(eventData?.position ?? ToolTipSpace.PointerNow());
        if (MathF.Abs(mousePosition.X - pos.X) <= offset_x && MathF.Abs(mousePosition.Y - pos.Y) <= offset_y)
        {
            mousePosition = GetTransformRectPosition(pos);
            ScriptCall.Run(SendShowTooltipEvent, this, "sendShowItemToolTipEvent");
        }
        else HideToolTip();
    }

    /// <summary>The pointer left the item: hides unless a tooltip shows.</summary>
    public void OnPointerExit(PointerEventData eventData)
    {
        if (mousePosition == Vector2.Zero) HideToolTip();
    }

    /// <summary>Clears the position and tells the scripts to hide the item tooltip.</summary>
    public void HideToolTip()
    {
        mousePosition = Vector2.Zero;
        // A hide handler that hides again would recurse without end.
        if (hiding) return;
        hiding = true;
        try { ScriptCall.Run(SendHideTooltipEvent, this, "sendHideItemToolTipEvent"); }
        finally { hiding = false; }
    }

    /// <summary>A screen point (pixels, y up) in the canvas's local space.</summary>
    internal Vector2 GetMouseRectPosition(Vector2 Pos) => ToolTipSpace.CanvasPoint(this, Pos);

    /// <summary>The item's own position in the canvas's space (Pos is not consulted).</summary>
    internal Vector2 GetTransformRectPosition(Vector3 Pos) => ToolTipSpace.WidgetPoint(this);

    protected override void OnDisable() => HideToolTip();
}
