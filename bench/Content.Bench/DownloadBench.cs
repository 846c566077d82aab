using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine.Content;

namespace Content.Bench;

/// <summary>200 MB of bundles from the dev server on loopback, hashed and moved into the cache, against curl fetching the same files to disk.</summary>
[MedianColumn]
public class DownloadBench
{
    public const int BundleCount = 20;
    public const int BundleSize = 10 * 1024 * 1024;

    private BenchContent _c;
    private CatalogData _catalog;
    private string _curlOut;

    [GlobalSetup]
    public void Setup()
    {
        _c = new BenchContent();
        _catalog = new CatalogData();
        var rnd = new Random(1);
        var bytes = new byte[BundleSize];
        for (int i = 0; i < BundleCount; i++)
        {
            rnd.NextBytes(bytes);
            string name = $"big_{i:D32}";
            File.WriteAllBytes(Path.Combine(_c.Served, name + ".bundle"), bytes);
            _catalog.Bundles.Add(new CatalogBundle { Name = name, Size = bytes.Length, Sha256 = CatalogSignature.HashHex(bytes) });
            _catalog.Entries.Add(new CatalogEntry { Address = $"Big/{i}", Type = ContentTypes.Binary, Labels = { "Big" }, Bundle = name, File = "x.bin" });
        }
        _c.WriteCatalog(_catalog);
        _c.StartServer().GetAwaiter().GetResult();
        _curlOut = Path.Combine(_c.Root, "curl");
    }

    [IterationSetup]
    public void Fresh()
    {
        string cache = Path.Combine(_c.UserData, "ContentCache");
        if (Directory.Exists(cache)) Directory.Delete(cache, true);
        if (Directory.Exists(_curlOut)) Directory.Delete(_curlOut, true);
        Directory.CreateDirectory(_curlOut);
    }

    [GlobalCleanup]
    public void Cleanup() => _c.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>curl, four transfers at a time (as many as the content system), writing each file to disk.</summary>
    [Benchmark(Baseline = true)]
    public int Curl()
    {
        var psi = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-s", "-f", "--parallel", "--parallel-max", "4" }) psi.ArgumentList.Add(a);
        foreach (var b in _catalog.Bundles)
        {
            psi.ArgumentList.Add(_c.ContentUrl + b.Name + ".bundle");
            psi.ArgumentList.Add("-o");
            psi.ArgumentList.Add(Path.Combine(_curlOut, b.Name));
        }
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.StandardError.ReadToEnd());
        return p.ExitCode;
    }

    /// <summary>The content system: download, SHA-256 of every byte, move into the cache.</summary>
    [Benchmark]
    public long ContentSystemDownload()
    {
        var s = _c.NewSystem();
        var h = s.DownloadDependenciesAsync(new[] { "Big" });
        _c.Pump(() => h.IsDone);
        if (h.Status != AsyncOperationStatus.Succeeded) throw new InvalidOperationException(h.OperationException?.Message);
        return h.GetDownloadStatus().DownloadedBytes;
    }
}
