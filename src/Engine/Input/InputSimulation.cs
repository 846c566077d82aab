using System.Numerics;
using System.Text;

namespace Engine.Input;

/// <summary>
/// A simulated person at the keyboard and pointer, laid over the backend's input when the next frame's input is read:
/// while active its pointer and buttons replace the real mouse (a hand on the real mouse cannot disturb it), its held
/// keys add to the real ones, and its typed text and wheel movement are delivered once, with the next frame.
/// Everything downstream (touches from the mouse, the event system, input fields) sees it as real input.
/// </summary>
public static class InputSimulation
{
    private static readonly bool[] KeysHeld = new bool[(int)KeyCode.Count];
    private static readonly bool[] Buttons = new bool[3];
    private static readonly StringBuilder Typed = new();
    private static Vector2 _scroll;

    // Simulated fingers: held ones, and released ones still to be reported once as ended.
    private struct Finger
    {
        public int id;
        public Vector2 position, reported;
        public bool held, began, reportedOnce;
    }

    private static readonly Finger[] Fingers = new Finger[Input.MaxTouches];
    private static int _fingerCount;

    /// <summary>True while the simulation drives the pointer.</summary>
    public static bool active { get; private set; }

    /// <summary>The simulated pointer in screen pixels, origin top-left.</summary>
    public static Vector2 pointer { get; private set; }

    /// <summary>Moves the simulated pointer (and takes the pointer over from the real mouse).</summary>
    public static void MovePointer(Vector2 position)
    {
        active = true;
        pointer = position;
    }

    /// <summary>Holds or releases a pointer button (0 left, 1 right, 2 middle).</summary>
    public static void SetButton(int button, bool held)
    {
        if ((uint)button >= (uint)Buttons.Length) throw new ArgumentOutOfRangeException(nameof(button), $"SetButton: button {button}, 0 to 2 allowed");
        active = true;
        Buttons[button] = held;
    }

    /// <summary>Holds or releases a key.</summary>
    public static void SetKey(KeyCode key, bool held)
    {
        if (key <= KeyCode.None || key >= KeyCode.Count) throw new ArgumentOutOfRangeException(nameof(key), $"SetKey: {key} is not a key");
        active = true;
        KeysHeld[(int)key] = held;
    }

    /// <summary>Text typed with the next frame (appended to what is already waiting).</summary>
    public static void Type(string text)
    {
        active = true;
        Typed.Append(text);
    }

    /// <summary>Wheel movement delivered with the next frame (positive away from the user).</summary>
    public static void Scroll(Vector2 delta)
    {
        active = true;
        _scroll += delta;
    }

    /// <summary>
    /// Puts a simulated finger down, or moves it when it is down already; it is reported as a touch from the next
    /// frame on, after the mouse's touch. Finger ids 1 and up (0 is the mouse's touch); at most ten fingers.
    /// </summary>
    public static void SetTouch(int fingerId, Vector2 position)
    {
        if (fingerId < 1) throw new ArgumentOutOfRangeException(nameof(fingerId), $"SetTouch: finger {fingerId}, 1 and up allowed (0 is the mouse)");
        for (int i = 0; i < _fingerCount; i++)
        {
            if (Fingers[i].id != fingerId || !Fingers[i].held) continue;
            Fingers[i].position = position;
            return;
        }
        if (_fingerCount >= Fingers.Length) throw new InvalidOperationException($"SetTouch: {Fingers.Length} fingers are down already");
        Fingers[_fingerCount++] = new Finger { id = fingerId, position = position, reported = position, held = true, began = true };
    }

    /// <summary>Lifts a simulated finger: reported once more as ended, then gone. Unknown fingers are ignored.</summary>
    public static void ReleaseTouch(int fingerId)
    {
        for (int i = 0; i < _fingerCount; i++)
            if (Fingers[i].id == fingerId && Fingers[i].held) Fingers[i].held = false;
    }

    /// <summary>Simulated fingers down now.</summary>
    public static int FingerCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _fingerCount; i++) if (Fingers[i].held) n++;
            return n;
        }
    }

    /// <summary>Releases everything and hands the pointer back to the real mouse.</summary>
    public static void Stop()
    {
        _fingerCount = 0;
        active = false;
        Array.Clear(KeysHeld);
        Array.Clear(Buttons);
        Typed.Clear();
        _scroll = Vector2.Zero;
    }

    internal static bool KeyHeld(int key) => active && KeysHeld[key];

    internal static bool ButtonHeld(int button) => Buttons[button];

    // The one-shot parts go to the frame being read, then are gone.
    internal static Vector2 TakeScroll()
    {
        var s = _scroll;
        _scroll = Vector2.Zero;
        return s;
    }

    // Writes the fingers into the frame's touches after the first `count`; drops those reported as ended.
    internal static int TakeFingers(Touch[] into, int count)
    {
        int w = 0;
        for (int i = 0; i < _fingerCount; i++)
        {
            var f = Fingers[i];
            if (!f.held && f.reportedOnce) continue;
            if (count < into.Length)
            {
                var delta = f.began ? Vector2.Zero : f.position - f.reported;
                into[count++] = new Touch
                {
                    fingerId = f.id, position = f.position, deltaPosition = delta,
                    phase = !f.held ? TouchPhase.Ended : f.began ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
                };
            }
            f.began = false;
            f.reported = f.position;
            if (!f.held) f.reportedOnce = true;
            Fingers[w++] = f;
        }
        _fingerCount = w;
        return count;
    }

    internal static void TakeTyped(StringBuilder into)
    {
        if (Typed.Length == 0) return;
        into.Append(Typed);
        Typed.Clear();
    }
}
