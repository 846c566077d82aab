using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.Tests.Support;
using Engine.Ui;
using Engine.Ui.EventSystems;

namespace Engine.Tests.Ui.Controls;

/// <summary>An overlay canvas of 1280x720 with a ray caster and an event system; the pointer is driven through the null backend.</summary>
public abstract class ControlsTestBase : EngineTest
{
    protected readonly RectTransform canvas;
    protected readonly EventSystem events;
    private Vector2 _mouse = new(-100, -100);
    private bool _down;

    protected ControlsTestBase()
    {
        LayoutRebuilder.Clear();
        var c = new GameObject("Canvas", typeof(RectTransform));
        c.AddComponent<Canvas>();
        c.AddComponent<GraphicRaycaster>();
        canvas = (RectTransform)c.transform;
        events = new GameObject("EventSystem").AddComponent<EventSystem>();
        Frames(1);
    }

    public override void Dispose()
    {
        base.Dispose();
        LayoutRebuilder.Clear();
    }

    /// <summary>A rectangle with a plain image, centred at a canvas position (canvas origin = screen centre).</summary>
    protected static RectTransform Box(Transform parent, string name, Vector2 pos, Vector2 size, bool image = true) =>
        UiBuild.Box(parent, name, pos, size, image);

    /// <summary>A child filling its parent.</summary>
    protected static RectTransform Stretch(Transform parent, string name, bool image = false)
    {
        var rt = Box(parent, name, Vector2.Zero, Vector2.Zero, image);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        return rt;
    }

    private static Vector2 ToMouse(Vector2 canvasPoint) => UiBuild.ToMouse(canvasPoint);

    private void Send(params KeyCode[] pressed)
    {
        backend.NextInput = new InputFrame
        {
            MousePosition = _mouse,
            MouseButtons = new[] { _down, false, false },
            KeysPressed = pressed.Length > 0 ? pressed : null,
        };
        Frames(1);
    }

    /// <summary>Moves the pointer to a canvas point (one frame).</summary>
    protected void MoveTo(Vector2 canvasPoint) { _mouse = ToMouse(canvasPoint); Send(); }

    /// <summary>Presses the left button at a canvas point (moving there first).</summary>
    protected void Press(Vector2 canvasPoint) { MoveTo(canvasPoint); _down = true; Send(); }

    /// <summary>Releases the left button where the pointer is.</summary>
    protected void Release() { _down = false; Send(); }

    /// <summary>Press, release: a click.</summary>
    protected void Click(Vector2 canvasPoint) { Press(canvasPoint); Release(); }

    /// <summary>Presses at one point and drags through steps to another, then releases.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 4, bool release = true)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Release();
    }

    /// <summary>Turns the wheel (positive away from the user) over a canvas point.</summary>
    protected void Wheel(Vector2 canvasPoint, float amount)
    {
        _mouse = ToMouse(canvasPoint);
        backend.NextInput = new InputFrame { MousePosition = _mouse, MouseButtons = new[] { _down, false, false }, Scroll = new Vector2(0, amount) };
        Frames(1);
        Send();
    }

    /// <summary>Sends typed text and keys for one frame.</summary>
    protected void Type(string text, params KeyCode[] keys)
    {
        backend.NextInput = new InputFrame { MousePosition = _mouse, MouseButtons = new[] { _down, false, false }, Typed = text, KeysPressed = keys.Length > 0 ? keys : null };
        Frames(1);
    }

    /// <summary>Holds keys (modifiers) while pressing others, for one frame.</summary>
    protected void Keys(KeyCode[] held, params KeyCode[] pressed)
    {
        var state = new bool[(int)KeyCode.Count];
        foreach (var k in held) state[(int)k] = true;
        backend.NextInput = new InputFrame { MousePosition = _mouse, MouseButtons = new[] { _down, false, false }, KeysHeld = state, KeysPressed = pressed };
        Frames(1);
    }
}
