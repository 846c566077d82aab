using System.IO.Compression;
using System.Net;
using System.Text;
using DevServer;
using Xunit;

namespace Tools.Tests.Receivers;

/// <summary>The analytics and crash-report receivers against what clients may send, good and bad.</summary>
public sealed class ReceiverTests : IAsyncLifetime
{
    private DevServerApp _app;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        DevServerApp.LogRequests = false;
        _app = await DevServerApp.StartAsync(new DevServerOptions { HttpPort = 0, GamePort = 0, Root = Path.GetTempPath() });
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _app.DisposeAsync();
    }

    private static ByteArrayContent Body(string text, bool gzip)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        if (gzip)
        {
            using var ms = new MemoryStream();
            using (var gz = new GZipStream(ms, CompressionLevel.Fastest, true)) gz.Write(bytes);
            bytes = ms.ToArray();
        }
        var content = new ByteArrayContent(bytes);
        if (gzip) content.Headers.ContentEncoding.Add("gzip");
        return content;
    }

    private async Task<HttpStatusCode> Post(string path, string text, bool gzip = true) =>
        (await _http.PostAsync(_app.BaseUrl.TrimEnd('/') + path, Body(text, gzip))).StatusCode;

    [Fact]
    public async Task A_batch_is_kept_once_per_event_id_and_listed_on_the_page()
    {
        const string batch = """{"appid":"a","data":[{"#uuid":"1","#type":"track","#event_name":"login"},{"#uuid":"2","#type":"track","#event_name":"buy"}]}""";
        Assert.Equal(HttpStatusCode.OK, await Post("/analytics/sync", batch));
        Assert.Equal(HttpStatusCode.OK, await Post("/analytics/sync", batch, gzip: false));
        Assert.Equal(2, _app.Analytics.Events.Count);
        Assert.Equal(2, _app.Analytics.Duplicates);
        Assert.Equal("a", (string)_app.Analytics.Events[0]["#appid"]);
        string page = await _http.GetStringAsync(_app.BaseUrl + "analytics");
        Assert.Contains("login", page);
        Assert.Contains("2 duplicates", page);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"appid":"a","data":"x"}""")]
    public async Task A_batch_that_is_not_one_is_refused_and_keeps_nothing(string body)
    {
        Assert.Equal(HttpStatusCode.BadRequest, await Post("/analytics/sync", body));
        Assert.Empty(_app.Analytics.Events);
    }

    [Fact]
    public async Task A_body_past_the_limit_even_when_compressed_small_is_refused()
    {
        var content = Body("{\"data\":[\"" + new string('x', 17 << 20) + "\"]}", gzip: true);
        var status = (await _http.PostAsync(_app.BaseUrl + "analytics/sync", content)).StatusCode;
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
    }

    [Fact]
    public async Task An_envelope_with_an_event_is_kept_with_its_summary_and_shown()
    {
        string ev = """{"event_id":"abc","exception":{"values":[{"type":"LuaException","value":"12_3    boom"}]},"tags":{"channel":"12_3"},"user":{"id":"p-1"}}""";
        string envelope = "{\"event_id\":\"abc\"}\n{\"type\":\"event\",\"length\":" + Encoding.UTF8.GetByteCount(ev) + "}\n" + ev + "\n{\"type\":\"client_report\"}\n{}\n";
        Assert.Equal(HttpStatusCode.OK, await Post("/api/1/envelope/", envelope));
        var r = Assert.Single(_app.Crashes.Reports);
        Assert.Equal("abc", r.EventId);
        Assert.Contains("LuaException: 12_3    boom", r.Summary);
        Assert.Contains("user=p-1", r.Summary);
        Assert.Contains("LuaException", await _http.GetStringAsync(_app.BaseUrl + "crash-reports"));
    }

    [Fact]
    public async Task Sessions_are_not_listed_and_a_body_that_is_not_an_envelope_is_refused()
    {
        Assert.Equal(HttpStatusCode.OK, await Post("/api/1/envelope/", "{}\n{\"type\":\"session\"}\n{\"sid\":\"x\"}\n"));
        Assert.Equal(HttpStatusCode.BadRequest, await Post("/api/1/envelope/", "<html>", gzip: false));
        Assert.Empty(_app.Crashes.Reports);
    }
}
