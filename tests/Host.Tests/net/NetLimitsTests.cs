using ClientNet;
using Xunit;

namespace Host.Tests.Net;

public class NetLimitsTests
{
    [Theory]
    [InlineData("""{ "Network": { "ReceivedFrameBytes": 1048576, "UnsentFrameBytes": 2097152 } }""", 1048576, 2097152)]
    [InlineData("""{ }""", NetLimits.DEFAULT_RECEIVED_FRAME_BYTES, NetLimits.DEFAULT_UNSENT_FRAME_BYTES)]
    // A bound too small for one frame of the largest size is raised to that.
    [InlineData("""{ "Network": { "ReceivedFrameBytes": 0, "UnsentFrameBytes": -5 } }""", NetLimits.MinimumBytes, NetLimits.MinimumBytes)]
    public void The_settings_file_sets_the_connection_bounds(string json, long received, long unsent)
    {
        using var seams = new NetSeams();
        string path = Path.Combine(Path.GetTempPath(), "net-settings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        try
        {
            var settings = HostSettings.Load(path);
            NetLimits.Apply(settings.NetReceivedFrameBytes, settings.NetUnsentFrameBytes);
            Assert.Equal((received, unsent), (NetLimits.ReceivedFrameBytes, NetLimits.UnsentFrameBytes));
            var socket = new ClientSocket("127.0.0.1", 1, null, null);
            Assert.Equal(received, socket.protocolsReceived.Limit);
            Assert.Equal(unsent, socket.messageSerializer.buffers.Limit);
            socket.Destroy();
        }
        finally { File.Delete(path); }
    }
}
