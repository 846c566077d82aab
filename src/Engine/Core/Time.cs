using System.Diagnostics;

namespace Engine.Core;

/// <summary>Frame timing: frame count, scaled and unscaled steps, time scale, game time.</summary>
public static class Time
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    /// <summary>Frames begun since start.</summary>
    public static int frameCount { get; private set; }

    /// <summary>Scaled seconds of the last frame.</summary>
    public static float deltaTime { get; private set; }

    /// <summary>Real seconds of the last frame.</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Scaled game time in seconds.</summary>
    public static double time { get; private set; }

    /// <summary>Unscaled game time in seconds (sum of frame steps).</summary>
    public static double unscaledTime { get; private set; }

    /// <summary>Game-time speed; 0 pauses scaled time.</summary>
    public static float timeScale { get; set; } = 1f;

    /// <summary>Longest step a frame may report, so a stall does not jump the game.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Real seconds since the process started.</summary>
    public static double realtimeSinceStartup => Clock.Elapsed.TotalSeconds;

    /// <summary>Frames per second the loop aims at; -1 or 0 means as fast as possible.</summary>
    public static int targetFrameRate { get; set; } = 60;

    /// <summary>When set, every frame advances by exactly this many seconds (headless tests).</summary>
    public static float? fixedStep { get; set; }

    private static double _lastFrameStart = -1;

    /// <summary>Begins a frame: advances the counters from the real clock.</summary>
    public static void BeginFrame()
    {
        double now = realtimeSinceStartup;
        float step = fixedStep ?? (_lastFrameStart < 0 ? 0f : (float)(now - _lastFrameStart));
        _lastFrameStart = now;
        unscaledDeltaTime = Math.Min(step, fixedStep ?? maximumDeltaTime);
        deltaTime = unscaledDeltaTime * timeScale;
        unscaledTime += unscaledDeltaTime;
        time += deltaTime;
        frameCount++;
    }

    /// <summary>Back to the start state (tests).</summary>
    public static void Reset()
    {
        frameCount = 0; deltaTime = 0; unscaledDeltaTime = 0; time = 0; unscaledTime = 0;
        timeScale = 1; _lastFrameStart = -1; fixedStep = null; targetFrameRate = 60;
    }
}
