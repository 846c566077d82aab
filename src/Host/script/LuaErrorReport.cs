using Engine.Core;
using Lua.Binding;

namespace Host;

/// <summary>The report of a Lua error before it is raised to the host: the scripts' popup, the log and the crash report; never the guest key or the login token.</summary>
internal static class LuaErrorReport
{
    private static bool reporting;

    static LuaErrorReport() => HostState.Join(typeof(LuaErrorReport));

    /// <summary>Reports ex for host when host is the registered instance and the scripts defined the five report functions.</summary>
    public static void Report(LuaManager host, LuaException ex)
    {
        // Scripts stopped because the application is closing did nothing wrong; the watchdog said why once.
        if (host == null || LuaManager.Instance != host || ScriptWatchdog.IsInterrupting) return;
        if (host.IsInGameScene == null || host.GetGuestKey == null || host.GetLoginToken == null
            || host.GetPlayerUid == null || host.ShowExceptionPopupWindow == null) return;
        // A script error inside the report itself (the uid lookup, the popup) is logged, never reported again.
        if (reporting) return;
        reporting = true;
        try
        {
            string header = Header(PlayerUid(host));
            try { host.ShowExceptionPopupWindow(); }
            catch (LuaException e) { EngineLog.Error("SCRIPT: ShowExceptionPopupWindow failed: " + e.Message); }
            RememberSecrets(host);
            Log.Error(header);
            Log.Error(ReportScrubber.Scrub(ex.Message));
            CrashReportAPI.Log("LuaException", header + ex.Message, header + ex.Message);
        }
        finally { reporting = false; }
    }

    /// <summary>Player id, client revision and design revision, each followed by four spaces (revisions empty in the editor).</summary>
    public static string Header(string playerUid)
    {
        string client = Main.isEditor ? "" : ConfigManager.ClientRevision();
        string design = Main.isEditor ? "" : ConfigManager.DesignRevision();
        return playerUid + "    " + client + "    " + design + "    ";
    }

    // The report must not carry them; they are asked for here, on the main thread, where the scripts can answer.
    private static void RememberSecrets(LuaManager host)
    {
        try { ReportScrubber.Remember(host.GetGuestKey(), host.GetLoginToken()); }
        catch (LuaException e) { EngineLog.Error("SCRIPT: GetGuestKey or GetLoginToken failed: " + e.Message); }
    }

    private static string PlayerUid(LuaManager host)
    {
        try { return host.GetPlayerUid() ?? "nullPlayerUid"; }
        catch (LuaException e)
        {
            EngineLog.Error("SCRIPT: GetPlayerUid failed: " + e.Message);
            return "nullPlayerUid";
        }
    }
}
