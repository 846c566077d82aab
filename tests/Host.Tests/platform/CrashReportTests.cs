using Xunit;

namespace Host.Tests.platform;

public sealed class CrashReportTests : IDisposable
{
    private readonly ReceiverWorld _w = new();

    public CrashReportTests()
    {
        CrashReportAPI.Dsn = _w.Server.CrashDsn;
        CrashReportAPI.CacheFolder = Path.Combine(_w.Root, "crash-cache");
    }

    public void Dispose() => _w.Dispose();

    private IReadOnlyList<DevServer.CrashReport> Reports => _w.Server.Crashes.Reports;

    private string[] CachedFiles() => Directory.Exists(CrashReportAPI.CacheFolder)
        ? Directory.GetFiles(CrashReportAPI.CacheFolder, "*", SearchOption.AllDirectories) : Array.Empty<string>();

    // The SDK moves cache files while it works on them: one gone between listing and reading is skipped.
    private List<string> CachedTexts()
    {
        var texts = new List<string>();
        foreach (var f in CachedFiles())
        {
            try { texts.Add(File.ReadAllText(f)); }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { }
        }
        return texts;
    }

    private bool Arrived(int n)
    {
        CrashReportAPI.Flush(TimeSpan.FromSeconds(2));
        return ReceiverWorld.WaitFor(() => Reports.Count >= n);
    }

    [Fact]
    public void A_logged_script_error_reaches_the_receiver_with_the_channel_tag_and_the_user_id()
    {
        CrashReportAPI.Init();
        CrashReportAPI.SetUserId("player-42");
        CrashReportAPI.Log("LuaException", "M", null);
        Assert.True(Arrived(1));
        var r = Reports.Single();
        Assert.Contains("LuaException: 12_3    M", r.Summary);
        Assert.Contains("channel=12_3", r.Summary);
        Assert.Contains("user=player-42", r.Summary);
        Assert.DoesNotContain("\"stack\"", r.Envelope);
        Assert.True(_w.Count("CRASHREPORT: LuaException: 12_3    M") == 1);
    }

    [Fact]
    public void A_second_Init_does_nothing_and_Log_before_Init_only_logs()
    {
        CrashReportAPI.Log("Early", "before init", "stack");
        Assert.True(_w.Count("CRASHREPORT: Early: 12_3    before init") == 1);
        CrashReportAPI.Init();
        Assert.True(CrashReportAPI.mInitDone);
        CrashReportAPI.Init();
        CrashReportAPI.Log("Late", "after", "trace text");
        Assert.True(Arrived(1));
        Assert.Single(Reports);
        Assert.Contains("12_3    trace text", Reports[0].Envelope);
    }

    [Fact]
    public void The_guest_key_and_the_login_token_appear_in_no_stored_or_sent_report()
    {
        _w.Server.Crashes.Down = true;
        CrashReportAPI.Init();
        ReportScrubber.Remember("GUEST-KEY-5150", "TOKEN-77aa99bb");
        CrashReportAPI.SetUserId("TOKEN-77aa99bb");
        CrashReportAPI.Log("LuaException", "login with GUEST-KEY-5150 and TOKEN-77aa99bb failed; url ?token=abcdef123&x=1", "at login {\"loginToken\":\"zzz999\"}");
        CrashReportAPI.Flush(TimeSpan.FromSeconds(2));
        var cached = CachedTexts();
        _w.Server.Crashes.Down = false;
        // The next run sends what the cache kept.
        HostState.Reset();
        CrashReportAPI.Dsn = _w.Server.CrashDsn;
        CrashReportAPI.CacheFolder = Path.Combine(_w.Root, "crash-cache");
        CrashReportAPI.Init();
        Assert.True(Arrived(1));
        foreach (var text in cached.Concat(Reports.Select(r => r.Envelope)).Concat(_w.Lines))
            foreach (var secret in new[] { "GUEST-KEY-5150", "TOKEN-77aa99bb", "abcdef123", "zzz999" })
                Assert.DoesNotContain(secret, text);
        Assert.Contains("[Filtered]", Reports[0].Envelope);
    }

    [Fact]
    public void Reports_made_while_the_receiver_is_down_wait_in_the_cache_and_go_at_the_next_start()
    {
        _w.Server.Crashes.Down = true;
        CrashReportAPI.Init();
        CrashReportAPI.Log("LuaException", "offline one", null);
        CrashReportAPI.Log("LuaException", "offline two", null);
        CrashReportAPI.Flush(TimeSpan.FromSeconds(2));
        Assert.Empty(Reports);
        Assert.NotEmpty(CachedFiles());

        HostState.Reset();
        _w.Server.Crashes.Down = false;
        CrashReportAPI.Dsn = _w.Server.CrashDsn;
        CrashReportAPI.CacheFolder = Path.Combine(_w.Root, "crash-cache");
        CrashReportAPI.Init();
        Assert.True(Arrived(2));
        Assert.Equal(new[] { "offline one", "offline two" }, Reports.Select(r => r.Summary.Contains("offline one") ? "offline one" : "offline two").OrderBy(x => x));
    }

    [Fact]
    public void Without_a_DSN_reports_only_go_to_the_log()
    {
        CrashReportAPI.Dsn = "";
        CrashReportAPI.Init();
        CrashReportAPI.Log("LuaException", "nowhere", null);
        Assert.Equal(1, _w.Count("CRASHREPORT: no DSN is set"));
        Assert.Equal(1, _w.Count("CRASHREPORT: LuaException: 12_3    nowhere"));
    }

    [Theory]
    [InlineData("token=abc123def", "token=[Filtered]")]
    [InlineData("\"guestKey\": \"k-1234\"", "\"guestKey\": \"[Filtered]\"")]
    [InlineData("password:hunter22 ok", "password:[Filtered] ok")]
    [InlineData("nothing secret here", "nothing secret here")]
    public void The_scrubber_removes_the_values_of_secret_pairs(string text, string scrubbed) =>
        Assert.Equal(scrubbed, ReportScrubber.Scrub(text));

    [Fact]
    public void The_scrubber_keeps_the_newest_secrets_when_a_session_logs_in_many_times()
    {
        for (int i = 0; i < 300; i++) ReportScrubber.Remember($"tok-{i:D4}-secret");
        Assert.Equal("a tok-0000-secret", ReportScrubber.Scrub("a tok-0000-secret"));
        Assert.Equal("a [Filtered]", ReportScrubber.Scrub("a tok-0299-secret"));
        Assert.Equal("a [Filtered]", ReportScrubber.Scrub("a tok-0044-secret"));
    }
}
