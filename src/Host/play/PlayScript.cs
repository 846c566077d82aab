using System.Globalization;
using System.Text;
using Engine.Input;

namespace Host;

/// <summary>
/// A step file: one step per line, "#" starts a comment line. A target is a scene path (UIRoot/Panel_Login/btn_login)
/// or a quoted text ("登录"; \" and \\ inside). "include FILE" inlines another step file of the same folder (shared
/// openings such as a login). Parsing checks every line before anything runs.
/// </summary>
public sealed class PlayScript
{
    /// <summary>Seconds a wait or a search for a target may take unless the file says otherwise.</summary>
    public const double DefaultTimeout = 10;

    /// <summary>Longest time-out or wait accepted (a typo must not hang a run for days).</summary>
    public const double MaxSeconds = 3600;

    /// <summary>Deepest chain of includes (a file including itself ends here).</summary>
    public const int MaxIncludeDepth = 8;

    /// <summary>Most frames a wait-frames step may wait.</summary>
    public const int MaxFrames = 1_000_000;

    /// <summary>The file the steps came from (for reports).</summary>
    public readonly string FileName;

    /// <summary>The steps in order.</summary>
    public readonly IReadOnlyList<PlayStep> Steps;

    private PlayScript(string fileName, List<PlayStep> steps)
    {
        FileName = fileName;
        Steps = steps;
    }

