using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine.Net;
using Xunit;

namespace Engine.Tests.Net;

public class HttpGetTests : IDisposable
{
    private readonly TaskCompletionSource _release = new();
    private readonly LocalHttpServer _server;

    public HttpGetTests()
    {
        _server = new LocalHttpServer(async ctx =>
        {
            switch (ctx.Request.Url!.AbsolutePath)
            {
                case "/ok": await LocalHttpServer.Reply(ctx, 200, "{\"配置\": true}"); break;
                case "/fail": await LocalHttpServer.Reply(ctx, 500, "server broke"); break;
                case "/slow":
                    await Task.WhenAny(_release.Task, Task.Delay(10000));
                    await LocalHttpServer.Reply(ctx, 200, "late");
                    break;
                case "/hop": await LocalHttpServer.Reply(ctx, 302, "", "/ok"); break;
                case "/loop": await LocalHttpServer.Reply(ctx, 302, "", "/loop"); break;
                case "/away": await LocalHttpServer.Reply(ctx, 302, "", "http://10.255.255.1/config"); break;
                default: await LocalHttpServer.Reply(ctx, 404, "no"); break;
            }
        });
    }

    public void Dispose()
    {
        _release.TrySetResult();
        _server.Dispose();
    }

    [Fact]
    public void Success_returns_the_whole_body_as_utf8()
    {
        var r = HttpGet.Get(_server.Url("/ok"), 5000, "text/html;charset=UTF-8");
        Assert.True(r.Ok, r.Error);
        Assert.Equal(200, r.Status);
        Assert.Equal("{\"配置\": true}", r.Body);
        Assert.Equal(new[] { "GET /ok" }, _server.Requests);
    }

    [Theory]
    [InlineData("/fail", 500, "HTTP 500")]
    [InlineData("/missing", 404, "HTTP 404")]
    public void Error_status_is_a_failure_with_the_status(string path, int status, string error)
    {
        var r = HttpGet.Get(_server.Url(path), 5000);
        Assert.False(r.Ok);
        Assert.Equal(status, r.Status);
        Assert.StartsWith(error, r.Error);
    }

    [Fact]
    public void Slow_server_times_out()
    {
        var r = HttpGet.Get(_server.Url("/slow"), 300);
        Assert.False(r.Ok);
        Assert.Equal("timed out after 300 ms", r.Error);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(-5)]
    public void Time_out_must_be_positive(int timeoutMs)
    {
        var r = HttpGet.Get(_server.Url("/ok"), timeoutMs);
        Assert.False(r.Ok);
        Assert.Contains("time-out must be positive", r.Error);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void Refused_connection_is_a_failure()
    {
        var r = HttpGet.Get($"http://127.0.0.1:{LocalHttpServer.FreePort()}/x", 5000);
        Assert.False(r.Ok);
        Assert.Equal(0, r.Status);
        Assert.False(string.IsNullOrEmpty(r.Error));
    }

    [Theory]
    [InlineData("http://10.1.2.3/config")]
    [InlineData("http://example.com/config")]
    [InlineData("http://127.0.0.1.example.com/config")]
    [InlineData("http://127.0.0.1@example.com/config")]
    [InlineData("ftp://127.0.0.1/config")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void Plain_http_to_other_hosts_and_other_schemes_are_refused_before_any_request(string url)
    {
        var r = HttpGet.Get(url, 60000);
        Assert.False(r.Ok);
        Assert.Equal(0, r.Status);
        Assert.False(HttpGet.IsAllowed(url, out var why));
        Assert.Equal(why, r.Error);
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/x")]
    [InlineData("http://localhost:1/x")]
    [InlineData("http://[::1]:1/x")]
    [InlineData("https://example.com/x")]
    public void Https_anywhere_and_http_to_loopback_are_allowed(string url) => Assert.True(HttpGet.IsAllowed(url, out _));

    [Fact]
    public void Redirects_are_followed_only_where_the_rule_allows()
    {
        var hop = HttpGet.Get(_server.Url("/hop"), 5000);
        Assert.True(hop.Ok, hop.Error);
        Assert.Equal("{\"配置\": true}", hop.Body);

        var away = HttpGet.Get(_server.Url("/away"), 5000);
        Assert.False(away.Ok);
        Assert.Contains("redirect to 'http://10.255.255.1/config' refused", away.Error);

        var loop = HttpGet.Get(_server.Url("/loop"), 5000);
        Assert.False(loop.Ok);
        Assert.Contains("redirects", loop.Error);
        Assert.Equal(HttpGet.MaxRedirects + 1, _server.Requests.Count(r => r == "GET /loop"));
    }

    [Fact]
    public void Https_with_an_untrusted_certificate_is_refused()
    {
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        using var made = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        using var cert = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var ssl = new SslStream(client.GetStream());
            try { await ssl.AuthenticateAsServerAsync(cert).WaitAsync(TimeSpan.FromSeconds(10)); }
            catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException or TimeoutException) { }
        });
        try
        {
            var r = HttpGet.Get($"https://127.0.0.1:{port}/config", 5000);
            Assert.False(r.Ok);
            Assert.Contains("SSL", r.Error);
        }
        finally
        {
            listener.Stop();
            serve.Wait(TimeSpan.FromSeconds(10));
        }
    }
}
