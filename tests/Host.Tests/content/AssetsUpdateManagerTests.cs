using DevServer;
using Engine.Content;
using Engine.Prefs;
using Xunit;

namespace Host.Tests.content;

public sealed class AssetsUpdateManagerTests : IAsyncLifetime
{
    private readonly ContentWorld _w = new();

    public Task InitializeAsync() => _w.Start();
    public Task DisposeAsync() => _w.DisposeAsync().AsTask();

    private (AssetsUpdateManager m, Func<bool> done) Boot()
    {
        var m = new AssetsUpdateManager();
        bool complete = false;
        m.Start(() => complete = true);
        return (m, () => complete);
    }

    private static string Record => PlayerPrefs.GetString(AssetsUpdateManager.bundleNamesKey);

    [Fact]
    public void The_boot_run_asks_downloads_records_and_completes_and_the_next_run_has_nothing_to_do()
    {
        var (m, done) = Boot();
        _w.RunUntil(() => _w.Box.IsShown, m);
        Assert.Equal("Download 0 MB?", _w.BoxText);
        Assert.NotNull(_w.Box.clearCallback);
        _w.Box.OnConfirm();
        _w.RunUntil(done, m);

        Assert.True(m.numBytesToUpdate > 0);
        Assert.Equal("true", PlayerPrefs.GetString(AssetsUpdateManager.bundlesDownloadCompleteKey));
        Assert.False(_w.Loading.gameObject.activeSelf);
        foreach (var label in ContentWorld.Labels) Assert.Contains(label + "|&|" + label.ToLowerInvariant() + "_", Record);
        m.Destroy();

        var (again, doneAgain) = Boot();
        _w.RunUntil(doneAgain, again);
        Assert.Equal(0, again.numBytesToUpdate);
        Assert.False(_w.Box.IsShown);
    }

