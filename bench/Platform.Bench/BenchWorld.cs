using DevServer;
using Engine.Core;

namespace Platform.Bench;

/// <summary>A user data folder of its own, the DevServer's receivers on a free port, the log kept off the console.</summary>
public sealed class BenchWorld : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("platform-bench").FullName;
    public readonly DevServerApp Server;

    /// <summary>Ten properties of the kinds a game sends: texts, integers, a double, a bool.</summary>
    public const string TenProperties = """{"item_id":"item_2","item_name":"Red Hare","price":800,"currency":"gold","count":1,"level":27,"vip":3,"discount":0.15,"first_purchase":true,"server":"s1"}""";

    public BenchWorld()
    {
        EngineLog.ConsoleEnabled = false;
        Host.Main.isLuaDebugPrint = false;
        UserData.Root = Path.Combine(Root, "user");
        DevServerApp.LogRequests = false;
        Server = DevServerApp.StartAsync(new DevServerOptions { HttpPort = 0, GamePort = 0, Root = Path.GetTempPath() }).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Host.HostState.Reset();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(Root, true);
    }
}
