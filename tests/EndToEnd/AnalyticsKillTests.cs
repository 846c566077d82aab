using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Host.Analytics;
using Xunit;

namespace EndToEnd;

/// <summary>A host killed (SIGKILL) while its scripts track events as fast as they can: the queue it leaves reads back whole and in order.</summary>
public class AnalyticsKillTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("e2e-analytics-kill").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_kill_during_the_writes_leaves_every_written_event_readable_in_order()
    {
        string script = Path.Combine(_dir, "flood.lua");
        File.WriteAllText(script, """
            local A = CS.EventAnalyticsAPI
            A.Init('kill-test', 'http://127.0.0.1:9/none', false)
            A.SetTrackStatus(3)
            local i = 0
            while true do
                i = i + 1
                A.Track('flood', '{"i":' .. i .. ',"pad":"' .. string.rep('x', 200) .. '"}')
                if i == 200 then print('writing') end
            end
            """);
        string user = Path.Combine(_dir, "user");
        string queueFile = Path.Combine(user, "analytics", "events.queue");
        using (var host = HostProcess.Start(new[] { "--user-data", user, "--lua", script }))
        {
            Assert.True(host.WaitForOutput("writing", TimeSpan.FromSeconds(60)), host.Output);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(30) && new FileInfo(queueFile).Length < 2 << 20) Thread.Sleep(20);
        } // killed here, in the middle of its writes

        using var queue = new AnalyticsQueue(Path.Combine(user, "analytics"), 1_000_000);
        var batch = new List<byte[]>();
        queue.Peek(batch, int.MaxValue, int.MaxValue);
        Assert.True(batch.Count > 200, $"only {batch.Count} events");
        for (int n = 0; n < batch.Count; n++)
        {
            using var doc = JsonDocument.Parse(batch[n]);
            Assert.Equal(n + 1, doc.RootElement.GetProperty("properties").GetProperty("i").GetInt32());
        }
    }
}
