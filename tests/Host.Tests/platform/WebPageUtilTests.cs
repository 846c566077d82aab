using System.Diagnostics;
using DevServer;
using Host.Tests.script;
using Host.Web;
using Xunit;

namespace Host.Tests.platform;

/// <summary>The in-app web page in the system's Chromium (without a window here) against the DevServer's pages.</summary>
public sealed class WebPageUtilTests : IAsyncLifetime
{
    private readonly ScriptWorld _w = new();
    private DevServerApp _server;
    private readonly List<string> _phones = new(), _names = new();

    public async Task InitializeAsync()
    {
        DevServerApp.LogRequests = false;
        _server = await DevServerApp.StartAsync(new DevServerOptions { HttpPort = 0, GamePort = 0 });
        BrowserPage.Headless = Environment.GetEnvironmentVariable("SDK_HEADFUL") == null;
        WebPageUtil.PhoneBinding = () => _phones.Add;
        WebPageUtil.RealName = () => _names.Add;
    }

    public async Task DisposeAsync()
    {
        WebPageUtil.Instance.DestroyWebViewGo();
        _w.Loop.RunFrame();
        _w.Dispose();
        await _server.DisposeAsync();
    }

    private WebPageUtil Web => WebPageUtil.Instance;

    private BrowserPage Page => Web.webViewGo.GetComponent<WebViewPage>().page;

