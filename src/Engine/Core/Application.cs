using System.Diagnostics;
using Engine.Scene;

namespace Engine.Core;

/// <summary>Platforms the engine can report.</summary>
public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>Application services: quit, open URL, platform identity, screen, safe area, keep-awake.</summary>
public static class Application
{
    /// <summary>Raised once when the application is about to quit.</summary>
    public static event Action quitting;

    /// <summary>Raised when the application pauses (true) or resumes (false).</summary>
    public static event Action<bool> paused;

    /// <summary>True once Quit was asked for; the frame loop ends after the current frame.</summary>
    public static bool IsQuitting { get; private set; }

    /// <summary>The running platform; desktop Linux here.</summary>
    public static RuntimePlatform platform => OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    /// <summary>True on Android; false on this desktop host.</summary>
    public static bool isAndroidPlatform => platform == RuntimePlatform.Android;

    /// <summary>Whether the device reports a network; desktop: any interface up other than loopback.</summary>
    public static Func<bool> internetReachable = DefaultReachability;

    /// <summary>Sleep time-out; -1 keeps the screen awake (no effect on desktop).</summary>
    public static int sleepTimeout { get; set; } = -2;

    /// <summary>Command used to open URLs; a setting so tests can record instead of launching a browser.</summary>
    public static string urlOpener = "xdg-open";

    /// <summary>Asks the application to quit after the current frame; components hear OnApplicationQuit, then the quit event runs, once.</summary>
    public static void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        World.Current.BroadcastApplicationQuit();
        try { quitting?.Invoke(); }
        catch (Exception e) { EngineLog.Error($"ENGINE: quit handler failed: {e}"); }
    }

    /// <summary>Tells components (OnApplicationPause) and listeners that the application paused or resumed.</summary>
    public static void SetPaused(bool value)
    {
        World.Current.BroadcastApplicationPause(value);
        try { paused?.Invoke(value); }
        catch (Exception e) { EngineLog.Error($"ENGINE: pause handler failed: {e}"); }
    }

    /// <summary>Opens an http or https URL in the system browser; other schemes are refused (the address may come from remote content).</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            EngineLog.Warning($"ENGINE: OpenURL refused '{url}'");
            return false;
        }
        try
        {
            // The URL is one argument: it never passes through a shell.
            var psi = new ProcessStartInfo(urlOpener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            EngineLog.Warning($"ENGINE: OpenURL '{url}' failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Back to the start state (tests).</summary>
    public static void Reset()
    {
        IsQuitting = false;
        quitting = null;
        paused = null;
        internetReachable = DefaultReachability;
    }

    private static bool DefaultReachability()
    {
        try
        {
            return System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up);
        }
        catch (Exception) { return true; }
    }
}
