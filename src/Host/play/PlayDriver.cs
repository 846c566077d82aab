using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace Host;

/// <summary>
/// Runs a step file against the running game as a person would: it looks at what is drawn and acts through the
/// simulated pointer and keyboard, so every click goes through the event system like a real one. One step advances
/// per frame end (after every update, before drawing), and its input takes effect with the next frame.
/// </summary>
public sealed class PlayDriver : Component
{
    /// <summary>Frames the pointer moves over during a drag.</summary>
    public const int DragFrames = 10;

    private PlayScript _script;
    private IRenderBackend _backend;
    private int _index;
    private IEnumerator _running;
    private string _failure;

    /// <summary>Null while steps remain; then 0 when every step passed, 1 when one failed.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>The closing message: all passed, or the failed step, why, and what was visible.</summary>
    public string Report { get; private set; }

    /// <summary>Where the run is, for a report when it ends early.</summary>
    public string Position => _index < _script.Steps.Count ? Describe(_index) : "after the last step";

    /// <summary>Sets the steps and the window (for screenshots) before the first frame.</summary>
    public void Begin(PlayScript script, IRenderBackend backend)
    {
        _script = script;
        _backend = backend;
        Console.WriteLine($"play: {script.FileName}, {script.Steps.Count} steps");
    }

    protected override void LateUpdate()
    {
        if (_script == null || ExitCode.HasValue) return;
        var step = _script.Steps[_index];
        bool more;
        try
        {
            _running ??= Run(step);
            more = _running.MoveNext();
        }
        catch (Exception e)
        {
            _failure = "the step threw " + e.GetType().Name + ": " + e.Message;
            more = false;
        }
        if (more) return;
        _running = null;
        if (_failure != null)
        {
            End(1, $"play: FAILED {Describe(_index)}: {_failure}\n{PlayScreen.Describe()}");
            return;
        }
        Console.WriteLine($"play: ok {Describe(_index)}");
        if (++_index == _script.Steps.Count) End(0, $"play: all {_script.Steps.Count} steps passed");
    }

    /// <summary>Ends the run when the window closed or the frame limit came first: the steps left count as failed.</summary>
    public void Stopped(string why)
    {
        if (ExitCode.HasValue) return;
        End(1, $"play: FAILED {Position}: {why} before the step finished\n{PlayScreen.Describe()}");
    }

    private void End(int code, string message)
    {
        ExitCode = code;
        Report = message;
        InputSimulation.Stop();
        if (code == 0) Console.WriteLine(message);
        else Console.Error.WriteLine(message);
        Application.Quit();
    }

    private string Describe(int index)
    {
        var s = _script.Steps[index];
        return $"step {index + 1}/{_script.Steps.Count} ({_script.FileName}:{s.Line}: {s.Source})";
    }

    private static double Now => Time.realtimeSinceStartup;

    private IEnumerator Run(PlayStep s) => s.Kind switch
    {
        PlayStepKind.WaitVisible => WaitFor(s, shown: true),
        PlayStepKind.WaitGone => WaitFor(s, shown: false),
        PlayStepKind.Click => Click(s),
        PlayStepKind.Type => TypeInto(s),
        PlayStepKind.Key => Key(s),
        PlayStepKind.Drag => Drag(s),
        PlayStepKind.Scroll => Scroll(s),
        PlayStepKind.Press => Press(s),
        PlayStepKind.Release => Release(),
        PlayStepKind.TwoFingers => TwoFingers(s),
        PlayStepKind.WaitFrames => WaitFrames(s.Frames),
        PlayStepKind.WaitSeconds => WaitSeconds(s.Number),
        PlayStepKind.Screenshot => Once(() => Screenshot(s.Text)),
        PlayStepKind.DumpUi => Once(() => UiDump.Write(s.Text) ? null : $"the UI dump '{s.Text}' could not be written (see the log)"),
        PlayStepKind.ExpectText or PlayStepKind.ExpectVisible => Once(() => PlayScreen.FindShown(s.Target) != null ? null : $"{s.Target} is not visible"),
        _ => throw new InvalidOperationException("no runner for " + s.Kind),
    };

    private IEnumerator Once(Func<string> check)
    {
        _failure = check();
        yield break;
    }

    private IEnumerator WaitFor(PlayStep s, bool shown)
    {
        double deadline = Now + s.Timeout;
        while ((PlayScreen.FindShown(s.Target) != null) != shown)
        {
            if (Now >= deadline)
            {
                _failure = $"{s.Target} {(shown ? "not visible" : "still visible")} after {Seconds(s.Timeout)}";
                yield break;
            }
            yield return null;
        }
    }

    // Waits until the target is visible and a touch on it would reach it (nothing lies over it), then gives its touch point.
    private IEnumerator Reach(PlayStep s, Action<GameObject, Vector2> found)
    {
        double deadline = Now + s.Timeout;
        while (true)
        {
            var go = PlayScreen.FindTouchable(s.Target);
            string why;
            if (go == null) why = "not on the screen";
            else if (!PlayScreen.TouchPoint(go, out var at)) why = "visible but masked away";
            else
            {
                var hit = PlayScreen.HitAt(at);
                if (PlayScreen.Reaches(hit, go)) { found(go, at); yield break; }
                why = hit == null ? "visible, but a touch on it reaches nothing (no event system or ray caster takes it)"
                                  : $"covered: a touch at ({at.X:F0}, {at.Y:F0}) lands on {UiDump.PathOf(hit)}";
            }
            if (Now >= deadline)
            {
                _failure = $"{s.Target} {why} after {Seconds(s.Timeout)}";
                yield break;
            }
            yield return null;
        }
    }

