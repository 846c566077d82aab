using Engine.Input;
using Engine.Scene;

namespace Host;

/// <summary>Two-finger pans and pinches (the wheel, Ctrl + drag and Shift + drag on the desktop), forwarded to the scripts' "GesturePan" and "GestureScale".</summary>
public class Gestures : Component
{
    /// <summary>The pan recogniser (at least two touches).</summary>
    public PanGesture panGesture;

    /// <summary>The pinch recogniser.</summary>
    public PinchGesture scaleGesture;

    private readonly GestureGroup _group = new() { allowSimultaneous = true };

    /// <summary>Makes both recognisers and lets them run together.</summary>
    protected override void Awake()
    {
        panGesture = new PanGesture { minimumTouches = 2 };
        scaleGesture = new PinchGesture();
        _group.Add(panGesture);
        _group.Add(scaleGesture);
        Engine.Input.Input.simulateTouchFromMouse = true;
        panGesture.StateChanged += OnPan;
        scaleGesture.StateChanged += OnPinch;
    }

    /// <summary>Steps the recognisers on this frame's input.</summary>
    protected override void Update() => _group.Update();

    /// <summary>A gesture in progress stops when the component does.</summary>
    protected override void OnDisable() => _group.CancelAll();

    // Screen pixels with y up, as the UI counts.
    private void OnPan(GestureRecognizer g)
    {
        if (!g.InProgress) return;
        var d = panGesture.deltaPosition;
        ScriptCall.Run(LuaManager.Instance?.GesturePan, d.X, -d.Y, "GesturePan");
    }

    private void OnPinch(GestureRecognizer g)
    {
        if (!g.InProgress) return;
        ScriptCall.Run(LuaManager.Instance?.GestureScale, scaleGesture.deltaScale, "GestureScale");
    }
}
