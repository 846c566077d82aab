using System.Text.Json;

namespace Host;

/// <summary>Deployment values from the settings file shipped with the host, overridable on the command line.</summary>
public sealed class HostSettings
{
    /// <summary>Megabytes a Lua state may hold unless the settings say otherwise.</summary>
    public const int DefaultLuaMemoryLimitMB = 1024;

    /// <summary>Channel-configuration servers, tried in order, each ending with "/"; null keeps the host's built-in list (<see cref="Main.ChannelsConfigDomainList"/>).</summary>
    public string[] ChannelsConfigDomainList;

    /// <summary>Base64 SubjectPublicKeyInfo of the key that signs content catalogs.</summary>
    public string ContentSigningPublicKey = "";

    /// <summary>The user data folder; empty means the per-user default.</summary>
    public string UserData = "";

    /// <summary>Size and title of the window.</summary>
    public int WindowWidth = 1280, WindowHeight = 720;

    /// <summary>Title of the window.</summary>
    public string WindowTitle = "Three Kingdoms";

    /// <summary>Simulated notch (left, top, right, bottom) in pixels, for checking safe-area adaptation.</summary>
    public int[] SafeAreaInsets = { 0, 0, 0, 0 };

    /// <summary>Most memory the scripts of one Lua state may allocate, in megabytes; past it an allocation is the Lua error "not enough memory".</summary>
    public int LuaMemoryLimitMB = DefaultLuaMemoryLimitMB;

    /// <summary><see cref="LuaMemoryLimitMB"/> in bytes.</summary>
    public long LuaMemoryLimitBytes => LuaMemoryLimitMB * 1024L * 1024L;

    /// <summary>Memory a game-server connection's received frames may hold until the scripts take them with Update; past it the connection closes.</summary>
    public long NetReceivedFrameBytes = ClientNet.NetLimits.DEFAULT_RECEIVED_FRAME_BYTES;

    /// <summary>Memory a game-server connection's unsent frames may hold; past it the connection closes.</summary>
    public long NetUnsentFrameBytes = ClientNet.NetLimits.DEFAULT_UNSENT_FRAME_BYTES;

    /// <summary>The channel's account service base URL; empty: "account/" under the channel-configuration server the game started from.</summary>
    public string AccountServiceUrl = "";
    /// <summary>Where crash reports go (a DSN: scheme://key@host:port/project); empty keeps them in the log.</summary>
    public string CrashReportDsn = "";

    /// <summary>The API level the device plugin reports; 0 on the desktop (not Android).</summary>
    public int AndroidApiLevel;

    /// <summary>The settings file next to the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "settings.json");

    /// <summary>Reads the file; a missing file gives the defaults, a malformed one a clear error (InvalidDataException).</summary>
    public static HostSettings Load(string path)
    {
        var s = new HostSettings();
        if (!File.Exists(path)) return s;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            s.Read(doc.RootElement);
        }
        catch (JsonException e) { throw new InvalidDataException($"settings file '{path}' is not valid JSON: {e.Message}"); }
        // A value of the wrong kind (a text where a number belongs, an object where a list does).
        catch (Exception e) when (e is InvalidOperationException or FormatException or InvalidDataException)
        {
            throw new InvalidDataException($"settings file '{path}': {e.Message}");
        }
        return s;
    }

    private void Read(JsonElement r)
    {
        if (r.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the settings must be a JSON object");
        if (r.TryGetProperty("ChannelsConfigDomainList", out var list))
            ChannelsConfigDomainList = list.EnumerateArray().Select(x => x.GetString()).Where(x => !string.IsNullOrEmpty(x)).ToArray();
        if (r.TryGetProperty("ContentSigningPublicKey", out var key)) ContentSigningPublicKey = key.GetString() ?? "";
        if (r.TryGetProperty("UserData", out var ud)) UserData = ud.GetString() ?? "";
        if (r.TryGetProperty("Window", out var w))
        {
            if (w.TryGetProperty("Width", out var ww)) WindowWidth = ww.GetInt32();
            if (w.TryGetProperty("Height", out var wh)) WindowHeight = wh.GetInt32();
            if (w.TryGetProperty("Title", out var wt)) WindowTitle = wt.GetString();
        }
        if (r.TryGetProperty("SafeAreaInsets", out var sa) && sa.ValueKind == JsonValueKind.Array && sa.GetArrayLength() == 4)
            SafeAreaInsets = sa.EnumerateArray().Select(x => x.GetInt32()).ToArray();
        if (r.TryGetProperty("Network", out var net))
        {
            if (net.TryGetProperty("ReceivedFrameBytes", out var rb)) NetReceivedFrameBytes = rb.GetInt64();
            if (net.TryGetProperty("UnsentFrameBytes", out var ub)) NetUnsentFrameBytes = ub.GetInt64();
        }
        if (r.TryGetProperty("ChannelSdk", out var sdk) && sdk.TryGetProperty("AccountServiceUrl", out var acc)) AccountServiceUrl = acc.GetString() ?? "";
        if (r.TryGetProperty("CrashReportDsn", out var dsn)) CrashReportDsn = dsn.GetString() ?? "";
        if (r.TryGetProperty("AndroidApiLevel", out var api)) AndroidApiLevel = api.GetInt32();
        if (r.TryGetProperty("LuaMemoryLimitMB", out var lm))
        {
            LuaMemoryLimitMB = lm.GetInt32();
            if (LuaMemoryLimitMB <= 0) throw new InvalidDataException($"\"LuaMemoryLimitMB\" must be a positive number of megabytes, got {LuaMemoryLimitMB}");
        }
    }
}
