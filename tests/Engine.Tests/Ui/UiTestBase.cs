using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests.Support;
using Engine.Ui;
using Engine.Ui.EventSystems;

namespace Engine.Tests.Ui;

/// <summary>A 1280x720 overlay canvas with a ray caster, an event system and the scene renderer on the null backend; the pointer is driven in canvas points (origin at the centre, y up).</summary>
public abstract class UiTestBase : EngineTest
{
    protected readonly GameObject canvasGo;
    protected readonly Canvas canvas;
    protected readonly EventSystem events;
    protected readonly SceneRenderer renderer = new();
    private Vector2 _mouse = new(-100, -100);
    private bool _down;

    protected UiTestBase()
    {
        loop.Renderer = renderer;
        canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        events = new GameObject("EventSystem").AddComponent<EventSystem>();
        Frames(1);
    }

    /// <summary>A rectangle centred at a canvas position, with a plain image unless told otherwise.</summary>
    protected static RectTransform Box(Transform parent, string name, Vector2 pos, Vector2 size, bool image = true) =>
        UiBuild.Box(parent, name, pos, size, image);

    protected Transform root => canvasGo.transform;

    private static Vector2 ToMouse(Vector2 canvasPoint) => UiBuild.ToMouse(canvasPoint);

    private void Send(Vector2 scroll = default)
    {
        backend.NextInput = new InputFrame { MousePosition = _mouse, MouseButtons = new[] { _down, false, false }, Scroll = scroll };
        Frames(1);
    }

    protected void MoveTo(Vector2 p) { _mouse = ToMouse(p); Send(); }
    protected void Press(Vector2 p) { MoveTo(p); _down = true; Send(); }
    protected void Release() { _down = false; Send(); }
    protected void Click(Vector2 p) { Press(p); Release(); }
    protected void Wheel(Vector2 p, float notches) { _mouse = ToMouse(p); Send(new Vector2(0, notches)); }

    /// <summary>Press at a, move in steps to b, release there.</summary>
    protected void Drag(Vector2 a, Vector2 b, int steps = 5)
    {
        Press(a);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(a, b, i / (float)steps));
        Release();
    }
}

/// <summary>Writes every UI event it hears, as "name.Event", into a list.</summary>
public class EventProbe : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, ISelectHandler, IDeselectHandler
{
    public static readonly List<string> Log = new();
    public Action<string, PointerEventData> on;
    public int lastClickCount;

    private void Note(string e, BaseEventData d)
    {
        Log.Add(name + "." + e);
        if (d is PointerEventData p) on?.Invoke(e, p);
    }

    public void OnPointerEnter(PointerEventData e) => Note("Enter", e);
    public void OnPointerExit(PointerEventData e) => Note("Exit", e);
    public void OnPointerDown(PointerEventData e) => Note("Down", e);
    public void OnPointerUp(PointerEventData e) => Note("Up", e);
    public void OnPointerClick(PointerEventData e) { lastClickCount = e.clickCount; Note("Click", e); }
    public void OnInitializePotentialDrag(PointerEventData e) => Note("InitDrag", e);
    public void OnBeginDrag(PointerEventData e) => Note("BeginDrag", e);
    public void OnDrag(PointerEventData e) => Note("Drag", e);
    public void OnEndDrag(PointerEventData e) => Note("EndDrag", e);
    public void OnDrop(PointerEventData e) => Note("Drop", e);
    public void OnScroll(PointerEventData e) => Note("Scroll", e);
    public void OnSelect(BaseEventData e) => Note("Select", e);
    public void OnDeselect(BaseEventData e) => Note("Deselect", e);

    /// <summary>Distinct events in order (repeated drags folded), then the log is cleared.</summary>
    public static string[] Take()
    {
        var r = new List<string>();
        foreach (var l in Log) if (r.Count == 0 || r[^1] != l || !l.EndsWith(".Drag")) r.Add(l);
        Log.Clear();
        return r.ToArray();
    }
}
