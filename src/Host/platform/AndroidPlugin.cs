using System.Net.NetworkInformation;
using Engine.Core;
using Lua.Binding;

namespace Host;

/// <summary>The game's own device plugin: API level, network hardware address and a modal dialog; on the desktop these come from the settings, the machine and an in-game dialog.</summary>
public static class AndroidPlugin
{
    /// <summary>The address reported when no interface has one (what the phone platform reports when it hides the address).</summary>
    public const string FALLBACK_MAC_ADDRESS = "02:00:00:00:00:00";

    /// <summary>The API level the desktop reports (the "AndroidApiLevel" setting; 0: not Android).</summary>
    [LuaReadOnly] public static int configuredApiLevel;

    /// <summary>The cached API level; -1 until first asked.</summary>
    [LuaReadOnly] public static int apiLevel = -1;

    /// <summary>How many times the level was read (tests: once per process).</summary>
    [LuaReadOnly] public static int apiLevelReads;

    static AndroidPlugin() => HostState.Join(typeof(AndroidPlugin));

    /// <summary>The API level, read once and cached.</summary>
    public static int GetAPILevel()
    {
        if (apiLevel >= 0) return apiLevel;
        apiLevelReads++;
        apiLevel = Math.Max(0, configuredApiLevel);
        return apiLevel;
    }

    /// <summary>True from Android 9 (API level 28) on.</summary>
    public static bool IsAndroidP_OrNewer() => GetAPILevel() > 27;

    /// <summary>The hardware address of the first active interface other than loopback, as "AA:BB:CC:DD:EE:FF"; the fallback when there is none.</summary>
    public static string GetMacAddress()
    {
        try
        {
            foreach (var n in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (n.OperationalStatus != OperationalStatus.Up || n.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                var bytes = n.GetPhysicalAddress().GetAddressBytes();
                if (bytes.Length == 6 && bytes.Any(b => b != 0)) return string.Join(":", bytes.Select(b => b.ToString("X2")));
            }
        }
        catch (NetworkInformationException e) { EngineLog.Warning("[AndroidPlugin] GetMacAddress: " + e.Message); }
        return FALLBACK_MAC_ADDRESS;
    }

    /// <summary>Shows a modal dialog over the game with one button; its click writes "clicked" to the log and closes it.</summary>
    public static void ShowDialog(string title, string message, string okButtonName) =>
        PluginDialog.Show(title ?? "", message ?? "", string.IsNullOrEmpty(okButtonName) ? "OK" : okButtonName, () => EngineLog.Message("clicked"));
}
