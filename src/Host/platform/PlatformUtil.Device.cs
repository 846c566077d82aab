using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Host;

/// <summary>Device and network queries, read from this machine.</summary>
public static partial class PlatformUtil
{
    /// <summary>True when the machine has any network interface up (the engine's reachability).</summary>
    public static bool IsInternetReachable() => Application.internetReachable();

    /// <summary>True when an interface up is a mobile-data (or dial-up) link.</summary>
    public static bool IsInternetReachableViaCarrierDataNetwork() => Application.internetReachable() && AnyUp(IsCarrier);

    /// <summary>True when an interface up is a local network (cable or Wi-Fi).</summary>
    public static bool IsInternetReachableViaLocalAreaNetwork() => Application.internetReachable() && AnyUp(n => !IsCarrier(n) && n.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel));

    /// <summary>The machine's model (from the firmware tables when readable).</summary>
    public static string GetDeviceModel()
    {
        string vendor = ReadLine("/sys/devices/virtual/dmi/id/sys_vendor"), product = ReadLine("/sys/devices/virtual/dmi/id/product_name");
        string model = string.Join(" ", new[] { vendor, product }.Where(s => !string.IsNullOrEmpty(s)));
        return model.Length > 0 ? model : RuntimeInformation.OSArchitecture + " desktop";
    }

    /// <summary>The operating system's name and version.</summary>
    public static string GetOperatingSystem() => RuntimeInformation.OSDescription;

    /// <summary>Logical processors.</summary>
    public static int GetProcessorCount() => Environment.ProcessorCount;

    /// <summary>System memory in megabytes.</summary>
    public static int GetSystemMemorySize()
    {
        foreach (var line in ReadLines("/proc/meminfo"))
            if (line.StartsWith("MemTotal:", StringComparison.Ordinal) && long.TryParse(line[9..].Trim().Split(' ')[0], out long kb)) return (int)(kb / 1024);
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    /// <summary>Dedicated graphics memory in megabytes; 0 when the graphics device does not say (software drawing, shared memory).</summary>
    public static int GetGraphicsMemorySize()
    {
        try
        {
            foreach (var card in Directory.Exists("/sys/class/drm") ? Directory.GetDirectories("/sys/class/drm", "card?") : Array.Empty<string>())
                if (long.TryParse(ReadLine(Path.Combine(card, "device", "mem_info_vram_total")), out long bytes) && bytes > 0) return (int)(bytes / (1024 * 1024));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Warning("PLATFORM: cannot read the graphics memory: " + e.Message); }
        return 0;
    }

    private static bool IsCarrier(NetworkInterface n) => n.NetworkInterfaceType is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2;

    private static bool AnyUp(Func<NetworkInterface, bool> kind)
    {
        try { return NetworkInterface.GetAllNetworkInterfaces().Any(n => n.OperationalStatus == OperationalStatus.Up && kind(n)); }
        catch (NetworkInformationException e)
        {
            EngineLog.Warning("PLATFORM: cannot list the network interfaces: " + e.Message);
            return false;
        }
    }

    private static string ReadLine(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    private static IEnumerable<string> ReadLines(string path)
    {
        try { return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
    }
}
