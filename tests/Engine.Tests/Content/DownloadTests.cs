using DevServer;
using Engine.Content;
using Xunit;

namespace Engine.Tests.Content;

public class DownloadTests : IAsyncLifetime
{
    private readonly ContentFixture _f = new();

    public async Task InitializeAsync()
    {
        _f.Write("UI/readme.txt", "hello");
        _f.Write("LuaScripts/Main.lua", "function main() end");
        // A bundle large enough to be cut several times and resumed.
        var big = new byte[700_000];
        new Random(3).NextBytes(big);
        _f.Write("Effects/noise.bin", big);
        await _f.PublishAsync();
    }

    public Task DisposeAsync() => _f.DisposeAsync().AsTask();

    private ContentService Server => _f.Server.Content;
    private static readonly string[] Labels = { "UI", "LuaScripts", "Effects" };

    private long SizeOf(ContentSystem s) => _f.Wait(s.GetDownloadSizeAsync(Labels));

    private void Ready(ContentSystem s)
    {
        Assert.Equal(AsyncOperationStatus.Succeeded, _f.Status(s.InitializeAsync()));
        Assert.Equal(AsyncOperationStatus.Succeeded, _f.Status(s.UpdateCatalogs(null)));
    }

    [Fact]
    public void First_start_updates_the_catalog_downloads_everything_then_finds_nothing_to_do()
    {
        var s = _f.System;
        Assert.Equal(AsyncOperationStatus.Succeeded, _f.Status(s.InitializeAsync()));
        Assert.Equal(new[] { ContentSettings.MainCatalogId }, _f.Wait(s.CheckForCatalogUpdates()));
        Assert.Equal(AsyncOperationStatus.Succeeded, _f.Status(s.UpdateCatalogs(new[] { ContentSettings.MainCatalogId })));
        long total = s.CurrentCatalog.Data.Bundles.Sum(b => b.Size);
        Assert.Equal(total, SizeOf(s));

        var h = s.DownloadDependenciesAsync(Labels);
        _f.Wait(h);
        Assert.Equal(AsyncOperationStatus.Succeeded, h.Status);
        var st = h.GetDownloadStatus();
        Assert.Equal((total, total, 1f), (st.TotalBytes, st.DownloadedBytes, st.Percent));
        Assert.Equal(0, SizeOf(s));
        s.Release(h);
        Assert.False(h.IsValid());

        // A restart uses the cached catalog and finds nothing new.
        var again = _f.NewSystem();
        Assert.Equal(AsyncOperationStatus.Succeeded, _f.Status(again.InitializeAsync()));
        Assert.Empty(_f.Wait(again.CheckForCatalogUpdates()));
        Assert.Equal(0, SizeOf(again));
        var text = _f.Wait(again.LoadAssetAsync<TextAsset>("UI/readme"));
        Assert.Equal("hello", text.text);
    }

    [Fact]
    public void Two_downloads_of_the_same_bundles_at_once_share_them_and_both_count_the_bytes()
    {
        var s = _f.System;
        Ready(s);
        long total = SizeOf(s);
        Server.SlowBytesPerSecond = 4 << 20;
        Server.FaultOnly = ".bundle";
        Server.Fault = ContentFault.Slow;

        var first = s.DownloadDependenciesAsync(Labels);
        var second = s.DownloadDependenciesAsync(Labels);
        _f.Wait(first);
        _f.Wait(second);

        foreach (var h in new[] { first, second })
        {
            Assert.Equal(AsyncOperationStatus.Succeeded, h.Status);
            var st = h.GetDownloadStatus();
            Assert.Equal((total, total, 1f), (st.TotalBytes, st.DownloadedBytes, st.Percent));
        }
        Assert.Equal(1, Server.RequestsFor(s.CurrentCatalog.Data.Bundles.OrderByDescending(b => b.Size).First().Name + ".bundle"));
    }

