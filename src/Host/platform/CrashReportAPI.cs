using Engine.Core;
using Lua.Binding;
using Sentry;
using Sentry.Protocol;

namespace Host;

/// <summary>Crash reporting for host and scripts over the crash-reporting SDK: script errors, unhandled .NET exceptions, an offline cache; reports carry the channel tag and the user id, never a secret.</summary>
public static class CrashReportAPI
{
    /// <summary>The crash-reporting application id.</summary>
    public const string APP_ID = "7c2e81a06b";

    /// <summary>True after the first Init.</summary>
    [LuaReadOnly] public static bool mInitDone;

    /// <summary>Where reports go (the "CrashReportDsn" setting); empty keeps them in the log only.</summary>
    [LuaHide] public static string Dsn = "";

    /// <summary>Where reports wait while the receiver cannot be reached; empty: "crash-reports" in the user data folder.</summary>
    [LuaHide] public static string CacheFolder = "";

    // Read-only so that a reset, which puts the writable fields back first, still finds the running SDK to close.
    private static readonly List<IDisposable> running = new();

    static CrashReportAPI() => HostState.Join(typeof(CrashReportAPI), Close);

    /// <summary>Starts the SDK once per process: debug mode from the debug-print flag, the handler of unhandled exceptions on, reports cached until sent.</summary>
    public static void Init()
    {
        if (mInitDone) return;
        mInitDone = true;
        if (string.IsNullOrEmpty(Dsn))
        {
            EngineLog.Warning("CRASHREPORT: no DSN is set; reports go to the log only");
            return;
        }
        string cache = string.IsNullOrEmpty(CacheFolder) ? UserData.Folder("crash-reports") : CacheFolder;
        try
        {
            var sdk = SentrySdk.Init(o =>
            {
                o.Dsn = Dsn;
                o.Debug = Main.isLuaDebugPrint;
                // Debug mode shows the SDK's own troubles; its step-by-step lines would bury the game's log.
                o.DiagnosticLevel = SentryLevel.Warning;
                o.Release = APP_ID + "@" + ConfigManager.ClientRevision();
                o.CacheDirectoryPath = cache;
                o.IsGlobalModeEnabled = true;
                // Past the queue's limit the SDK drops reports without a word.
                o.MaxQueueItems = 500;
                o.MaxCacheItems = 500;
                o.InitCacheFlushTimeout = TimeSpan.FromMilliseconds(200);
                o.AutoSessionTracking = false;
                o.SendDefaultPii = false;
                o.IsEnvironmentUser = false;
                o.ServerName = "";
                o.MaxBreadcrumbs = 0;
                // A script error carries its own stack text; the host's stack at the report would only cost the frame time.
                o.AttachStacktrace = false;
                // The list of loaded assemblies is most of a report's size and of its cost on the main thread.
                o.ReportAssembliesMode = ReportAssembliesMode.None;
                o.SetBeforeSend(ReportScrubber.Scrub);
            });
            lock (running) running.Add(sdk);
        }
        catch (ArgumentException e)
        {
            EngineLog.Error($"CRASHREPORT: the DSN '{Dsn}' is not usable: {e.Message}");
            return;
        }
        SentrySdk.ConfigureScope(s =>
        {
            s.SetTag("channel", ChannelTag().TrimEnd());
            s.SetTag("app_id", APP_ID);
        });
        Application.quitting += FlushAtQuit;
    }

    /// <summary>Reports an exception named name with its message and stack text, each prefixed with the channel tag.</summary>
    public static void Log(string name, string message, string stackTrack)
    {
        string tag = ChannelTag();
        string m = string.IsNullOrEmpty(message) ? message : tag + message;
        string s = string.IsNullOrEmpty(stackTrack) ? stackTrack : tag + stackTrack;
        EngineLog.Error(ReportScrubber.Scrub("CRASHREPORT: " + name + ": " + m + (string.IsNullOrEmpty(s) || s == m ? "" : "\n" + s)));
        if (!SentrySdk.IsEnabled) return;
        var e = new SentryEvent
        {
            Level = SentryLevel.Error,
            Logger = "script",
            SentryExceptions = new[]
            {
                new SentryException { Type = name, Value = m ?? "", Module = "lua", Mechanism = new Mechanism { Type = "CrashReportAPI.Log", Handled = true } },
            },
        };
        if (!string.IsNullOrEmpty(s)) e.SetExtra("stack", s);
        SentrySdk.CaptureEvent(e);
    }

    /// <summary>Later reports carry this user id (the player's id); "" removes it.</summary>
    public static void SetUserId(string userId)
    {
        if (!SentrySdk.IsEnabled) return;
        SentrySdk.ConfigureScope(s => s.User = string.IsNullOrEmpty(userId) ? new SentryUser() : new SentryUser { Id = userId });
    }

    /// <summary>Major and minor channel ids with an underscore between, then four spaces.</summary>
    public static string ChannelTag() => ConfigManager.GetMajorChannelId() + "_" + ConfigManager.GetMinorChannelId() + "    ";

    /// <summary>Waits at most timeout for the reports in flight to reach the receiver or the cache (tests, shutdown).</summary>
    [LuaHide]
    public static void Flush(TimeSpan timeout)
    {
        if (SentrySdk.IsEnabled) SentrySdk.Flush(timeout);
    }

    private static void FlushAtQuit() => Flush(TimeSpan.FromSeconds(1));

    private static void Close()
    {
        Application.quitting -= FlushAtQuit;
        IDisposable[] all;
        lock (running)
        {
            all = running.ToArray();
            running.Clear();
        }
        foreach (var s in all) s.Dispose();
    }
}
