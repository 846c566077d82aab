using System.Net;
using System.Net.Http.Headers;
using DevServer;
using Xunit;

namespace Tools.Tests.ContentBuilder;

public sealed class ContentServiceTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "content-serve-" + Guid.NewGuid().ToString("N"));
    private readonly byte[] _bundle = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();
    private DevServerApp _app;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(Path.Combine(_folder, "ui_abc.bundle"), _bundle);
        File.WriteAllText(Path.Combine(_folder, "catalog.hash"), "00");
        DevServerApp.LogRequests = false;
        _app = await DevServerApp.StartAsync(new DevServerOptions { HttpPort = 0, GamePort = 0, Root = _folder, ContentPath = _folder, ChannelsConfigPath = "none.json" });
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _app.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    private string Url(string name) => _app.BaseUrl + ContentService.Prefix + name;

    [Theory]
    [InlineData(null, 200, 0, 199_999)]
    [InlineData("bytes=1000-", 206, 1000, 199_999)]
    [InlineData("bytes=10-19", 206, 10, 19)]
    [InlineData("bytes=-100", 206, 199_900, 199_999)]
    [InlineData("bytes=200000-", 416, 0, -1)]
    [InlineData("bytes=5-2", 416, 0, -1)]
    public async Task Byte_ranges_are_served_as_asked(string range, int status, int from, int to)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, Url("ui_abc.bundle"));
        if (range != null) req.Headers.TryAddWithoutValidation("Range", range);
        using var resp = await _http.SendAsync(req);
        Assert.Equal(status, (int)resp.StatusCode);
        if (status == 416) return;
        Assert.Equal(_bundle[from..(to + 1)], await resp.Content.ReadAsByteArrayAsync());
        if (status == 206) Assert.Equal($"bytes {from}-{to}/{_bundle.Length}", resp.Content.Headers.ContentRange.ToString());
    }

    [Theory]
    [InlineData("..%2Fetc%2Fpasswd")]
    [InlineData("%2E%2E")]
    [InlineData("missing.bundle")]
    public async Task Names_outside_the_folder_or_missing_are_not_served(string name)
    {
        using var resp = await _http.GetAsync(Url(name));
        Assert.True(resp.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.NotFound, resp.StatusCode.ToString());
    }

    [Fact]
    public async Task Faults_fail_cut_and_corrupt_bundles_as_switched()
    {
        var svc = _app.Content;
        svc.Fault = ContentFault.Fail;
        Assert.Equal(HttpStatusCode.InternalServerError, (await _http.GetAsync(Url("catalog.hash"))).StatusCode);
        svc.FaultOnly = ".bundle";
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync(Url("catalog.hash"))).StatusCode);

        svc.ClearFault();
        svc.Fault = ContentFault.WrongByte;
        var got = await _http.GetByteArrayAsync(Url("ui_abc.bundle"));
        Assert.Equal(_bundle.Length, got.Length);
        Assert.Equal(1, got.Zip(_bundle).Count(p => p.First != p.Second));

        svc.Fault = ContentFault.Cut;
        svc.CutAfterBytes = 50_000;
        await Assert.ThrowsAnyAsync<Exception>(() => _http.GetByteArrayAsync(Url("ui_abc.bundle")));

        svc.FaultNext(ContentFault.Fail, 1);
        Assert.Equal(HttpStatusCode.InternalServerError, (await _http.GetAsync(Url("ui_abc.bundle"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync(Url("ui_abc.bundle"))).StatusCode);
        Assert.True(svc.RequestsFor("ui_abc.bundle") >= 4);
    }
}