    [Fact]
    public void Changing_one_source_file_makes_only_its_bundle_downloadable()
    {
        _f.DownloadAll();
        _f.Write("LuaScripts/Main.lua", "function main() print('v2') end");
        _f.Build();
        var s = _f.NewSystem();
        Ready(s);
        var lua = s.CurrentCatalog.Data.Bundles.Single(b => b.Name.StartsWith("luascripts_"));
        Assert.Equal(lua.Size, SizeOf(s));
        Assert.Equal(AsyncOperationStatus.Succeeded, _f.Status(s.LoadAssetAsync<TextAsset>("UI/readme")));
    }

    [Fact]
    public void A_catalog_with_a_bad_signature_is_refused_and_the_old_one_stays()
    {
        _f.DownloadAll();
        string before = _f.System.CurrentCatalog.Hash;
        _f.Write("UI/readme.txt", "changed");
        _f.Build();
        File.WriteAllText(Path.Combine(_f.Served, "catalog.json.sig"), CatalogSignature.Sign(new byte[] { 1, 2, 3 }, _f.KeyPem));

        var h = _f.System.UpdateCatalogs(null);
        Assert.Equal(AsyncOperationStatus.Failed, _f.Status(h));
        Assert.Contains("refused", h.OperationException.Message);
        Assert.Equal(before, _f.System.CurrentCatalog.Hash);
        var restarted = _f.NewSystem();
        Assert.Equal(AsyncOperationStatus.Succeeded, _f.Status(restarted.InitializeAsync()));
        Assert.Equal(before, restarted.CurrentCatalog.Hash);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void A_server_error_fails_the_catalog_check_and_the_download(int status)
    {
        var s = _f.System;
        Assert.Equal(AsyncOperationStatus.Succeeded, _f.Status(s.InitializeAsync()));
        Server.FailStatus = status;
        Server.Fault = ContentFault.Fail;
        var check = s.CheckForCatalogUpdates();
        Assert.Equal(AsyncOperationStatus.Failed, _f.Status(check));
        Assert.Contains(status.ToString(), check.OperationException.Message);

        Server.ClearFault();
        Ready(s);
        Server.FailStatus = status;
        Server.FaultOnly = ".bundle";
        Server.Fault = ContentFault.Fail;
        var dl = s.DownloadDependenciesAsync(Labels);
        _f.Wait(dl);
        Assert.Equal(AsyncOperationStatus.Failed, dl.Status);
        Assert.True(SizeOf(s) > 0);
    }

    [Fact]
    public void A_bundle_with_a_wrong_byte_never_enters_the_cache()
    {
        var s = _f.System;
        Ready(s);
        Server.Fault = ContentFault.WrongByte;
        var h = s.DownloadDependenciesAsync(Labels);
        _f.Wait(h);
        Assert.Equal(AsyncOperationStatus.Failed, h.Status);
        Assert.Contains("SHA-256", h.OperationException.Message);
        foreach (var b in s.CurrentCatalog.Data.Bundles)
        {
            Assert.Empty(s.Cache.GetCachedVersions(b.Name));
            Assert.False(File.Exists(s.Cache.PartialPathOf(b.Name, b.Sha256)));
        }
        var load = s.LoadAssetAsync<TextAsset>("UI/readme");
        Assert.Equal(AsyncOperationStatus.Failed, _f.Status(load));

        Server.ClearFault();
        Assert.Equal(AsyncOperationStatus.Succeeded, _f.DownloadAll().Status);
    }

    [Fact]
    public void A_download_cut_mid_bundle_resumes_with_range_requests_and_ends_verified()
    {
        var s = _f.System;
        Ready(s);
        Server.CutAfterBytes = 150_000;
        Server.Fault = ContentFault.Cut;
        int attempts = 0;
        AsyncOperationHandle h;
        do
        {
            Assert.True(++attempts < 20, "the download never completed");
            h = s.DownloadDependenciesAsync(Labels);
            _f.Wait(h);
        }
        while (h.Status != AsyncOperationStatus.Succeeded);
        Assert.True(attempts >= 4, $"a 700 kB bundle cut every 150 kB needs several attempts, took {attempts}");
        Assert.True(Server.RangeRequests >= attempts - 1);
        Assert.Equal(0, SizeOf(s));
        var big = s.CurrentCatalog.Data.Bundles.Single(b => b.Name.StartsWith("effects_"));
        Assert.Equal(big.Sha256, BundleDownloader.HashFileAsync(s.Cache.PathOf(big.Name, big.Sha256), default).GetAwaiter().GetResult());
    }

    public enum Leftover { GoodPrefix, GarbagePrefix, CompleteButNotMoved, LongerThanBundle }

    [Theory]
    [InlineData(Leftover.GoodPrefix, true)]
    [InlineData(Leftover.GarbagePrefix, false)]
    [InlineData(Leftover.CompleteButNotMoved, true)]
    [InlineData(Leftover.LongerThanBundle, true)]
    public void A_process_killed_during_download_restarts_into_a_consistent_cache(Leftover leftover, bool firstAttemptSucceeds)
    {
        var s = _f.System;
        Ready(s);
        var big = s.CurrentCatalog.Data.Bundles.Single(b => b.Name.StartsWith("effects_"));
        byte[] real = File.ReadAllBytes(Path.Combine(_f.Served, big.Name + ".bundle"));
        byte[] part = leftover switch
        {
            Leftover.GoodPrefix => real[..300_000],
            Leftover.GarbagePrefix => new byte[300_000],
            Leftover.CompleteButNotMoved => real,
            _ => real.Concat(new byte[10]).ToArray(),
        };
        string partial = s.Cache.PartialPathOf(big.Name, big.Sha256);
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        File.WriteAllBytes(partial, part);

        var restarted = _f.NewSystem();
        Ready(restarted);
        var h = restarted.DownloadDependenciesAsync(Labels);
        _f.Wait(h);
        Assert.Equal(firstAttemptSucceeds, h.Status == AsyncOperationStatus.Succeeded);
        if (!firstAttemptSucceeds)
        {
            Assert.False(File.Exists(partial));
            Assert.Empty(restarted.Cache.GetCachedVersions(big.Name));
            h = restarted.DownloadDependenciesAsync(Labels);
            _f.Wait(h);
            Assert.Equal(AsyncOperationStatus.Succeeded, h.Status);
        }
        Assert.Equal(new[] { big.Sha256 }, restarted.Cache.GetCachedVersions(big.Name));
        Assert.Equal(0, SizeOf(restarted));
    }

    [Fact]
    public void Labels_without_content_count_as_zero_bytes()
    {
        var s = _f.System;
        Ready(s);
        Assert.Equal(0, _f.Wait(s.GetDownloadSizeAsync(new[] { "NoSuchLabel" })));
        var h = s.DownloadDependenciesAsync(new[] { "NoSuchLabel", "UI" });
        _f.Wait(h);
        Assert.Equal(AsyncOperationStatus.Succeeded, h.Status);
        Assert.Equal(0, _f.Wait(s.GetDownloadSizeAsync(new[] { "UI" })));
    }

    [Fact]
    public void The_internal_id_hook_rewrites_every_remote_address()
    {
        var s = _f.System;
        Assert.Equal(AsyncOperationStatus.Succeeded, _f.Status(s.InitializeAsync()));
        string real = _f.ContentUrl;
        var settings = s.Settings;
        settings.Variables["RemoteLoadPath"] = () => "http://127.0.0.1:1/nowhere/";
        s.InternalIdTransformFunc = loc => loc.InternalId.Replace("http://127.0.0.1:1/nowhere/", real);
        Assert.Equal(AsyncOperationStatus.Succeeded, _f.Status(s.UpdateCatalogs(null)));
        var h = s.DownloadDependenciesAsync(Labels);
        _f.Wait(h);
        Assert.Equal(AsyncOperationStatus.Succeeded, h.Status);
    }
}
