using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.Ui.EventSystems;

/// <summary>One per scene: turns pointer and key input into UI events and tracks the selected object.</summary>
public partial class EventSystem : Component
{
    private static readonly List<EventSystem> Systems = new();

    private GameObject _selected;
    private bool _selecting;

    /// <summary>Pixels the pointer must move while pressed before a drag starts.</summary>
    public int pixelDragThreshold = 10;

    /// <summary>Whether keyboard navigation events (submit, cancel) are sent.</summary>
    public bool sendNavigationEvents = true;

    /// <summary>The object selected when the system starts.</summary>
    public GameObject firstSelectedGameObject;

    /// <summary>The event system in use (the most recently enabled one).</summary>
    public static EventSystem current => Systems.Count > 0 ? Systems[^1] : null;

    /// <summary>The selected object (set on press; read by scripts), or null.</summary>
    public GameObject currentSelectedGameObject => EngineObject.IsNone(_selected) ? null : _selected;

    /// <summary>True while a selection change is being announced.</summary>
    public bool alreadySelecting => _selecting;

    /// <summary>Makes an object the selected one: the old one hears deselect, the new one select.</summary>
    public void SetSelectedGameObject(GameObject selected, BaseEventData pointer = null)
    {
        if (_selecting)
        {
            EngineLog.Warning($"UI: SetSelectedGameObject('{selected?.name}') ignored: a selection change is in progress");
            return;
        }
        if (EngineObject.IsNone(selected)) selected = null;
        if (selected == currentSelectedGameObject) return;
        _selecting = true;
        try
        {
            var data = pointer ?? new BaseEventData(this);
            var old = currentSelectedGameObject;
            _selected = selected;
            if (old != null) ExecuteEvents.Execute(old, data, ExecuteEvents.deselectHandler);
            if (selected != null) ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally { _selecting = false; }
    }

    protected internal override void OnEnable()
    {
        Systems.Remove(this);
        Systems.Add(this);
    }

    protected internal override void OnDisable()
    {
        Systems.Remove(this);
        ReleaseAllPointers();
    }

    protected internal override void Start()
    {
        if (firstSelectedGameObject != null) SetSelectedGameObject(firstSelectedGameObject);
    }

    protected internal override void Update()
    {
        if (current != this) return;
        ProcessFrame();
    }

    /// <summary>True when the mouse (or the given pointer) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
    {
        return _pointers.TryGetValue(pointerId, out var p) && p.pointerEnter != null;
    }

    /// <summary>Screen point in pixels with y up from an input position (y down from the top-left).</summary>
    public static Vector2 FromInputPosition(Vector2 p) => new(p.X, Screen.height - p.Y);
}
