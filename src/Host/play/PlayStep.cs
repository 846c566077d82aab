using Engine.Input;

namespace Host;

/// <summary>What one line of a step file does.</summary>
public enum PlayStepKind
{
    WaitVisible, WaitGone, Click, Type, Key, Drag, Scroll, WaitFrames, WaitSeconds, Screenshot, DumpUi, ExpectText, ExpectVisible,
    Press, Release,
    TwoFingers,
}

/// <summary>Something on the screen a step looks for: an object by its scene path, or any visible text containing a string.</summary>
public sealed record PlayTarget(string Path, string Text)
{
    /// <summary>True for a text target.</summary>
    public bool IsText => Text != null;

    /// <summary>The target as written in a step file.</summary>
    public override string ToString() => IsText ? PlayScript.Quote(Text) : Path;
}

/// <summary>One parsed step: its kind, where it was written, and its arguments.</summary>
public sealed class PlayStep
{
    /// <summary>The step's kind.</summary>
    public PlayStepKind Kind;

    /// <summary>Line number in the step file (from 1).</summary>
    public int Line;

    /// <summary>The line as written (trimmed), for reports.</summary>
    public string Source;

    /// <summary>The object or text the step acts on or looks for.</summary>
    public PlayTarget Target;

    /// <summary>Text to type, text to expect, or a file to write.</summary>
    public string Text;

    /// <summary>Seconds (time-outs, waits) or the wheel amount.</summary>
    public double Number;

    /// <summary>Frames to wait.</summary>
    public int Frames;

    /// <summary>Pointer movement of a drag, screen pixels (y down).</summary>
    public float Dx, Dy;

    /// <summary>Change of the distance between the two fingers of a two-finger step, screen pixels.</summary>
    public float Spread;

    /// <summary>The key of a key step.</summary>
    public KeyCode Key;

    /// <summary>Keys held with it (Ctrl, Shift, Alt).</summary>
    public KeyCode[] Modifiers = Array.Empty<KeyCode>();

    /// <summary>Seconds a wait, or the search for the target of an action, may take before the step fails.</summary>
    public double Timeout;
}
