using System.Text.Json;

namespace Host;

/// <summary>Deployment values from the settings file shipped with the host, overridable on the command line.</summary>
public sealed class HostSettings
{
    /// <summary>Channel-configuration servers, tried in order; each ends with "/".</summary>
    public string[] ChannelsConfigDomainList = { "http://127.0.0.1:18080/", "http://127.0.0.1:18080/" };

    /// <summary>Base64 SubjectPublicKeyInfo of the key that signs content catalogs.</summary>
    public string ContentSigningPublicKey = "";

    /// <summary>The user data folder; empty means the per-user default.</summary>
    public string UserData = "";

    public int WindowWidth = 1280, WindowHeight = 720;
    public string WindowTitle = "Three Kingdoms";

    /// <summary>Simulated notch (left, top, right, bottom) in pixels, for checking safe-area adaptation.</summary>
    public int[] SafeAreaInsets = { 0, 0, 0, 0 };

    /// <summary>Memory a game-server connection's received frames may hold until the scripts take them with Update; past it the connection closes.</summary>
    public long NetReceivedFrameBytes = ClientNet.NetLimits.DEFAULT_RECEIVED_FRAME_BYTES;

    /// <summary>Memory a game-server connection's unsent frames may hold; past it the connection closes.</summary>
    public long NetUnsentFrameBytes = ClientNet.NetLimits.DEFAULT_UNSENT_FRAME_BYTES;

    /// <summary>The settings file next to the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "settings.json");

    /// <summary>Reads the file; a missing file gives the defaults, a malformed one a clear error.</summary>
    public static HostSettings Load(string path)
    {
        var s = new HostSettings();
        if (!File.Exists(path)) return s;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new InvalidDataException($"settings file '{path}' is not valid JSON: {e.Message}"); }
        using (doc)
        {
            var r = doc.RootElement;
            if (r.TryGetProperty("ChannelsConfigDomainList", out var list) && list.ValueKind == JsonValueKind.Array)
                s.ChannelsConfigDomainList = list.EnumerateArray().Select(x => x.GetString()).Where(x => !string.IsNullOrEmpty(x)).ToArray();
            if (r.TryGetProperty("ContentSigningPublicKey", out var key)) s.ContentSigningPublicKey = key.GetString() ?? "";
            if (r.TryGetProperty("UserData", out var ud)) s.UserData = ud.GetString() ?? "";
            if (r.TryGetProperty("Window", out var w))
            {
                if (w.TryGetProperty("Width", out var ww)) s.WindowWidth = ww.GetInt32();
                if (w.TryGetProperty("Height", out var wh)) s.WindowHeight = wh.GetInt32();
                if (w.TryGetProperty("Title", out var wt)) s.WindowTitle = wt.GetString();
            }
            if (r.TryGetProperty("Network", out var net))
            {
                if (net.TryGetProperty("ReceivedFrameBytes", out var rb)) s.NetReceivedFrameBytes = rb.GetInt64();
                if (net.TryGetProperty("UnsentFrameBytes", out var ub)) s.NetUnsentFrameBytes = ub.GetInt64();
            }
            if (r.TryGetProperty("SafeAreaInsets", out var sa) && sa.ValueKind == JsonValueKind.Array && sa.GetArrayLength() == 4)
                s.SafeAreaInsets = sa.EnumerateArray().Select(x => x.GetInt32()).ToArray();
        }
        return s;
    }
}
