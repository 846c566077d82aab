using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Host.Analytics;
using Lua.Binding;

namespace Host;

/// <summary>Event analytics for the scripts: events with properties from JSON, super properties, user-profile operations, login and logout, over our own queued client.</summary>
public static class EventAnalyticsAPI
{
    /// <summary>The app id when Init gets an empty one.</summary>
    public const string DEFAULT_APPID = "debug-appid";

    /// <summary>The receiver when Init gets an empty URL (a deployment replaces it; events wait in the queue until one answers).</summary>
    public const string DEFAULT_SERVERURL = "https://analytics.invalid/sync";

    /// <summary>Events the queue holds at most; past it the oldest are dropped and counted.</summary>
    public const int QUEUE_CAPACITY = 200_000;

    /// <summary>True after Init.</summary>
    [LuaReadOnly] public static bool sbInitialized;

    /// <summary>The account id of the last Login; "" after Logout.</summary>
    [LuaReadOnly] public static string ssLoginAccountId = "";

    /// <summary>How the sender batches and backs off (tests shorten the waits).</summary>
    [LuaHide] public static AnalyticsUploadOptions UploadOptions = new();

    private static AnalyticsClient client;
    // Clients made under earlier states, stopped by a reset (the field above is cleared before the reset's action runs).
    private static readonly List<AnalyticsClient> live = new();

    static EventAnalyticsAPI() => HostState.Join(typeof(EventAnalyticsAPI), StopAll);

    /// <summary>The client, opened on first use in the user data folder.</summary>
    [LuaHide]
    public static AnalyticsClient Client
    {
        get
        {
            if (client != null) return client;
            client = new AnalyticsClient(UserData.Folder("analytics"), QUEUE_CAPACITY, UploadOptions);
            lock (live) live.Add(client);
            return client;
        }
    }

    private static void StopAll()
    {
        AnalyticsClient[] all;
        lock (live)
        {
            all = live.ToArray();
            live.Clear();
        }
        foreach (var c in all) c.Dispose();
    }

    /// <summary>Starts the client with appId (or DEFAULT_APPID) and serverUrl (or DEFAULT_SERVERURL); enableAutoTrack switches on app start, end and install (mask 35).</summary>
    public static void Init(string appId, string serverUrl, bool enableAutoTrack)
    {
        Client.Start(string.IsNullOrEmpty(appId) ? DEFAULT_APPID : appId, string.IsNullOrEmpty(serverUrl) ? DEFAULT_SERVERURL : serverUrl);
        sbInitialized = true;
        if (enableAutoTrack) Client.EnableAutoTrack(AnalyticsClient.AUTO_APP_START | AnalyticsClient.AUTO_APP_END | AnalyticsClient.AUTO_APP_INSTALL);
    }

    /// <summary>Later events carry accountId.</summary>
    public static void Login(string accountId)
    {
        Client.Login(accountId);
        ssLoginAccountId = accountId ?? "";
    }

    /// <summary>Later events carry no account id.</summary>
    public static void Logout()
    {
        Client.Logout();
        ssLoginAccountId = "";
    }

    /// <summary>Adds super properties from a JSON object; they go with every later event.</summary>
    public static void SetSuperProperties(string jsonSuperProperties)
    {
        Log.Message("[EventAnalyticsAPI.SetSuperProperties] jsonSuperProperties: " + jsonSuperProperties);
        var map = Parse("SetSuperProperties", "jsonSuperProperties", jsonSuperProperties, "superProperties");
        if (map != null) Client.SetSuperProperties(map);
    }

    /// <summary>Removes one super property.</summary>
    public static void UnsetSuperProperty(string property)
    {
        Log.Message("[EventAnalyticsAPI.UnsetSuperProperty] property: " + property);
        Client.UnsetSuperProperty(property ?? "");
    }

    /// <summary>Removes every super property.</summary>
    public static void ClearSuperProperties()
    {
        Log.Message("[EventAnalyticsAPI.ClearSuperProperties]");
        Client.ClearSuperProperties();
    }

    /// <summary>Records the event eventName with the properties of a JSON object.</summary>
    public static void Track(string eventName, string jsonParams)
    {
        if (Main.isLuaDebugPrint) Log.Message("[EventAnalyticsAPI.Track] eventName: " + eventName + ", jsonParams: " + jsonParams);
        var map = Parse("Track", "jsonParams", jsonParams, "properties");
        if (map == null) return;
        if (string.IsNullOrEmpty(eventName))
        {
            EngineLog.Warning("[EventAnalyticsAPI.Track] an event needs a name; nothing sent");
            return;
        }
        Client.Track(eventName, map);
    }

