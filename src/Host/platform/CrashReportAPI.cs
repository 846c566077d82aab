using Engine.Core;

namespace Host;

/// <summary>Crash reporting for host and scripts; until the crash-reporting service is wired, reports go to the engine log.</summary>
public static class CrashReportAPI
{
    /// <summary>Reports an exception named name with its message and stack text, each prefixed with the channel tag.</summary>
    public static void Log(string name, string message, string stackTrack)
    {
        string tag = ConfigManager.GetMajorChannelId() + "_" + ConfigManager.GetMinorChannelId() + "    ";
        string m = string.IsNullOrEmpty(message) ? message : tag + message;
        string s = string.IsNullOrEmpty(stackTrack) ? stackTrack : tag + stackTrack;
        EngineLog.Error("CRASHREPORT: " + name + ": " + m + (string.IsNullOrEmpty(s) || s == m ? "" : "\n" + s));
    }
}
