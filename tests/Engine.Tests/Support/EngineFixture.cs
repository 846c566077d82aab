using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests.Support;

/// <summary>A fresh world, clock and log capture per test; frames advance by a fixed step.</summary>
public abstract class EngineTest : IDisposable
{
    public const float Step = 0.1f;

    protected readonly World world;
    protected readonly NullBackend backend = new();
    protected readonly EngineLoop loop;
    protected readonly List<string> errors = new();
    protected readonly List<string> warnings = new();
    private readonly Action<LogLevel, string> _listener;

    protected EngineTest()
    {
        world = World.Reset();
        Time.Reset();
        Time.fixedStep = Step;
        Engine.Input.Input.Reset();
        Application.Reset();
        Screen.SetSize(1280, 720); // tests that resize the screen would otherwise move every later test's canvases
        EngineLog.ConsoleEnabled = false;
        EngineLog.Filter = LogLevel.Message;
        _listener = (level, text) =>
        {
            if (level == LogLevel.Error) lock (errors) errors.Add(text);
            else if (level == LogLevel.Warning) lock (warnings) warnings.Add(text);
        };
        EngineLog.LineWritten += _listener;
        Probe.Journal.Clear();
        loop = new EngineLoop(backend) { Throttle = false };
    }

    /// <summary>Runs n frames.</summary>
    protected void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) loop.RunFrame();
    }

    public virtual void Dispose()
    {
        EngineLog.LineWritten -= _listener;
        World.Reset();
        Time.Reset();
        EngineLog.ConsoleEnabled = true;
    }
}

/// <summary>Writes every life event it hears, as "name.Event", into a shared journal.</summary>
public class Probe : Component
{
    public static List<string> Journal = new();
    public Action<Probe> onAwake, onStart, onUpdate, onLateUpdate, onEnable, onDisable, onDestroy;
    public string label;

    private string Tag => label ?? name;
    private void Note(string e) => Journal.Add(Tag + "." + e);

    protected internal override void Awake() { Note("Awake"); onAwake?.Invoke(this); }
    protected internal override void OnEnable() { Note("OnEnable"); onEnable?.Invoke(this); }
    protected internal override void Start() { Note("Start"); onStart?.Invoke(this); }
    protected internal override void Update() { Note("Update"); onUpdate?.Invoke(this); }
    protected internal override void LateUpdate() { Note("LateUpdate"); onLateUpdate?.Invoke(this); }
    protected internal override void OnDisable() { Note("OnDisable"); onDisable?.Invoke(this); }
    protected internal override void OnDestroy() { Note("OnDestroy"); onDestroy?.Invoke(this); }
    protected internal override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
    protected internal override void OnApplicationQuit() => Note("Quit");

    /// <summary>Journal lines starting with the prefix, then the journal is cleared.</summary>
    public static string[] Take(string prefix = "")
    {
        var r = Journal.Where(l => l.StartsWith(prefix)).ToArray();
        Journal.Clear();
        return r;
    }
}
