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

    /// <summary>Releases everything and hands the pointer back to the real mouse.</summary>
    public static void Stop()
    {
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

    internal static void TakeTyped(StringBuilder into)
    {
        if (Typed.Length == 0) return;
        into.Append(Typed);
        Typed.Clear();
    }
}
