/*
 * Turns each frame's mouse or touch input into UI events and reports them through ExecuteEvents.
 * Update on the current system calls ProcessFrame, which raycasts at each pointer position, then
 * runs press, hover and drag handling on a PointerEventData that persists between frames.
 * Selected-object events follow, so an object selected by this frame's press hears its first
 * update at once. Handlers can destroy objects or change the selection, so stored targets go
 * through Alive before use and the selection is read again after a handler has run. Disabling the
 * system ends open drags, presses and hovers through ReleaseAllPointers.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.Ui.EventSystems;

public partial class EventSystem
{
    /// <summary>
    /// Keyed by pointer id: -1, -2 and -3 for the mouse buttons, the finger id for touches,
    /// int.MinValue for the raycast probe.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    /// <summary>
    /// Reused by every Raycast call, so its content lasts until the next one.
    /// </summary>
    private readonly List<RaycastResult> _hits = new();
    private BaseEventData _selectedData;
    /// <summary>
    /// Descending by canvas order, then by depth: a hit with index 2, depth 1 comes before one with
    /// index 1, depth 9.
    /// </summary>
    private static readonly Comparison<RaycastResult> HitOrder = (a, b) =>
        a.sortingIndex != b.sortingIndex ? b.sortingIndex.CompareTo(a.sortingIndex) : b.depth.CompareTo(a.depth);

    /// <summary>Seconds between two clicks that still count as one series (double click).</summary>
    public float multiClickTime = 0.3f;

    /// <summary>When true, touches drive the pointers instead of the mouse (each finger its own pointer; Input.multiTouchEnabled limits them to one).</summary>
    public bool touchInput;

    /// <summary>Every hit under the screen point (pixels, y up), top-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        var order = Ui.CanvasOrder.SortingCanvases();
        foreach (var rc in GraphicRaycaster.active)
        {
            if (!rc.isActiveAndEnabled) continue;
            // Raycasters append to the shared list, so hits from this index on belong to the
            // current one and get its canvas order.
            int start = results.Count;
            rc.Raycast(eventData.position, results);
            for (int i = start; i < results.Count; i++)
            {
                var r = results[i];
                r.sortingIndex = order.IndexOf(Ui.CanvasOrder.SortingCanvasOf(r.graphic));
                // The hit is a struct copy; without writing it back the sorting index would be
                // lost.
                results[i] = r;
            }
        }
        results.Sort(HitOrder);
    }

    private void ProcessFrame()
    {
        if (touchInput) ProcessTouches();
        else ProcessMouse();
        SendSelectedEvents();
    }

    /// <summary>
    /// Creates the pointer on first use and keeps it, because press, hover and click series span
    /// frames. The button counts only at creation.
    /// </summary>
    private PointerEventData GetPointer(int id, InputButton button)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData(this) { pointerId = id, button = button };
            _pointers[id] = p;
        }
        return p;
    }

    private void ProcessMouse()
    {
        var pos = FromInputPosition(Input.Input.mousePosition);
        var left = GetPointer(-1, InputButton.Left);
        // Must be taken before the loop overwrites the left pointer's position; all three buttons
        // share this delta.
        var delta = pos - left.position;
        // A new pointer has no earlier position, so the first frame would otherwise report a jump
        // to wherever the mouse is.
        if (Time.frameCount <= 1 && left.hovered.Count == 0) delta = Vector2.Zero;
        var hit = Raycast(pos);
        for (int b = 0; b < 3; b++)
        {
            var p = GetPointer(-1 - b, (InputButton)b);
            p.Reset();
            p.position = pos;
            p.delta = delta;
            p.scrollDelta = b == 0 ? Input.Input.mouseScrollDelta : Vector2.Zero;
            p.pointerCurrentRaycast = hit;
            bool pressed = Input.Input.GetMouseButtonDown(b), released = Input.Input.GetMouseButtonUp(b);
            ProcessPress(p, pressed, released);
            // Hover is tracked on the left pointer alone, so objects hear one enter or exit per
            // move rather than three; IsPointerOverGameObject reads the same pointer by default.
            if (b == 0) HandleEnterExit(p, hit.gameObject);
            ProcessDrag(p);
        }
        var scroll = _pointers[-1];
        if (scroll.IsScrolling() && hit.gameObject != null) ExecuteEvents.ExecuteHierarchy(hit.gameObject, scroll, ExecuteEvents.scrollHandler);
    }

    private void ProcessTouches()
    {
        int n = Input.Input.touchCount;
        for (int i = 0; i < n; i++)
        {
            var t = Input.Input.GetTouch(i);
            var p = GetPointer(t.fingerId, InputButton.Left);
            p.Reset();
            var pos = FromInputPosition(t.position);
            // A finger id can return at a new place, so the distance from its previous touch is
            // not counted as movement.
            p.delta = t.phase == Input.TouchPhase.Began ? Vector2.Zero : pos - p.position;
            p.position = pos;
            var hit = Raycast(pos);
            p.pointerCurrentRaycast = hit;
            bool pressed = t.phase == Input.TouchPhase.Began;
            bool released = t.phase is Input.TouchPhase.Ended or Input.TouchPhase.Canceled;
            // A touch has no hover before it lands, so enter is sent ahead of the down event, and
            // exit after the up event below.
            if (pressed) HandleEnterExit(p, hit.gameObject);
            ProcessPress(p, pressed, released);
            if (!released) ProcessDrag(p);
            if (released) HandleEnterExit(p, null);
            else if (!pressed) HandleEnterExit(p, hit.gameObject);
        }
    }

    private RaycastResult Raycast(Vector2 pos)
    {
        // A separate pointer carries the position, leaving the real pointers' state untouched.
        var probe = GetPointer(int.MinValue, InputButton.Left);
        probe.position = pos;
        RaycastAll(probe, _hits);
        return _hits.Count > 0 ? _hits[0] : default;
    }

    /// <summary>
    /// Handles both edges in one call, so a press and release within the same frame still give
    /// down, up and click.
    /// </summary>
    private void ProcessPress(PointerEventData p, bool pressed, bool released)
    {
        var over = p.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            p.eligibleForClick = true;
            p.delta = Vector2.Zero;
            p.dragging = false;
            p.useDragThreshold = true;
            p.pressPosition = p.position;
            p.pointerPressRaycast = p.pointerCurrentRaycast;
            if (p.button == InputButton.Left) SelectOnPress(over, p);
            // An object with just a click handler also becomes the press target, or its click
            // could not be matched on release.
            var pressHandler = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.pointerDownHandler)
                               ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            float now = (float)Time.unscaledTime;
            // Measured from press to press on the same object: with 0.3 seconds, presses at 1.0,
            // 1.2 and 1.8 count 1, 2, 1.
            if (pressHandler != null && pressHandler == p.lastPress && now - p.clickTime < multiClickTime) p.clickCount++;
            else p.clickCount = 1;
            p.clickTime = now;
            p.pointerPress = pressHandler;
            p.rawPointerPress = over;
            p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (p.pointerDrag != null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
        }
        if (!released) return;
        var press = Alive(p.pointerPress);
        if (press != null) ExecuteEvents.Execute(press, p, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // A click needs the release to resolve to the pressed object. Otherwise an active drag is
        // dropped on what lies below, before its end event and while pointerDrag is still set.
        if (press != null && press == clickHandler && p.eligibleForClick)
            ExecuteEvents.Execute(press, p, ExecuteEvents.pointerClickHandler);
        else if (Alive(p.pointerDrag) != null && p.dragging && over != null)
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.dropHandler);
        var drag = Alive(p.pointerDrag);
        if (drag != null && p.dragging) ExecuteEvents.Execute(drag, p, ExecuteEvents.endDragHandler);
        // Stays null when a drag cancelled the press, which restarts the click count.
        p.lastPress = press;
        p.eligibleForClick = false;
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.pointerDrag = null;
        p.dragging = false;
    }

    private void ProcessDrag(PointerEventData p)
    {
        var drag = Alive(p.pointerDrag);
        if (drag == null) { p.pointerDrag = null; return; }
        if (!p.dragging && ShouldStartDrag(p))
        {
            ExecuteEvents.Execute(drag, p, ExecuteEvents.beginDragHandler);
            p.dragging = true;
        }
        if (!p.dragging || !p.IsPointerMoving()) return;
        // The begin handler may have destroyed the target or cleared the drag.
        drag = Alive(p.pointerDrag);
        if (drag == null) return;
        // Once dragging, the press no longer leads to a click.
        var press = Alive(p.pointerPress);
        // The press is cancelled when it belongs to another object than the drag. If both are the
        // same object it stays pressed, and a release over it can still click.
        if (press != null && press != drag)
        {
            ExecuteEvents.Execute(press, p, ExecuteEvents.pointerUpHandler);
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        ExecuteEvents.Execute(drag, p, ExecuteEvents.dragHandler);
    }

    /// <summary>
    /// Compares squared lengths: at threshold 10, a move of (6, 8) gives 100 and starts the drag,
    /// (7, 7) gives 98 and does not.
    /// </summary>
    private bool ShouldStartDrag(PointerEventData p) =>
        !p.useDragThreshold || (p.pressPosition - p.position).LengthSquared() >= (float)pixelDragThreshold * pixelDragThreshold;

    /// <summary>
    /// Pressing where no select handler is found clears the selection.
    /// </summary>
    private void SelectOnPress(GameObject over, PointerEventData p)
    {
        var handler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (handler == currentSelectedGameObject) return;
        // Selectables select themselves on press when interactable; other select handlers are selected here.
        if (handler != null && handler.GetComponent<Selectable>() == null) SetSelectedGameObject(handler, p);
        else SetSelectedGameObject(null, p);
    }

    /// <summary>
    /// Keeps hovered as the entered object plus its ancestors, outermost first. Moving between
    /// siblings sends exit and enter below their common ancestor, which hears nothing.
    /// </summary>
    private void HandleEnterExit(PointerEventData p, GameObject newEnter)
    {
        PruneHovered(p);
        if (newEnter == null || Alive(p.pointerEnter) == null)
        {
            for (int i = p.hovered.Count - 1; i >= 0; i--) ExecuteEvents.Execute(p.hovered[i], p, ExecuteEvents.pointerExitHandler);
            p.hovered.Clear();
            p.pointerEnter = null;
            if (newEnter == null) return;
        }
        if (p.pointerEnter == newEnter) return;
        var common = CommonRoot(p.pointerEnter, newEnter);
        if (p.pointerEnter != null)
        {
            for (var t = p.pointerEnter.transform; t != null && (common == null || t != common.transform); t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, p, ExecuteEvents.pointerExitHandler);
                p.hovered.Remove(t.gameObject);
            }
        }
        p.pointerEnter = newEnter;
        // Inserting at a fixed index while walking upwards puts parents before children: after
        // [Canvas], entering Label inside Button gives [Canvas, Button, Label].
        int insertAt = p.hovered.Count;
        for (var t = newEnter.transform; t != null && (common == null || t != common.transform); t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, p, ExecuteEvents.pointerEnterHandler);
            p.hovered.Insert(insertAt, t.gameObject);
        }
    }

    /// <summary>
    /// Drops dead objects without an exit event; going backwards keeps the remaining indices valid.
    /// </summary>
    private static void PruneHovered(PointerEventData p)
    {
        for (int i = p.hovered.Count - 1; i >= 0; i--)
            if (Alive(p.hovered[i]) == null) p.hovered.RemoveAt(i);
        if (Alive(p.pointerEnter) == null) p.pointerEnter = null;
    }

    /// <summary>
    /// Returns null for separate trees, and the caller then exits and enters the full chains.
    /// </summary>
    private static GameObject CommonRoot(GameObject a, GameObject b)
    {
        if (a == null || b == null) return null;
        for (var t = a.transform; t != null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t.gameObject;
        return null;
    }

    private void SendSelectedEvents()
    {
        var sel = currentSelectedGameObject;
        if (sel == null) return;
        var data = _selectedData ??= new BaseEventData(this);
        // Reset once per frame, so a used mark set during update is still there for submit and
        // cancel.
        data.Reset();
        ExecuteEvents.Execute(sel, data, ExecuteEvents.updateSelectedHandler);
        if (!sendNavigationEvents || (sel = currentSelectedGameObject) == null) return;
        if (Input.Input.GetKeyDown(Input.KeyCode.Return)) ExecuteEvents.Execute(sel, data, ExecuteEvents.submitHandler);
        if (Input.Input.GetKeyDown(Input.KeyCode.Escape) && currentSelectedGameObject != null)
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.cancelHandler);
    }

    /// <summary>
    /// Ends drags without a drop and presses without a click, so no object stays pressed or hovered
    /// once this system stops updating.
    /// </summary>
    private void ReleaseAllPointers()
    {
        foreach (var p in _pointers.Values)
        {
            var drag = Alive(p.pointerDrag);
            if (drag != null && p.dragging) ExecuteEvents.Execute(drag, p, ExecuteEvents.endDragHandler);
            var press = Alive(p.pointerPress);
            if (press != null) ExecuteEvents.Execute(press, p, ExecuteEvents.pointerUpHandler);
            for (int i = p.hovered.Count - 1; i >= 0; i--)
                if (Alive(p.hovered[i]) != null) ExecuteEvents.Execute(p.hovered[i], p, ExecuteEvents.pointerExitHandler);
            p.hovered.Clear();
            p.pointerEnter = p.pointerPress = p.pointerDrag = p.rawPointerPress = null;
            p.dragging = false;
        }
    }

    /// <summary>
    /// Maps destroyed objects and those awaiting destruction to null, so callers can use a plain
    /// null check.
    /// </summary>
    private static GameObject Alive(GameObject go) => EngineObject.IsNone(go) || go.IsDestroyPending ? null : go;
}