    /// <summary>Reads and parses a step file; throws InvalidDataException naming the file and line of the first bad step.</summary>
    public static PlayScript Load(string path)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path));
        return Parse(Read(path), Path.GetFileName(path), name => Read(IncludePath(dir, name)));
    }

    /// <summary>Parses the text of a step file; includes are read through readInclude (none allowed without it).</summary>
    public static PlayScript Parse(string text, string fileName, Func<string, string> readInclude = null)
    {
        var steps = new List<PlayStep>();
        double timeout = DefaultTimeout;
        Append(steps, text, fileName, readInclude, ref timeout, 0);
        if (steps.Count == 0) throw new InvalidDataException($"play: {fileName} has no steps");
        return new PlayScript(fileName, steps);
    }

    private static void Append(List<PlayStep> steps, string text, string fileName, Func<string, string> readInclude, ref double timeout, int depth)
    {
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            try
            {
                if (line.StartsWith("include ", StringComparison.Ordinal) || line == "include")
                {
                    string name = line.Length > 8 ? line[8..].Trim() : "";
                    if (name.Length == 0) throw new FormatException("needs a file: include FILE");
                    if (readInclude == null) throw new FormatException("includes are read only from step files on disk");
                    if (depth >= MaxIncludeDepth) throw new FormatException($"includes nest deeper than {MaxIncludeDepth} (an include cycle?)");
                    Append(steps, readInclude(name), name, readInclude, ref timeout, depth + 1);
                    continue;
                }
                var step = ParseLine(line, ref timeout);
                if (step == null) continue;
                step.Line = i + 1;
                step.Source = depth == 0 ? line : $"{fileName}: {line}";
                steps.Add(step);
            }
            catch (FormatException e)
            {
                throw new InvalidDataException($"play: {fileName}:{i + 1}: {e.Message} (in '{line}')");
            }
        }
    }

    private static string Read(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InvalidDataException($"play: cannot read the step file '{path}': {e.Message}");
        }
    }

    // Includes stay in the including file's folder: a plain file name, no path.
    private static string IncludePath(string dir, string name)
    {
        if (name != Path.GetFileName(name) || name is "." or "..")
            throw new InvalidDataException($"play: include '{name}' must be a file name in the same folder");
        return Path.Combine(dir, name);
    }

    // One line; null for a setting ("timeout") that makes no step of its own.
    private static PlayStep ParseLine(string line, ref double timeout)
    {
        var words = Tokens(line);
        string verb = words[0].Value;
        var args = words.GetRange(1, words.Count - 1);
        var s = new PlayStep { Timeout = timeout };
        switch (verb)
        {
            case "timeout":
                Count(args, 1, 1, "timeout SECONDS");
                timeout = Seconds(args[0]);
                return null;
            case "wait-visible":
            case "wait-gone":
                Count(args, 1, 2, verb + " PATH|\"text\" [SECONDS]");
                s.Kind = verb == "wait-visible" ? PlayStepKind.WaitVisible : PlayStepKind.WaitGone;
                s.Target = Target(args[0]);
                if (args.Count == 2) s.Timeout = Seconds(args[1]);
                return s;
            case "click":
                Count(args, 1, 1, "click PATH|\"text\"");
                s.Kind = PlayStepKind.Click;
                s.Target = Target(args[0]);
                return s;
            case "type":
                if (args.Count < 2) throw new FormatException("needs a target and a text: type PATH|\"text\" TEXT");
                s.Kind = PlayStepKind.Type;
                s.Target = Target(args[0]);
                // One quoted text is taken as it is; otherwise the rest of the line, spaces included.
                s.Text = args.Count == 2 && args[1].Quoted ? args[1].Value : line[args[1].Start..].TrimEnd();
                if (s.Text.Length == 0) throw new FormatException("nothing to type");
                return s;
            case "key":
                Count(args, 1, 1, "key NAME (Return, Escape, F5, Ctrl+A, ...)");
                s.Kind = PlayStepKind.Key;
                (s.Key, s.Modifiers) = KeyChord(args[0].Value);
                return s;
            case "drag":
                Count(args, 3, 4, "drag PATH|\"text\" DX DY [Ctrl|Shift|Alt]");
                Movement(s, PlayStepKind.Drag, args);
                // Keys held through the drag (Ctrl + drag pinches, Shift + drag pans).
                if (args.Count == 4) s.Modifiers = new[] { KeyName(args[3].Value) };
                return s;
            case "two-fingers":
                Count(args, 4, 4, "two-fingers PATH|\"text\" DX DY SPREAD");
                Movement(s, PlayStepKind.TwoFingers, args);
                s.Spread = (float)Number(args[3], "SPREAD");
                return s;
            case "scroll":
                Count(args, 2, 2, "scroll PATH|\"text\" AMOUNT");
                s.Kind = PlayStepKind.Scroll;
                s.Target = Target(args[0]);
                s.Number = Number(args[1], "AMOUNT");
                return s;
            case "wait-frames":
                Count(args, 1, 1, "wait-frames N");
                s.Kind = PlayStepKind.WaitFrames;
                if (!int.TryParse(args[0].Value, NumberStyles.None, CultureInfo.InvariantCulture, out s.Frames) || s.Frames > MaxFrames)
                    throw new FormatException($"wait-frames needs a whole number of frames up to {MaxFrames}, not '{args[0].Value}'");
                return s;
            case "wait-seconds":
                Count(args, 1, 1, "wait-seconds SECONDS");
                s.Kind = PlayStepKind.WaitSeconds;
                s.Number = Seconds(args[0]);
                return s;
            case "screenshot":
            case "dump-ui":
                Count(args, 1, 1, verb + " FILE");
                s.Kind = verb == "screenshot" ? PlayStepKind.Screenshot : PlayStepKind.DumpUi;
                s.Text = args[0].Value;
                return s;
            case "expect-text":
                Count(args, 1, 1, "expect-text \"text\"");
                if (!args[0].Quoted) throw new FormatException("expect-text needs its text in double quotes");
                s.Kind = PlayStepKind.ExpectText;
                s.Target = new PlayTarget(null, args[0].Value);
                return s;
            case "expect-visible":
                Count(args, 1, 1, "expect-visible PATH|\"text\"");
                s.Kind = PlayStepKind.ExpectVisible;
                s.Target = Target(args[0]);
                return s;
            case "press":
                Count(args, 1, 1, "press PATH|\"text\"");
                s.Kind = PlayStepKind.Press;
                s.Target = Target(args[0]);
                return s;
            case "release":
                Count(args, 0, 0, "release");
                s.Kind = PlayStepKind.Release;
                return s;
            default:
                throw new FormatException($"unknown step '{verb}' (steps: wait-visible, wait-gone, click, type, key, drag, two-fingers, scroll, press, release, wait-frames, wait-seconds, screenshot, dump-ui, expect-text, expect-visible, timeout, include)");
        }
    }

    private readonly record struct Token(string Value, bool Quoted, int Start);

    // Words split at blanks; a double-quoted word keeps its blanks and takes \" and \\ as escapes.
    private static List<Token> Tokens(string line)
    {
        var list = new List<Token>();
        int i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i])) { i++; continue; }
            int start = i;
            if (line[i] != '"')
            {
                while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
                list.Add(new Token(line[start..i], false, start));
                continue;
            }
            var sb = new StringBuilder();
            i++;
            bool closed = false;
            while (i < line.Length)
            {
                char c = line[i++];
                if (c == '"') { closed = true; break; }
                if (c == '\\' && i < line.Length && line[i] is '"' or '\\') c = line[i++];
                sb.Append(c);
            }
            if (!closed) throw new FormatException("a quoted text is not closed");
            if (i < line.Length && !char.IsWhiteSpace(line[i])) throw new FormatException("a quoted text must be followed by a blank");
            list.Add(new Token(sb.ToString(), true, start));
        }
        return list;
    }

    // A step that moves over a target: the target, then DX and DY.
    private static void Movement(PlayStep s, PlayStepKind kind, List<Token> args)
    {
        s.Kind = kind;
        s.Target = Target(args[0]);
        s.Dx = (float)Number(args[1], "DX");
        s.Dy = (float)Number(args[2], "DY");
    }

    private static void Count(List<Token> args, int min, int max, string usage)
    {
        if (args.Count < min || args.Count > max) throw new FormatException("usage: " + usage);
    }

    private static PlayTarget Target(Token t)
    {
        if (t.Quoted)
        {
            if (t.Value.Length == 0) throw new FormatException("an empty text matches everything; name a text");
            return new PlayTarget(null, t.Value);
        }
        string path = t.Value.Trim('/');
        if (path.Length == 0 || path.Contains("//")) throw new FormatException($"'{t.Value}' is not a scene path (Root/Child/...)");
        return new PlayTarget(path, null);
    }

    private static double Number(Token t, string what)
    {
        if (!double.TryParse(t.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v) || Math.Abs(v) > 1e6)
            throw new FormatException($"{what} must be a number, not '{t.Value}'");
        return v;
    }

    // Seconds, optionally written with a trailing "s" ("2.5s").
    private static double Seconds(Token t)
    {
        string v = t.Value.EndsWith('s') ? t.Value[..^1] : t.Value;
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s < 0 || s > MaxSeconds)
            throw new FormatException($"'{t.Value}' is not a number of seconds from 0 to {MaxSeconds}");
        return s;
    }

    private static readonly Dictionary<string, KeyCode> KeyAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Enter"] = KeyCode.Return, ["Esc"] = KeyCode.Escape, ["Back"] = KeyCode.Escape,
        ["Ctrl"] = KeyCode.LeftControl, ["Control"] = KeyCode.LeftControl, ["Shift"] = KeyCode.LeftShift, ["Alt"] = KeyCode.LeftAlt,
        ["Left"] = KeyCode.LeftArrow, ["Right"] = KeyCode.RightArrow, ["Up"] = KeyCode.UpArrow, ["Down"] = KeyCode.DownArrow,
    };

    /// <summary>A key name ("Return", "F5", "A", "7", "Esc") or a chord ("Ctrl+A", "Shift+Tab").</summary>
    public static (KeyCode Key, KeyCode[] Modifiers) KeyChord(string text)
    {
        var parts = text.Split('+');
        var keys = new KeyCode[parts.Length];
        for (int i = 0; i < parts.Length; i++) keys[i] = KeyName(parts[i]);
        return (keys[^1], keys[..^1]);
    }

    private static KeyCode KeyName(string name)
    {
        if (KeyAliases.TryGetValue(name, out var k)) return k;
        if (name.Length == 1 && name[0] is >= '0' and <= '9') return KeyCode.Alpha0 + (name[0] - '0');
        if (name.Length > 0 && char.IsLetter(name[0]) && Enum.TryParse(name, true, out k) && k is > KeyCode.None and < KeyCode.Count) return k;
        throw new FormatException($"unknown key '{name}' (names: Return, Escape, Backspace, Tab, Space, arrows, Home, End, A-Z, 0-9, F1-F12; Ctrl+, Shift+, Alt+)");
    }

    /// <summary>A text in double quotes with its quotes and backslashes escaped.</summary>
    public static string Quote(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
