using DevServer;
using Engine.Core;

namespace Host.Tests.platform;

/// <summary>A fresh host state, user data folder and DevServer (analytics and crash receivers) per test; log lines recorded.</summary>
public sealed class ReceiverWorld : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("platform").FullName;
    public readonly DevServerApp Server;
    public readonly List<string> Lines = new();

    public ReceiverWorld()
    {
        HostState.Reset();
        Application.Reset();
        Engine.Scene.World.Reset();
        UserData.Root = Path.Combine(Root, "user");
        string package = Path.Combine(Root, "pkg");
        Directory.CreateDirectory(package);
        LocalResources.Folder = package;
        foreach (var (name, text) in new[] { ("ClientRevision", "1.0.0"), ("DesignRevision", "7"), ("PrintEnabled", "true"), ("Language", "en"), ("MajorChannelId", "12"), ("MinorChannelId", "3"), ("LocalTextPool.json", "{}") })
            File.WriteAllText(Path.Combine(package, name), text);
        ConfigManager.Instance.Init();
        DevServerApp.LogRequests = false;
        Server = DevServerApp.StartAsync(new DevServerOptions { HttpPort = 0, GamePort = 0, Root = Path.GetTempPath() }).GetAwaiter().GetResult();
        EventAnalyticsAPI.UploadOptions = new Host.Analytics.AnalyticsUploadOptions
        {
            FlushInterval = TimeSpan.FromMilliseconds(50),
            FirstBackoff = TimeSpan.FromMilliseconds(50),
            MaxBackoff = TimeSpan.FromMilliseconds(200),
        };
        EngineLog.LineWritten += OnLine;
    }

    public string AnalyticsUrl => Server.BaseUrl.TrimEnd('/') + AnalyticsReceiver.SyncPath;

    private void OnLine(LogLevel level, string text)
    {
        lock (Lines) Lines.Add(text);
    }

    public int Count(string part)
    {
        lock (Lines) return Lines.Count(l => l.Contains(part));
    }

    /// <summary>Waits (bounded) until done holds, writing what other threads posted to the log meanwhile.</summary>
    public static bool WaitFor(Func<bool> done, int milliseconds = 10_000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < until)
        {
            EngineLog.DrainPosted();
            if (done()) return true;
            Thread.Sleep(20);
        }
        EngineLog.DrainPosted();
        return done();
    }

    public void Dispose()
    {
        EngineLog.LineWritten -= OnLine;
        HostState.Reset();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
