using System.Text.Json;

namespace DevServer;

/// <summary>Where the dev servers listen and what they serve; read from the host settings file, then the command line.</summary>
public sealed class DevServerOptions
{
    /// <summary>HTTP port for the channel configuration and content (0 picks a free one).</summary>
    public int HttpPort = 18080;

    /// <summary>TCP port of the sample game server (0 picks a free one).</summary>
    public int GamePort = 18090;

    /// <summary>Repository root; relative paths below are resolved against it.</summary>
    public string Root = ".";

    /// <summary>The channel-configuration document served to the host.</summary>
    public string ChannelsConfigPath = "sample/config/ChannelsConfig.json";

    /// <summary>The built content folder (catalog, hash file, bundles).</summary>
    public string ContentPath = "sample/build/content";

    /// <summary>Resolves a path against <see cref="Root"/>.</summary>
    public string Resolve(string path) => Path.IsPathRooted(path) ? path : Path.GetFullPath(Path.Combine(Root, path));

    /// <summary>Reads the "DevServer" section of the host settings file, then command-line overrides.</summary>
    public static DevServerOptions Parse(string[] args)
    {
        var o = new DevServerOptions();
        string settings = null;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--settings") settings = args[i + 1];
            if (args[i] == "--root") o.Root = args[i + 1];
        }
        if (settings != null) o.ReadSettings(settings);
        for (int i = 0; i < args.Length - 1; i++)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--http-port": o.HttpPort = ParsePort(args[i], v); break;
                case "--game-port": o.GamePort = ParsePort(args[i], v); break;
                case "--channels-config": o.ChannelsConfigPath = v; break;
                case "--content": o.ContentPath = v; break;
            }
        }
        CheckPort("HttpPort", o.HttpPort);
        CheckPort("GamePort", o.GamePort);
        return o;
    }

    private static int ParsePort(string option, string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port)
            ? port : throw new ArgumentException($"{option} needs a port number (0 picks a free one), got '{text}'");

    private static void CheckPort(string name, int port)
    {
        if (port is < 0 or > 65535) throw new ArgumentException($"{name} {port} is not a port (0..65535; 0 picks a free one)");
    }

    private void ReadSettings(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        if (!doc.RootElement.TryGetProperty("DevServer", out var s)) return;
        if (s.TryGetProperty("HttpPort", out var p)) HttpPort = p.GetInt32();
        if (s.TryGetProperty("GamePort", out var g)) GamePort = g.GetInt32();
        if (s.TryGetProperty("ChannelsConfigPath", out var c)) ChannelsConfigPath = c.GetString();
        if (s.TryGetProperty("ContentPath", out var ct)) ContentPath = ct.GetString();
    }
}
