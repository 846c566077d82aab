namespace Engine.Input;

/// <summary>
/// A pinch: two fingers moving apart or together; on the desktop the mouse wheel (one notch is a factor of
/// <see cref="wheelFactor"/>) or a vertical drag of the first mouse button with Ctrl held (up zooms in).
/// <see cref="deltaScale"/> is the factor since the previous step.
/// </summary>
public sealed class PinchGesture : GestureRecognizer
{
    /// <summary>Pixels the finger distance must change before the pinch is recognised.</summary>
    public float threshold = 4f;

    /// <summary>Scale factor of one wheel notch.</summary>
    public float wheelFactor = 1.1f;

    /// <summary>Scale change per pixel of a Ctrl + drag (e^(−dy·this)).</summary>
    public float dragFactorPerPixel = 0.01f;

    /// <summary>Whether the wheel and Ctrl + drag pinch too.</summary>
    public bool mouseInput = true;

    /// <summary>Scale factor since the previous step (1 = no change).</summary>
    public float deltaScale { get; private set; } = 1f;

    private enum Source { None, Fingers, Wheel, Drag }

    private Source _source;
    private float _start, _previous;

    protected override GestureState Next(GestureState current)
    {
        deltaScale = 1f;
        int n = TouchCentre(out _, out var a, out var b);
        if (n >= 2) return Fingers(current, System.Numerics.Vector2.Distance(a, b));
        if (mouseInput && Input.mouseScrollDelta.Y != 0f && float.IsFinite(Input.mouseScrollDelta.Y))
        {
            // Each notch is one step; a wild wheel value is kept to a sane zoom.
            float notches = Math.Clamp(Input.mouseScrollDelta.Y, -10f, 10f);
            deltaScale = MathF.Pow(wheelFactor, notches);
            bool continuing = _source == Source.Wheel && current != GestureState.Possible;
            _source = Source.Wheel;
            return continuing ? GestureState.Changed : GestureState.Began;
        }
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (mouseInput && ctrl && Input.GetMouseButton(0) && _source != Source.Wheel) return Drag(current);
        Reset();
        return current == GestureState.Possible ? GestureState.Possible : GestureState.Ended;
    }

    private GestureState Fingers(GestureState current, float distance)
    {
        if (_source != Source.Fingers)
        {
            // Another source was pinching: that pinch ends and the fingers start their own.
            bool was = current != GestureState.Possible;
            _source = Source.Fingers;
            _start = _previous = distance;
            return was ? GestureState.Ended : GestureState.Possible;
        }
        if (current == GestureState.Possible)
        {
            if (MathF.Abs(distance - _start) < threshold || _start <= 0f) return current;
            deltaScale = distance / _start;
            _previous = distance;
            return GestureState.Began;
        }
        deltaScale = _previous > 0f ? distance / _previous : 1f;
        _previous = distance;
        return GestureState.Changed;
    }

    private GestureState Drag(GestureState current)
    {
        float dy = Input.mouseDelta.Y;
        if (_source != Source.Drag)
        {
            _source = Source.Drag;
            _start = 0f;
            return current == GestureState.Possible ? GestureState.Possible : GestureState.Ended;
        }
        if (current == GestureState.Possible)
        {
            _start += dy;
            if (MathF.Abs(_start) < threshold) return current;
            deltaScale = MathF.Exp(-_start * dragFactorPerPixel);
            return GestureState.Began;
        }
        deltaScale = MathF.Exp(-dy * dragFactorPerPixel);
        return GestureState.Changed;
    }

    protected override void Reset()
    {
        _source = Source.None;
        _start = _previous = 0f;
        deltaScale = 1f;
    }
}
