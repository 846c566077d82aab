using System.Net;
using ClientNet;
using Xunit;

namespace Host.Tests.Net;

public class IPEndPointToolTests
{
    [Theory]
    [InlineData("127.0.0.1", 80)]
    [InlineData("::1", 18090)]
    public void Numeric_addresses_parse(string ip, int port)
    {
        Assert.Equal(new IPEndPoint(IPAddress.Parse(ip), port), IPEndPointTool.GetIPEndPoint(ip, port));
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("1.2.3.4.5")]
    [InlineData("game server")]
    public void Anything_else_is_raised_to_the_caller(string ip)
    {
        Assert.Throws<FormatException>(() => IPEndPointTool.GetIPEndPoint(ip, 1));
    }

    [Fact]
    public void Without_a_platform_translation_the_host_stays_as_it_is()
    {
        Assert.Equal("game.example&&ipv4", IPEndPointTool.GetIPv6("game.example"));
        IPEndPointTool.GetIP("10.1.2.3", out string answer);
        Assert.Equal("10.1.2.3", answer);
    }
}