    [Fact]
    public void Clearing_the_cache_before_one_exists_leaves_a_same_named_folder_of_the_shared_temporary_folder_alone()
    {
        string shared = Path.Combine(Path.GetTempPath(), Path.GetFileName(ContentSetup.System.Cache.Root));
        bool created = !Directory.Exists(shared);
        Directory.CreateDirectory(shared);
        string marker = Path.Combine(shared, "not-ours-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(marker, "another program's file");
        try
        {
            Assert.False(Directory.Exists(ContentSetup.System.Cache.Root));
            new AssetsUpdateManager().ClearCache();
            Assert.True(File.Exists(marker));
        }
        finally
        {
            if (File.Exists(marker)) File.Delete(marker);
            if (created && Directory.Exists(shared) && !Directory.EnumerateFileSystemEntries(shared).Any()) Directory.Delete(shared);
        }
    }

    [Theory]
    [InlineData(ContentFault.Fail)]
    [InlineData(ContentFault.WrongByte)]
    public void Download_failures_retry_five_times_by_themselves_then_ask_the_user(ContentFault fault)
    {
        _w.Server.Content.FaultOnly = ".bundle";
        _w.Server.Content.Fault = fault;
        var (m, done) = Boot();
        _w.RunUntil(() => _w.Box.IsShown, m);
        _w.Box.OnConfirm();

        _w.RunUntil(() => _w.Box.IsShown, m);
        Assert.Equal(6, m.downloadRetrycount);
        Assert.Equal("contentPleaseRetry", _w.BoxText);
        int bundleRequests = _w.Server.Content.Requests.Where(kv => kv.Key.StartsWith("luascripts_")).Sum(kv => kv.Value);
        Assert.Equal(6, bundleRequests);
        Assert.Empty(ContentSetup.System.Cache.GetCachedVersions(ContentSetup.System.CurrentCatalog.Data.Bundles.Single(b => b.Name.StartsWith("luascripts_")).Name));

        _w.Server.Content.ClearFault();
        _w.Box.OnConfirm();
        _w.RunUntil(done, m);
        Assert.False(_w.Box.IsShown);
    }

    [Fact]
    public void A_download_cut_mid_bundle_resumes_on_the_automatic_retries()
    {
        var noise = new byte[400_000];
        new Random(5).NextBytes(noise);
        _w.Write("Audio/noise.bin", noise);
        _w.Build();
        _w.Server.Content.CutAfterBytes = 120_000;
        _w.Server.Content.Fault = ContentFault.Cut;
        var (m, done) = Boot();
        _w.RunUntil(() => _w.Box.IsShown, m);
        _w.Box.OnConfirm();
        _w.RunUntil(done, m);
        Assert.InRange(m.downloadRetrycount, 2, AssetsUpdateManager.AUTO_RETRIES);
        Assert.True(_w.Server.Content.RangeRequests >= 2);
        Assert.False(_w.Box.IsShown);
    }

    [Fact]
    public void A_retry_waits_61_frames_after_the_failure()
    {
        _w.Server.Content.FaultNext(ContentFault.Fail, 1, ".bundle");
        var (m, done) = Boot();
        _w.RunUntil(() => _w.Box.IsShown, m);
        _w.Box.OnConfirm();
        _w.RunUntil(() => m.downloadFail);
        for (int i = 1; i < AssetsUpdateManager.RETRY_WAIT_FRAMES; i++) m.Update();
        Assert.True(m.isDownloading);
        Assert.Equal(0, m.downloadRetrycount);
        m.Update();
        Assert.Equal(1, m.downloadRetrycount);
        _w.RunUntil(done, m);
        Assert.False(_w.Box.IsShown);
    }

    public enum Failure { CheckServerError, BadSignature, NoPublicKey }

    [Theory]
    [InlineData(Failure.CheckServerError, "contentCheckForCatalogUpdateFailed")]
    [InlineData(Failure.BadSignature, "contentUpdateCatalogFailed")]
    [InlineData(Failure.NoPublicKey, "contentInitFailed")]
    public void Failures_before_the_download_stop_the_run_with_their_text(Failure failure, string text)
    {
        switch (failure)
        {
            case Failure.CheckServerError:
                _w.Server.Content.FaultOnly = "catalog.hash";
                _w.Server.Content.Fault = ContentFault.Fail;
                break;
            case Failure.BadSignature:
                File.WriteAllText(Path.Combine(_w.Served, CatalogStore.SignatureFile), CatalogSignature.Sign(new byte[] { 9 }, _w.KeyPem));
                break;
            case Failure.NoPublicKey:
                ContentSetup.Reset();
                ContentSetup.PublicKey = "";
                break;
        }
        var (m, done) = Boot();
        _w.RunUntil(() => _w.LoadingText == text, m);
        _w.Loop.RunFrame();
        Assert.False(done());
        Assert.False(_w.Box.IsShown);
        Assert.Contains(_w.Errors, e => e == text);
    }

    [Fact]
    public void A_changed_bundle_replaces_the_cached_one_or_is_removed_at_the_next_start()
    {
        var (m, done) = Boot();
        _w.RunUntil(() => _w.Box.IsShown, m);
        _w.Box.OnConfirm();
        _w.RunUntil(done, m);
        var cache = ContentSetup.System.Cache;
        string oldLua = ContentSetup.System.CurrentCatalog.Data.Bundles.Single(b => b.Name.StartsWith("luascripts_")).Name;

        // First instance: the replaced bundle is cleared at once.
        _w.Write("LuaScripts/Main.lua", "function main() print(2) end");
        _w.Build();
        var (m2, done2) = Boot();
        _w.RunUntil(() => _w.Box.IsShown, m2);
        Assert.Empty(cache.GetCachedVersions(oldLua));
        _w.Box.OnConfirm();
        _w.RunUntil(done2, m2);
        m2.Destroy();
        string secondLua = ContentSetup.System.CurrentCatalog.Data.Bundles.Single(b => b.Name.StartsWith("luascripts_")).Name;
        Assert.Contains("LuaScripts|&|" + secondLua, Record);

        // After the first instance is gone the old bundle waits in the deferred list.
        _w.Write("LuaScripts/Main.lua", "function main() print(3) end");
        _w.Build();
        bool inGameDone = false, prepared = false;
        var m3 = new AssetsUpdateManager();
        m3.CheckAssetsUpdateWhenGameIsPlaying(downloaded => inGameDone = downloaded, p => prepared = p);
        _w.RunUntil(() => _w.Box.IsShown, m3);
        _w.Box.OnConfirm();
        _w.RunUntil(() => inGameDone, m3);
        Assert.True(prepared);
        Assert.Single(cache.GetCachedVersions(secondLua));
        Assert.Equal(secondLua + "|$|", PlayerPrefs.GetString(AssetsUpdateManager.bundleNamesKey2));

        AssetsUpdateManager.isFirstInstance = true;
        AssetsUpdateManager.DeleteAssetOfDeprecatedList();
        AssetsUpdateManager.ClearDeprecatedList();
        Assert.Empty(cache.GetCachedVersions(secondLua));
        Assert.False(PlayerPrefs.HasKey(AssetsUpdateManager.bundleNamesKey2));
    }

    [Fact]
    public void An_in_game_check_with_nothing_new_reports_false_twice()
    {
        var (m, done) = Boot();
        _w.RunUntil(() => _w.Box.IsShown, m);
        _w.Box.OnConfirm();
        _w.RunUntil(done, m);
        m.Destroy();
        bool? prepared = null, downloaded = null;
        var inGame = new AssetsUpdateManager();
        inGame.CheckAssetsUpdateWhenGameIsPlaying(d => downloaded = d, p => prepared = p);
        _w.RunUntil(() => downloaded != null, inGame);
        Assert.False(prepared);
        Assert.False(downloaded);
    }

    [Fact]
    public void With_updates_switched_off_a_completed_install_starts_at_once_and_a_fresh_one_waits_for_maintenance()
    {
        _w.Configure("\"IsSkipAssetsUpdate\": \"1\"");
        var (m, done) = Boot();
        _w.RunUntil(() => _w.Box.IsShown, m);
        Assert.Equal("waitingformaintenance", _w.BoxText);
        Assert.False(done());

        PlayerPrefs.SetString(AssetsUpdateManager.bundlesDownloadCompleteKey, "true");
        var (m2, done2) = Boot();
        _w.RunUntil(done2, m2);
        Assert.Equal(0, _w.Server.Content.RequestsFor(CatalogStore.HashFile));
    }

    [Fact]
    public void Repair_wipes_the_cache_before_the_run()
    {
        var (m, done) = Boot();
        _w.RunUntil(() => _w.Box.IsShown, m);
        _w.Box.OnConfirm();
        _w.RunUntil(done, m);
        PlayerPrefs.SetString("Repair", "1");
        var (m2, _) = Boot();
        Assert.Equal("", PlayerPrefs.GetString("Repair"));
        _w.RunUntil(() => _w.Box.IsShown, m2);
        Assert.True(m2.numBytesToUpdate > 0);
    }

    [Theory]
    [InlineData("http://a/content/x.bundle", "http://a/content/", "", "http://a/content/x.bundle")]
    [InlineData("http://a/content/x.bundle", "http://a/content/", "http://a/content/", "http://a/content/x.bundle")]
    [InlineData("http://a/content/x.bundle", "http://a/content/", "http://b/mirror/", "http://b/mirror/x.bundle")]
    [InlineData("http://other/x.bundle", "http://a/content/", "http://b/mirror/", "http://other/x.bundle")]
    public void The_address_rewriter_moves_only_ids_under_the_configured_base(string id, string configured, string stored, string expected)
    {
        ConfigManager.Instance.jsonData = System.Text.Json.Nodes.JsonNode.Parse("{ \"AssetsUpdateAddress\": \"" + configured + "\" }");
        PlayerPrefs.SetString("AssetsUpdateAddress", stored);
        var loc = new ResourceLocation("x", id, typeof(IBundleResource), null);
        Assert.Equal(expected, new AssetsUpdateManager().TransformInternalId(loc));
    }

    [Fact]
    public void A_label_list_ending_with_a_separator_gives_an_empty_label()
    {
        _w.Configure();
        ConfigManager.Instance.jsonData["DownloadList"] = "LuaScripts;UI;";
        Assert.Equal(new[] { "LuaScripts", "UI", "" }, new AssetsUpdateManager().downloadList);
    }
}
