using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace Host.Tests.ui;

/// <summary>A bare world for host utilities that need no scripts: frames of 0.1 s and the engine log captured.</summary>
public sealed class HostWorld : IDisposable
{
    public readonly EngineLoop Loop;
    public readonly List<(LogLevel level, string text)> Lines = new();

    public HostWorld()
    {
        World.Reset();
        Time.Reset();
        Time.fixedStep = 0.1f;
        Engine.Input.Input.Reset();
        HostState.Reset();
        EngineLog.ConsoleEnabled = false;
        EngineLog.Filter = LogLevel.Message;
        EngineLog.LineWritten += OnLine;
        Loop = new EngineLoop(new NullBackend()) { Throttle = false };
    }

    private void OnLine(LogLevel level, string text)
    {
        lock (Lines) Lines.Add((level, text));
    }

    /// <summary>Runs n frames.</summary>
    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame();
    }

    /// <summary>The lines written at the level.</summary>
    public string[] At(LogLevel level)
    {
        lock (Lines) return Lines.Where(l => l.level == level).Select(l => l.text).ToArray();
    }

    public void Dispose()
    {
        EngineLog.LineWritten -= OnLine;
        Engine.Input.Input.Reset();
        World.Reset();
        Time.Reset();
        EngineLog.ConsoleEnabled = true;
    }
}
