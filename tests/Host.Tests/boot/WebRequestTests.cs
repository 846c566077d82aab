using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit;

namespace Host.Tests.boot;

public class WebRequestTests : IAsyncLifetime
{
    private BootWorld _w;
    public Task InitializeAsync() { _w = new BootWorld(); return Task.CompletedTask; }
    public async Task DisposeAsync() => await _w.DisposeAsync();

    [Fact]
    public async Task The_request_carries_the_content_type_exactly_as_written()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var head = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(10));
            var stream = client.GetStream();
            var text = new StringBuilder();
            var buffer = new byte[4096];
            while (!text.ToString().Contains("\r\n\r\n") && text.Length < 65536)
            {
                int n = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
                if (n == 0) break;
                text.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}"));
            return text.ToString();
        });

        Assert.Equal("{}", WebRequest.Get($"http://127.0.0.1:{port}/config"));
        var lines = (await head).Split("\r\n");
        Assert.StartsWith("GET /config ", lines[0]);
        Assert.Contains("Content-Type: text/html;charset=UTF-8", lines);
    }
}
