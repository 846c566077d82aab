using Xunit;
using System.Security.Cryptography;
using ContentBuilder;
using DevServer;
using Engine.Content;
using Engine.Core;

namespace Engine.Tests.Content;

/// <summary>A temporary content source, its built and served folder, a DevServer on a free port, and a content system.</summary>
public sealed class ContentFixture : IAsyncDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "content-test-" + Guid.NewGuid().ToString("N"));
    public string Source => Path.Combine(Root, "src");
    public string Served => Path.Combine(Root, "served");
    public string UserData => Path.Combine(Root, "user");
    public string BuiltIn => Path.Combine(Root, "builtin");
    public readonly string KeyPem;
    public readonly string PublicKey;
    public readonly MainThreadQueue Queue = new();
    public DevServerApp Server;
    public ContentSystem System;

    public ContentFixture()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        KeyPem = key.ExportPkcs8PrivateKeyPem();
        PublicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        Directory.CreateDirectory(Source);
        Directory.CreateDirectory(Served);
        DevServerApp.LogRequests = false;
    }

    public string ContentUrl => (Server?.BaseUrl ?? "http://127.0.0.1:9/") + ContentService.Prefix;

    /// <summary>Writes a source file (text).</summary>
    public void Write(string rel, string text) => Write(rel, global::System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Writes a source file (bytes).</summary>
    public void Write(string rel, byte[] bytes)
    {
        string p = Path.Combine(Source, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    /// <summary>Builds the source into the served folder.</summary>
    public BuildResult Build() => ContentBuild.Run(new BuildOptions { Source = Source, Output = Served, PrivateKeyPem = KeyPem });

    /// <summary>Writes an empty signed catalog as the built-in one.</summary>
    public void WriteEmptyBuiltIn()
    {
        Directory.CreateDirectory(BuiltIn);
        byte[] json = CatalogJson.Write(new CatalogData());
        File.WriteAllBytes(Path.Combine(BuiltIn, CatalogStore.CatalogFile), json);
        File.WriteAllText(Path.Combine(BuiltIn, CatalogStore.SignatureFile), CatalogSignature.Sign(json, KeyPem));
    }

    /// <summary>Builds the source, serves it over an empty built-in catalog and starts a content system on it.</summary>
    public async Task PublishAsync()
    {
        Build();
        WriteEmptyBuiltIn();
        await StartServer();
        NewSystem();
    }

    public async Task StartServer()
    {
        Server = await DevServerApp.StartAsync(new DevServerOptions { HttpPort = 0, GamePort = 0, Root = Root, ContentPath = Served, ChannelsConfigPath = Path.Combine(Root, "none.json") });
    }

    /// <summary>A fresh content system over the user data folder (a restart of the process).</summary>
    public ContentSystem NewSystem(string publicKey = null)
    {
        var s = ContentSettings.UnderUserData(UserData, BuiltIn, publicKey ?? PublicKey);
        s.Variables["RemoteLoadPath"] = () => ContentUrl;
        System = new ContentSystem(s, () => Queue);
        return System;
    }

    /// <summary>Runs posted completions until the handle is done (bounded).</summary>
    public T Wait<T>(AsyncOperationHandle<T> h, int timeoutMs = 15000)
    {
        Pump(() => h.IsDone, timeoutMs);
        return h.Result;
    }

    /// <summary>Runs posted completions until the handle is done (bounded).</summary>
    public void Wait(AsyncOperationHandle h, int timeoutMs = 15000) => Pump(() => h.IsDone, timeoutMs);

    /// <summary>Runs posted completions until the condition holds; fails the test after the time-out.</summary>
    public void Pump(Func<bool> done, int timeoutMs = 15000)
    {
        var sw = global::System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            Queue.Drain();
            if (done()) return;
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("content operation did not finish in time");
            Thread.Sleep(2);
        }
    }

    /// <summary>Initialises, updates the catalog and downloads everything: the usual first start.</summary>
    public AsyncOperationHandle DownloadAll(ContentSystem s = null)
    {
        s ??= System;
        if (!s.IsInitialized) Assert.Equal(AsyncOperationStatus.Succeeded, Status(s.InitializeAsync()));
        Assert.Equal(AsyncOperationStatus.Succeeded, Status(s.UpdateCatalogs(new[] { ContentSettings.MainCatalogId })));
        var keys = s.CurrentCatalog.Data.Entries.SelectMany(e => e.Labels).Distinct().ToList();
        var h = s.DownloadDependenciesAsync(keys);
        Wait(h);
        return h;
    }

    public AsyncOperationStatus Status<T>(AsyncOperationHandle<T> h) { Wait(h); return h.Status; }

    public async ValueTask DisposeAsync()
    {
        if (Server != null) await Server.DisposeAsync();
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