    private IEnumerator Click(PlayStep s)
    {
        Vector2 at = default;
        var reach = Reach(s, (_, p) => at = p);
        while (reach.MoveNext()) yield return null;
        if (_failure != null) yield break;
        var tap = Tap(at);
        while (tap.MoveNext()) yield return null;
    }

    // Pointer over the point, press, release: the event system sees enter, down, up and click.
    private static IEnumerator Tap(Vector2 at)
    {
        InputSimulation.MovePointer(at);
        yield return null;
        InputSimulation.SetButton(0, true);
        yield return null;
        InputSimulation.SetButton(0, false);
        yield return null;
    }

    private IEnumerator TypeInto(PlayStep s)
    {
        var click = Click(s);
        while (click.MoveNext()) yield return null;
        if (_failure != null) yield break;
        // One character (with its surrogate or combining marks) per frame, as keys are typed.
        var e = StringInfo.GetTextElementEnumerator(s.Text);
        while (e.MoveNext())
        {
            InputSimulation.Type(e.GetTextElement());
            yield return null;
        }
        yield return null;
    }

    private static IEnumerator Key(PlayStep s)
    {
        foreach (var m in s.Modifiers) InputSimulation.SetKey(m, true);
        InputSimulation.SetKey(s.Key, true);
        yield return null;
        InputSimulation.SetKey(s.Key, false);
        foreach (var m in s.Modifiers) InputSimulation.SetKey(m, false);
        yield return null;
    }

    private IEnumerator Drag(PlayStep s)
    {
        Vector2 from = default;
        var reach = Reach(s, (_, p) => from = p);
        while (reach.MoveNext()) yield return null;
        if (_failure != null) yield break;
        InputSimulation.MovePointer(from);
        foreach (var m in s.Modifiers) InputSimulation.SetKey(m, true);
        yield return null;
        InputSimulation.SetButton(0, true);
        yield return null;
        var by = new Vector2(s.Dx, s.Dy);
        for (int i = 1; i <= DragFrames; i++)
        {
            InputSimulation.MovePointer(from + by * i / DragFrames);
            yield return null;
        }
        // Held still before letting go, so the release is a drop rather than a fling.
        yield return null;
        yield return null;
        InputSimulation.SetButton(0, false);
        yield return null;
        foreach (var m in s.Modifiers) InputSimulation.SetKey(m, false);
    }

    // Two simulated fingers 100 pixels apart around the target: moved together by (Dx, Dy) while their distance grows
    // by Spread, over the drag's frames, then lifted.
    private IEnumerator TwoFingers(PlayStep s)
    {
        Vector2 at = default;
        var reach = Reach(s, (_, p) => at = p);
        while (reach.MoveNext()) yield return null;
        if (_failure != null) yield break;
        var half = new Vector2(50, 0);
        InputSimulation.SetTouch(1, at - half);
        InputSimulation.SetTouch(2, at + half);
        yield return null;
        var by = new Vector2(s.Dx, s.Dy);
        for (int i = 1; i <= DragFrames; i++)
        {
            var centre = at + by * i / DragFrames;
            var apart = half + new Vector2(s.Spread / 2 * i / DragFrames, 0);
            InputSimulation.SetTouch(1, centre - apart);
            InputSimulation.SetTouch(2, centre + apart);
            yield return null;
        }
        InputSimulation.ReleaseTouch(1);
        InputSimulation.ReleaseTouch(2);
        yield return null;
        yield return null;
    }

    // Pointer over the target and pressed; it stays down (a hold) until a release step.
    private IEnumerator Press(PlayStep s)
    {
        var hover = Hover(s);
        while (hover.MoveNext()) yield return null;
        if (_failure != null) yield break;
        InputSimulation.SetButton(0, true);
        yield return null;
    }

    // Waits until the target can be reached, then rests the pointer over its middle for a frame.
    private IEnumerator Hover(PlayStep s)
    {
        Vector2 at = default;
        var reach = Reach(s, (_, p) => at = p);
        while (reach.MoveNext()) yield return null;
        if (_failure != null) yield break;
        InputSimulation.MovePointer(at);
        yield return null;
    }

    private static IEnumerator Release()
    {
        InputSimulation.SetButton(0, false);
        yield return null;
    }

    private IEnumerator Scroll(PlayStep s)
    {
        var hover = Hover(s);
        while (hover.MoveNext()) yield return null;
        if (_failure != null) yield break;
        InputSimulation.Scroll(new Vector2(0, (float)s.Number));
        yield return null;
        yield return null;
    }

    private static IEnumerator WaitFrames(int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
    }

    private static IEnumerator WaitSeconds(double seconds)
    {
        double until = Time.unscaledTime + seconds;
        while (Time.unscaledTime < until) yield return null;
    }

    private string Screenshot(string path)
    {
        if (_backend.IsHeadless)
        {
            Console.WriteLine($"play: screenshot '{path}' skipped: a headless run draws nothing");
            return null;
        }
        return _backend.SaveScreenshot(path) ? null : $"the screenshot '{path}' could not be written (see the log)";
    }

    private static string Seconds(double s) => s.ToString("0.###", CultureInfo.InvariantCulture) + " s";
}
