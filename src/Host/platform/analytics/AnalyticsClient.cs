using Engine.Core;

namespace Host.Analytics;

/// <summary>Tracking status: what happens to new events and to the waiting ones.</summary>
public enum TrackStatus { Pause = 1, Stop = 2, SaveOnly = 3, Normal = 4 }

/// <summary>
/// Our event-analytics client: events and user-profile operations become JSON records in the persistent queue
/// (main thread, one file write each); the uploader sends them in the background. Ids: a device id kept in the
/// user data folder and the logged-in account id.
/// </summary>
public sealed class AnalyticsClient : IDisposable
{
    /// <summary>The client's version text.</summary>
    public const string VERSION = "1.0.0";

    /// <summary>Automatic events (bits of the auto-track mask).</summary>
    public const int AUTO_APP_START = 1, AUTO_APP_END = 2, AUTO_APP_INSTALL = 32;

    private readonly AnalyticsQueue queue;
    private readonly AnalyticsUploader uploader;
    private readonly AnalyticsEventWriter writer = new();
    private readonly PropertyMap super = new();
    private readonly bool firstRun;
    private bool installTracked, startTracked, endHooked;
    private DateTime startedAt;
    private volatile TrackStatus status = TrackStatus.Normal;
    private bool enabled = true;

    /// <summary>The device id: random, made at the first start, kept in the user data folder.</summary>
    public string DeviceId { get; }

    /// <summary>The logged-in account, or "".</summary>
    public string AccountId { get; private set; } = "";

    /// <summary>1 any network, 2 local network (Wi-Fi or cable) only.</summary>
    public int NetworkType { get; set; } = 1;

    /// <summary>The queue (tests and benchmarks look at it).</summary>
    public AnalyticsQueue Queue => queue;

    /// <summary>The sender.</summary>
    public AnalyticsUploader Uploader => uploader;

    /// <summary>Opens the queue and the device id under folder and starts the sender.</summary>
    public AnalyticsClient(string folder, int capacity, AnalyticsUploadOptions upload)
    {
        Directory.CreateDirectory(folder);
        DeviceId = LoadDeviceId(Path.Combine(folder, "device_id"), out firstRun);
        queue = new AnalyticsQueue(folder, capacity);
        uploader = new AnalyticsUploader(queue, upload) { MaySend = MaySend };
        startedAt = DateTime.UtcNow;
    }

    /// <summary>Points the client at a receiver with an app id.</summary>
    public void Start(string appId, string serverUrl) => uploader.SetTarget(serverUrl, appId);

    /// <summary>Switches on the automatic events of mask (app start 1, app end 2, app install 32); each fires at most once per run.</summary>
    public void EnableAutoTrack(int mask)
    {
        if ((mask & AUTO_APP_INSTALL) != 0 && firstRun && !installTracked)
        {
            installTracked = true;
            Record("track", "#app_install", null);
        }
        if ((mask & AUTO_APP_START) != 0 && !startTracked)
        {
            startTracked = true;
            startedAt = DateTime.UtcNow;
            Record("track", "#app_start", null);
        }
        if ((mask & AUTO_APP_END) != 0 && !endHooked)
        {
            endHooked = true;
            Application.quitting += TrackAppEnd;
        }
    }

    private void TrackAppEnd()
    {
        var p = new PropertyMap();
        p.Put("#duration", Math.Round((DateTime.UtcNow - startedAt).TotalSeconds, 3));
        Record("track", "#app_end", p);
        uploader.Flush();
    }

    /// <summary>Later events carry this account id.</summary>
    public void Login(string accountId) => AccountId = accountId ?? "";

    /// <summary>Later events carry no account id.</summary>
    public void Logout() => AccountId = "";

    /// <summary>Records an event with its properties (over the super properties).</summary>
    public void Track(string eventName, PropertyMap properties) => Record("track", eventName, properties);

    /// <summary>A user-profile operation: "user_set", "user_setOnce", "user_add", "user_append", "user_unset" or "user_del".</summary>
    public void User(string operation, PropertyMap properties) => Record(operation, null, properties, false);

    /// <summary>Adds or replaces super properties, sent with every later event.</summary>
    public void SetSuperProperties(PropertyMap properties)
    {
        foreach (var n in properties.Names) super.Put(n, properties[n]);
    }

    /// <summary>Removes one super property.</summary>
    public void UnsetSuperProperty(string name) => super.Drop(name);

    /// <summary>Removes every super property.</summary>
    public void ClearSuperProperties() => super.Empty();

    /// <summary>The super properties now (tests).</summary>
    public PropertyMap SuperProperties => super;

    /// <summary>Pause: new events are not recorded; stop: neither, and the waiting ones are dropped; save only: recorded, not sent; normal.</summary>
    public void SetTrackStatus(TrackStatus value)
    {
        status = value;
        if (value == TrackStatus.Stop)
        {
            queue.Clear();
            super.Empty();
        }
        if (value == TrackStatus.Normal) uploader.Flush();
    }

    /// <summary>The tracking status.</summary>
    public TrackStatus Status => status;

    /// <summary>Tracking off is the same as pause; on is normal again.</summary>
    public void EnableTracking(bool enable)
    {
        enabled = enable;
        SetTrackStatus(enable ? TrackStatus.Normal : TrackStatus.Pause);
    }

    private void Record(string type, string eventName, PropertyMap properties, bool withSuper = true)
    {
        if (!enabled || status is TrackStatus.Pause or TrackStatus.Stop) return;
        queue.Append(writer.Write(type, eventName, DeviceId, AccountId, withSuper ? super : null, properties));
    }

    private bool MaySend() => status == TrackStatus.Normal && (NetworkType != 2 || PlatformUtil.IsInternetReachableViaLocalAreaNetwork());

    private static string LoadDeviceId(string path, out bool created)
    {
        created = false;
        try
        {
            if (File.Exists(path))
            {
                string id = File.ReadAllText(path).Trim();
                if (id.Length == 32 && id.All(Uri.IsHexDigit)) return id;
                EngineLog.Warning("ANALYTICS: the stored device id is damaged; making a new one");
            }
            string fresh = Guid.NewGuid().ToString("N");
            File.WriteAllText(path + ".new", fresh);
            File.Move(path + ".new", path, true);
            created = true;
            return fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("ANALYTICS: cannot keep the device id: " + e.Message);
            created = true;
            return Guid.NewGuid().ToString("N");
        }
    }

    /// <summary>Stops the sender and closes the queue; waiting events stay on disk.</summary>
    public void Dispose()
    {
        if (endHooked) Application.quitting -= TrackAppEnd;
        uploader.Dispose();
        queue.Dispose();
    }
}
