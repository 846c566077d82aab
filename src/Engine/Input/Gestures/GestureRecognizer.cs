using System.Numerics;

namespace Engine.Input;

/// <summary>Where a gesture is: waiting, just recognised, going on, or just finished.</summary>
public enum GestureState { Possible, Began, Changed, Ended }

/// <summary>
/// A recogniser of one continuous gesture read from this frame's input. Stepped once per frame by its
/// <see cref="GestureGroup"/>; <see cref="StateChanged"/> fires on every step while it is in progress and when it ends.
/// </summary>
public abstract class GestureRecognizer
{
    /// <summary>The state after the last step.</summary>
    public GestureState state { get; private set; }

    /// <summary>True in the Began and Changed states.</summary>
    public bool InProgress => state is GestureState.Began or GestureState.Changed;

    /// <summary>Whether the recogniser takes part in its group's steps.</summary>
    public bool enabled = true;

    /// <summary>Heard after every step that leaves the gesture in progress, and when it ends.</summary>
    public event Action<GestureRecognizer> StateChanged;

    /// <summary>Reads the frame's input and moves the state machine on.</summary>
    internal void Step()
    {
        var before = state;
        if (!enabled) { state = InProgress ? GestureState.Ended : GestureState.Possible; Reset(); }
        else state = Next(before == GestureState.Ended ? GestureState.Possible : before);
        if (InProgress || (state == GestureState.Ended && before != GestureState.Ended)) StateChanged?.Invoke(this);
    }

    /// <summary>Ends a gesture in progress now (its group gave another one the input).</summary>
    internal void Cancel()
    {
        bool was = InProgress;
        state = was ? GestureState.Ended : GestureState.Possible;
        Reset();
        if (was) StateChanged?.Invoke(this);
    }

    /// <summary>The state after this frame, given the state before it (never Ended: a finished gesture starts at Possible).</summary>
    protected abstract GestureState Next(GestureState current);

    /// <summary>Forgets what was being tracked.</summary>
    protected abstract void Reset();

    /// <summary>The centre of the touches that are down (not ended) and their number.</summary>
    protected static int TouchCentre(out Vector2 centre, out Vector2 first, out Vector2 second)
    {
        centre = first = second = Vector2.Zero;
        int n = 0;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            if (n == 0) first = t.position;
            else if (n == 1) second = t.position;
            centre += t.position;
            n++;
        }
        if (n > 0) centre /= n;
        return n;
    }
}
