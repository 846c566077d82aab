using System.Numerics;

namespace Engine.Input;

/// <summary>Keys the host cares about; the platform backend maps its own codes onto these.</summary>
public enum KeyCode
{
    None = 0, Escape, Return, Backspace, Delete, Tab, Space, LeftArrow, RightArrow, UpArrow, DownArrow,
    Home, End, PageUp, PageDown, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

/// <summary>Phase of a touch in a frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the simulated one from the mouse).</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>This frame's input: keys, pointer (screen pixels, y down from the top-left), touches simulated from the mouse.</summary>
public static class Input
{
    private static readonly bool[] Down = new bool[(int)KeyCode.Count], Held = new bool[(int)KeyCode.Count], Up = new bool[(int)KeyCode.Count];
    private static readonly bool[] MouseHeld = new bool[3], MouseDown = new bool[3], MouseUp = new bool[3];
    /// <summary>Most touches reported in one frame (further fingers are ignored).</summary>
    public const int MaxTouches = 10;

    private static readonly Touch[] TouchSlots = new Touch[MaxTouches];
    private static readonly System.Text.StringBuilder Typed = new();
    private static int _touchCount;

    /// <summary>Pointer position in screen pixels, origin top-left.</summary>
    public static Vector2 mousePosition { get; private set; }

    /// <summary>Pointer movement since the last frame.</summary>
    public static Vector2 mouseDelta { get; private set; }

    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>When false, only the first touch is reported (the engine's multi-touch switch).</summary>
    public static bool multiTouchEnabled { get; set; } = true;

    /// <summary>When true, the mouse's left button acts as a touch.</summary>
    public static bool simulateTouchFromMouse { get; set; } = true;

    /// <summary>Characters typed this frame, in order.</summary>
    public static string inputString => Typed.ToString();

    /// <summary>Number of touches this frame.</summary>
    public static int touchCount => multiTouchEnabled ? _touchCount : Math.Min(_touchCount, 1);

    /// <summary>True while any key is held.</summary>
    public static bool anyKey { get; private set; }

    public static bool GetKeyDown(KeyCode k) => (uint)k < (uint)Down.Length && Down[(int)k];
    public static bool GetKey(KeyCode k) => (uint)k < (uint)Held.Length && Held[(int)k];
    public static bool GetKeyUp(KeyCode k) => (uint)k < (uint)Up.Length && Up[(int)k];
    public static bool GetMouseButtonDown(int b) => (uint)b < 3 && MouseDown[b];
    public static bool GetMouseButton(int b) => (uint)b < 3 && MouseHeld[b];
    public static bool GetMouseButtonUp(int b) => (uint)b < 3 && MouseUp[b];

    /// <summary>A touch of this frame by index.</summary>
    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount) throw new ArgumentOutOfRangeException(nameof(index), $"GetTouch: index {index}, {touchCount} touches");
        return TouchSlots[index];
    }

    /// <summary>Feeds one frame of raw state from the platform backend, with <see cref="InputSimulation"/> laid over it; entries missing from its arrays count as not held.</summary>
    public static void Feed(in InputFrame f)
    {
        anyKey = false;
        var keys = f.KeysHeld;
        bool simulated = InputSimulation.active;
        for (int i = 0; i < Held.Length; i++)
        {
            bool now = (keys != null && i < keys.Length && keys[i]) || InputSimulation.KeyHeld(i);
            Down[i] = now && !Held[i];
            Up[i] = !now && Held[i];
            Held[i] = now;
            anyKey |= now;
        }
        if (f.KeysPressed != null)
            foreach (var k in f.KeysPressed)
                if ((uint)k < (uint)Down.Length) Down[(int)k] = true;
        var position = simulated ? InputSimulation.pointer : f.MousePosition;
        mouseDelta = position - mousePosition;
        mousePosition = position;
        mouseScrollDelta = f.Scroll + InputSimulation.TakeScroll();
        for (int b = 0; b < 3; b++)
        {
            bool now = simulated ? InputSimulation.ButtonHeld(b) : f.MouseButtons != null && b < f.MouseButtons.Length && f.MouseButtons[b];
            MouseDown[b] = now && !MouseHeld[b];
            MouseUp[b] = !now && MouseHeld[b];
            MouseHeld[b] = now;
        }
        Typed.Clear();
        if (f.Typed != null) Typed.Append(f.Typed);
        InputSimulation.TakeTyped(Typed);
        _touchCount = 0;
        if (simulateTouchFromMouse && (MouseHeld[0] || MouseUp[0]))
        {
            TouchSlots[0] = new Touch
            {
                fingerId = 0, position = mousePosition, deltaPosition = mouseDelta,
                phase = MouseDown[0] ? TouchPhase.Began : MouseUp[0] ? TouchPhase.Ended : mouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
            };
            _touchCount = 1;
        }
        _touchCount = InputSimulation.TakeFingers(TouchSlots, _touchCount);
    }

    /// <summary>Clears every state, the simulation's included (tests).</summary>
    public static void Reset()
    {
        InputSimulation.Stop();
        Feed(default);
    }
}

/// <summary>Raw input of one frame as the backend read it.</summary>
public struct InputFrame
{
    /// <summary>Held state per <see cref="KeyCode"/>, or null for none held.</summary>
    public bool[] KeysHeld;

    /// <summary>Keys that went down and up again within the frame (so they still count as pressed).</summary>
    public KeyCode[] KeysPressed;

    public Vector2 MousePosition;
    public Vector2 Scroll;

    /// <summary>Left, right, middle.</summary>
    public bool[] MouseButtons;

    /// <summary>Unicode text typed this frame.</summary>
    public string Typed;
}