    /// <summary>Sets user-profile properties.</summary>
    public static void UserSet(string jsonUserSet) => UserOperation("UserSet", "jsonUserSet", jsonUserSet, "userSet", "user_set");

    /// <summary>Sets user-profile properties that are not set yet.</summary>
    public static void UserSetOnce(string jsonUserSet) => UserOperation("UserSetOnce", "jsonUserSet", jsonUserSet, "userSet", "user_setOnce");

    /// <summary>Adds numbers to user-profile properties.</summary>
    public static void UserAdd(string jsonUserAdd) => UserOperation("UserAdd", "jsonUserAdd", jsonUserAdd, "userAdd", "user_add");

    /// <summary>Appends to list-valued user-profile properties.</summary>
    public static void UserAppend(string jsonUserAppend) => UserOperation("UserAppend", "jsonUserAppend", jsonUserAppend, "userAppend", "user_append");

    /// <summary>Removes one user-profile property.</summary>
    public static void UserUnset(string property)
    {
        Log.Message("[EventAnalyticsAPI.UserUnset] property: " + property);
        if (string.IsNullOrEmpty(property)) return;
        var map = new PropertyMap();
        map.Put(property, 0);
        Client.User("user_unset", map);
    }

    /// <summary>Deletes the user's profile at the receiver.</summary>
    public static void UserDelete()
    {
        Log.Message("[EventAnalyticsAPI.UserDelete]");
        Client.User("user_del", new PropertyMap());
    }

    /// <summary>The device id (32 hexadecimal digits, kept across runs).</summary>
    public static string GetDeviceId() => Client.DeviceId;

    /// <summary>Upload network policy: 1 any network, 2 local network only.</summary>
    public static void SetNetworkType(int networkType)
    {
        if (networkType is 1 or 2) Client.NetworkType = networkType;
        else EngineLog.Warning($"[EventAnalyticsAPI.SetNetworkType] {networkType} is not a network type (1 any, 2 Wi-Fi only)");
    }

    /// <summary>The client's version text.</summary>
    public static string GetSDKVersion() => AnalyticsClient.VERSION;

    /// <summary>Tracking status: 1 pause, 2 stop, 3 save only, 4 normal.</summary>
    public static void SetTrackStatus(int status)
    {
        if (status is >= 1 and <= 4) Client.SetTrackStatus((TrackStatus)status);
        else EngineLog.Warning($"[EventAnalyticsAPI.SetTrackStatus] {status} is not a status (1 pause, 2 stop, 3 save only, 4 normal)");
    }

    /// <summary>Tracking on or off.</summary>
    public static void EnableTracking(bool enable) => Client.EnableTracking(enable);

    /// <summary>The machine's region as two letters.</summary>
    public static string GetLocalRegion()
    {
        try { return RegionInfo.CurrentRegion.TwoLetterISORegionName; }
        catch (ArgumentException) { return ""; }
    }

    /// <summary>The property map of a JSON object text (strings, 32/64-bit integers, doubles, bools, nested maps, lists of maps).</summary>
    public static PropertyMap JsonDataToDictionary(string jsonData)
    {
        using var doc = JsonDocument.Parse(jsonData ?? "null");
        return doc.RootElement.ValueKind == JsonValueKind.Object ? PropertyJson.ToMap(doc.RootElement, "EventAnalyticsAPI.JsonDataToDictionary") : new PropertyMap();
    }

    private static void UserOperation(string op, string label, string text, string mapLabel, string operation)
    {
        if (Main.isLuaDebugPrint) Log.Message($"[EventAnalyticsAPI.{op}] {label}: {text}");
        var map = Parse(op, label, text, mapLabel);
        if (map != null) Client.User(operation, map);
    }

    // Text that is not JSON raises to the script; no value sends nothing; a value that is not an object is logged and sends nothing.
    private static PropertyMap Parse(string op, string label, string text, string mapLabel)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return null;
        if (root.ValueKind != JsonValueKind.Object)
        {
            EngineLog.Warning($"[EventAnalyticsAPI.{op}] {label} is a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object; nothing sent");
            return null;
        }
        var map = PropertyJson.ToMap(root, "EventAnalyticsAPI." + op);
        if (Main.isLuaDebugPrint) Log.Message($"[EventAnalyticsAPI.{op}] {mapLabel}: {map}");
        return map;
    }
}
