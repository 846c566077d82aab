using System.Security.Cryptography;
using DevServer;
using Engine.Content;
using Engine.Core;

namespace Content.Bench;

/// <summary>A temporary served folder, a signing key, a dev server and content systems over a fresh cache.</summary>
public sealed class BenchContent : IAsyncDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("content-bench").FullName;
    public readonly string KeyPem, PublicKey;
    public readonly MainThreadQueue Queue = new();
    public DevServerApp Server;

    public string Served => Path.Combine(Root, "served");
    public string BuiltIn => Path.Combine(Root, "builtin");
    public string UserData => Path.Combine(Root, "user");
    public string ContentUrl => (Server?.BaseUrl ?? "http://127.0.0.1:9/") + ContentService.Prefix;

    public BenchContent()
    {
        using var k = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        KeyPem = k.ExportPkcs8PrivateKeyPem();
        PublicKey = Convert.ToBase64String(k.ExportSubjectPublicKeyInfo());
        Directory.CreateDirectory(Served);
        Directory.CreateDirectory(BuiltIn);
    }

    /// <summary>Writes a catalog as both the served and the built-in one (so no catalog update is needed).</summary>
    public void WriteCatalog(CatalogData catalog)
    {
        byte[] json = CatalogJson.Write(catalog);
        string sig = CatalogSignature.Sign(json, KeyPem);
        foreach (var dir in new[] { Served, BuiltIn })
        {
            File.WriteAllBytes(Path.Combine(dir, CatalogStore.CatalogFile), json);
            File.WriteAllText(Path.Combine(dir, CatalogStore.SignatureFile), sig);
            File.WriteAllText(Path.Combine(dir, CatalogStore.HashFile), CatalogSignature.HashHex(json));
        }
    }

    public async Task StartServer()
    {
        DevServerApp.LogRequests = false;
        Server = await DevServerApp.StartAsync(new DevServerOptions { HttpPort = 0, GamePort = 0, Root = Root, ContentPath = Served, ChannelsConfigPath = "none.json" });
    }

    /// <summary>An initialised content system over the user data folder.</summary>
    public ContentSystem NewSystem()
    {
        var s = ContentSettings.UnderUserData(UserData, BuiltIn, PublicKey);
        s.Variables["RemoteLoadPath"] = () => ContentUrl;
        var system = new ContentSystem(s, () => Queue);
        var h = system.InitializeAsync();
        Pump(() => h.IsDone);
        if (h.Status != AsyncOperationStatus.Succeeded) throw new InvalidOperationException("initialise failed: " + h.OperationException?.Message);
        return system;
    }

    /// <summary>Runs posted completions until done (bounded).</summary>
    public void Pump(Func<bool> done, int timeoutMs = 120_000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            Queue.Drain();
            if (done()) return;
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("benchmark operation did not finish");
            Thread.Sleep(0);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Server != null) await Server.DisposeAsync();
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