    private void RunUntil(Func<bool> done, int seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds)) throw new TimeoutException("condition not met; errors: " + string.Join(" | ", _w.Errors));
            _w.Loop.RunFrame();
            Thread.Sleep(5);
        }
    }

    private string Url(string path) => _server.BaseUrl + path;

    [Fact]
    public void Without_a_browser_show_logs_one_line_and_does_nothing()
    {
        BrowserPage.ExecutablePath = "/nonexistent/chromium";
        Web.Show(Url("web/bind-phone"));
        Web.Show(Url("web/bind-phone"));
        Assert.Null(Web.webViewGo);
        Assert.Equal(2, _w.Errors.Count(l => l.Contains("no browser at /nonexistent/chromium", StringComparison.Ordinal)));
        _w.Loop.RunFrame();
    }

    [Fact]
    public void The_phone_page_posts_its_form_delivers_the_number_on_the_main_thread_and_closes()
    {
        _server.WebPages.AutoPhone = "13800138000";
        int mainThread = Environment.CurrentManagedThreadId;
        int calledOn = 0;
        WebPageUtil.PhoneBinding = () => p => { _phones.Add(p); calledOn = Environment.CurrentManagedThreadId; };
        Web.Show(Url("web/bind-phone"));
        var first = Web.webViewGo;
        Assert.NotNull(first);
        Web.Show(Url("web/real-name"));
        Assert.Same(first, Web.webViewGo);
        RunUntil(() => Web.webViewGo == null);
        Assert.Equal(new[] { "13800138000" }, _phones);
        Assert.Equal(mainThread, calledOn);
        Assert.Contains(("phone", "13800138000"), _server.WebPages.Submissions);

        // After the page closed, Show opens a new one.
        Web.Show(Url("web/real-name"));
        Assert.NotNull(Web.webViewGo);
        RunUntil(() => Page.Loaded);
    }

    [Fact]
    public void A_page_that_floods_messages_loses_the_excess_and_the_frames_go_on()
    {
        _server.WebPages.ExtraPages["flood"] = """
            <!doctype html><script>
            (async () => { while (!window.gameMessage) await new Promise(r => setTimeout(r, 10));
              const all = []; for (let i = 0; i < 3000; i++) all.push(window.gameMessage('user-phone?phone=' + i));
              await Promise.all(all); window.gameMessage('done'); })();
            </script>
            """;
        Web.Show(Url("web/page/flood"));
        var page = Page;
        RunUntil(() => page.Dropped > 0 || _phones.Count >= 3000);
        RunUntil(() => _phones.Count + page.Dropped >= 3000, 60);
        Assert.True(_phones.Count + page.Dropped >= 3000);
        Assert.True(Web.webViewGo != null, "the page stays open");
        Assert.All(_phones, p => Assert.True(int.TryParse(p, out _)));
    }

    [Fact]
    public void A_page_that_never_sends_stays_open_until_the_game_closes_it_and_the_browser_ends()
    {
        _server.WebPages.ExtraPages["silent"] = "<!doctype html><p>nothing to say</p>";
        Web.Show(Url("web/page/silent"));
        var page = Page;
        RunUntil(() => page.Loaded);
        int pid = page.ProcessId;
        for (int i = 0; i < 30; i++) _w.Loop.RunFrame();
        Assert.True(Web.webViewGo != null, "closed: " + page.CloseReason);
        Assert.Empty(_phones);
        Web.DestroyWebViewGo();
        _w.Loop.RunFrame();
        RunUntil(() => Exited(pid), 15);
    }

    [Fact]
    public void The_page_asking_to_close_or_the_browser_crashing_closes_it_and_the_game_goes_on()
    {
        _server.WebPages.ExtraPages["closer"] = """
            <!doctype html><script>setTimeout(() => window.close(), 300);</script>
            """;
        Web.Show(Url("web/page/closer"));
        RunUntil(() => Web.webViewGo == null);

        _server.WebPages.ExtraPages["silent"] = "<!doctype html><p>still here</p>";
        Web.Show(Url("web/page/silent"));
        var page = Page;
        RunUntil(() => page.Loaded);
        Process.GetProcessById(page.ProcessId).Kill(entireProcessTree: true);
        RunUntil(() => Web.webViewGo == null);
        Assert.Equal("the browser ended", page.CloseReason);
        _w.Loop.RunFrame();
    }

    private static bool Exited(int pid)
    {
        try { return Process.GetProcessById(pid).HasExited; }
        catch (ArgumentException) { return true; }
    }

    [Fact]
    public void Post_request_sends_the_pairs_as_ascii_and_returns_the_answer()
    {
        Assert.Equal("ok", Web.PostRequest(Url("web/bind-phone"), new[] { "phone", "extra" }, new[] { "139", "x" }));
        Assert.Contains(("phone", "139"), _server.WebPages.Submissions);
        // Outside ASCII every character becomes a question mark.
        Assert.Equal("ok", Web.PostRequest(Url("web/real-name"), new[] { "name" }, new[] { "关羽" }));
        Assert.Contains(("name", "??"), _server.WebPages.Submissions);
    }

    public static TheoryData<string, string[], string[], string> PostFailures => new()
    {
        { "web/bind-phone", new[] { "phone" }, new[] { "not-a-number" }, "400" },
        { "web/bind-phone", new[] { "phone", "b" }, new[] { "1" }, "2 names but 1 values" },
        { "web/bind-phone", new string[0], new string[0], "no parameter names" },
        { "http://example.invalid/x", new[] { "a" }, new[] { "1" }, "neither https nor http to a loopback address" },
        { "web/nothing-here", new[] { "a" }, new[] { "1" }, "404" },
    };

    [Theory]
    [MemberData(nameof(PostFailures))]
    public void A_failed_post_returns_absent_and_logs_why(string url, string[] names, string[] values, string why)
    {
        string full = url.StartsWith("http", StringComparison.Ordinal) ? url : Url(url);
        Assert.Null(Web.PostRequest(full, names, values));
        Assert.Contains(_w.Errors, l => l.Contains(why, StringComparison.Ordinal));
    }

    [Fact]
    public void Message_texts_parse_into_a_path_and_decoded_arguments()
    {
        var m = PageMessage.Parse("user-name?name=%E5%85%B3%E7%BE%BD&x=1+2");
        Assert.Equal("user-name", m.Path);
        Assert.Equal("关羽", m.Args["name"]);
        Assert.Equal("1 2", m.Args["x"]);
        Assert.Null(PageMessage.Parse(new string('a', PageMessage.MaxChars + 1)));
        Assert.Null(PageMessage.Parse(""));
    }
}
