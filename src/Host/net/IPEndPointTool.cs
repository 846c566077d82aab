using System.Net;
using Engine.Core;

namespace ClientNet;

/// <summary>Static address utilities of the client socket.</summary>
public static class IPEndPointTool
{
    /// <summary>Parses a numeric IPv4 or IPv6 address; anything else is an error raised to the caller.</summary>
    public static IPEndPoint GetIPEndPoint(string ip, int port)
    {
        if (!IPAddress.TryParse(ip, out IPAddress address))
            throw new FormatException("ClientSocket: \"" + ip + "\" is not an IPv4 or IPv6 address.");
        return new IPEndPoint(address, port);
    }

    /// <summary>The platform's IPv6 translation as "address&amp;&amp;family"; this system has none, so the host comes back as IPv4.</summary>
    public static string GetIPv6(string host) => host + "&&ipv4";

    /// <summary>The address to connect to: the IPv6 translation when the platform gives one, else the input.</summary>
    public static void GetIP(string serverIp, out string newServerIp)
    {
        newServerIp = serverIp;
        try
        {
            string answer = GetIPv6(serverIp);
            if (string.IsNullOrEmpty(answer)) return;
            string[] parts = answer.Split("&&");
            if (parts.Length >= 2 && parts[1] == "ipv6") newServerIp = parts[0];
        }
        catch (Exception e)
        {
            EngineLog.Error("GetIPv6 error:" + e);
        }
    }
}
