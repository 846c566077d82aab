using System.Numerics;

namespace Engine.Input;

/// <summary>
/// A pan: at least <see cref="minimumTouches"/> fingers moving together (their centre), or on the desktop a drag of
/// the first mouse button with Shift held. Deltas are in screen pixels (y down).
/// </summary>
public sealed class PanGesture : GestureRecognizer
{
    /// <summary>Fingers needed for a touch pan.</summary>
    public int minimumTouches = 2;

    /// <summary>Pixels the centre must move before the pan is recognised (a still two-finger tap is no pan).</summary>
    public float threshold = 2f;

    /// <summary>Whether a Shift + mouse drag pans too.</summary>
    public bool mouseDrag = true;

    /// <summary>Movement of the centre since the previous step (since the touch-down on the step it began).</summary>
    public Vector2 deltaPosition { get; private set; }

    /// <summary>The centre being tracked, in screen pixels.</summary>
    public Vector2 position { get; private set; }

    private bool _tracking;
    private int _sources;
    private Vector2 _start, _previous;

    protected override GestureState Next(GestureState current)
    {
        deltaPosition = Vector2.Zero;
        int n = TouchCentre(out var centre, out _, out _);
        int sources;
        Vector2 point;
        if (n >= Math.Max(1, minimumTouches)) { sources = n; point = centre; }
        else if (mouseDrag && Input.GetMouseButton(0) && (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)))
        {
            sources = -1;
            point = Input.mousePosition;
        }
        else
        {
            Reset();
            return current == GestureState.Possible ? GestureState.Possible : GestureState.Ended;
        }
        position = point;
        // A finger more or less moves the centre without any motion: take the new centre as the reference.
        if (!_tracking || sources != _sources)
        {
            if (!_tracking) _start = point;
            else _start += point - _previous;
            _previous = point;
            _tracking = true;
            _sources = sources;
            return current;
        }
        if (current == GestureState.Possible)
        {
            if (Vector2.Distance(point, _start) < threshold) return current;
            deltaPosition = point - _start;
            _previous = point;
            return GestureState.Began;
        }
        deltaPosition = point - _previous;
        _previous = point;
        return GestureState.Changed;
    }

    protected override void Reset()
    {
        _tracking = false;
        _sources = 0;
        deltaPosition = Vector2.Zero;
    }
}
