using System.Collections;
using System.Numerics;
using Engine.Scene;
using Engine.Ui.EventSystems;

namespace Host;

/// <summary>Shows a tooltip after a press held for 0.3 s and keeps it until the next press anywhere; the scripts draw it from the type and arguments.</summary>
public class GameToolTip : WidgetBase, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>Seconds a press is held before the tooltip shows.</summary>
    internal const float HoldSeconds = 0.3f;

    /// <summary>Which tooltip the scripts show.</summary>
    public int Type;

    /// <summary>Numeric arguments for the scripts.</summary>
    public int ArgInt1, ArgInt2, ArgInt3;

    /// <summary>Text arguments for the scripts.</summary>
    public string ArgStr1 = "", ArgStr2 = "", ArgStr3 = "";

    /// <summary>Where the tooltip is to appear, in the canvas's local space; (0, 0) while none shows. Shared by every GameToolTip.</summary>
    public static Vector2 mousePosition;

    private Coroutine showRoutine;
    private bool hiding;

    // Bumped by every press and hide: a show routine whose hold was ended by a script call it made stops there.
    private int holdId;
    private readonly WaitForSeconds hold = new(HoldSeconds);

    static GameToolTip() => HostState.Join(typeof(GameToolTip));

    /// <summary>The shared position as three numbers (z = 0); writing keeps x and y.</summary>
    public Vector3 MousePosition
    {
        get => new(mousePosition.X, mousePosition.Y, 0);
        set => mousePosition = new Vector2(value.X, value.Y);
    }

    /// <summary>The scripts' "SendShowTooltipEvent", or none without a script host.</summary>
    public Action<object> SendShowTooltipEvent => LuaManager.Instance?.SendShowTooltipEvent;

    /// <summary>The scripts' "SendHideTooltipEvent", or none without a script host.</summary>
    public Action<object> SendHideTooltipEvent => LuaManager.Instance?.SendHideTooltipEvent;

    /// <summary>Press: the hold begins.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (showRoutine != null) StopCoroutine(showRoutine);
        showRoutine = isActiveAndEnabled ? StartCoroutine(ShowToolTip(++holdId)) : null;
    }

    /// <summary>Release: a hold shorter than 0.3 s hides; a shown tooltip stays.</summary>
    public void OnPointerUp(PointerEventData eventData) => HideIfNotShown();

    /// <summary>The pointer left the widget: as a release.</summary>
    public void OnPointerExit(PointerEventData eventData) => HideIfNotShown();

    /// <summary>Stops the hold, tells the scripts to hide the tooltip, and clears the position.</summary>
    public void HideToolTip()
    {
        holdId++;
        if (showRoutine != null) StopCoroutine(showRoutine);
        showRoutine = null;
        Hide();
    }

    // A hide handler that hides again would recurse without end: it is not called back.
    private void Hide()
    {
        if (hiding) return;
        hiding = true;
        try { SendHideEvent(); }
        finally { hiding = false; }
        mousePosition = Vector2.Zero;
    }

    /// <summary>Calls "SendShowTooltipEvent" with this widget.</summary>
    internal void SendShowEvent() => ScriptCall.Run(SendShowTooltipEvent, this, "SendShowTooltipEvent");

    /// <summary>Calls "SendHideTooltipEvent" with this widget.</summary>
    internal void SendHideEvent() => ScriptCall.Run(SendHideTooltipEvent, this, "SendHideTooltipEvent");

    /// <summary>The pointer now, in the canvas's local space.</summary>
    internal Vector2 GetMouseRectPosition() => ToolTipSpace.CanvasPoint(this, ToolTipSpace.PointerNow());

    protected override void OnDisable() => HideToolTip();

    private void HideIfNotShown()
    {
        if (mousePosition == Vector2.Zero) HideToolTip();
    }

    private IEnumerator ShowToolTip(int id)
    {
        mousePosition = Vector2.Zero;
        yield return hold;
        SendHideEvent();
        if (id != holdId) yield break;
        mousePosition = GetMouseRectPosition();
        SendShowEvent();
        if (id != holdId) yield break;
        while (true)
        {
            yield return null;
            if (!ToolTipSpace.PressBegan()) continue;
            showRoutine = null;
            holdId++;
            Hide();
            yield break;
        }
    }
}
