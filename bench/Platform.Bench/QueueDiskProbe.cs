using System.Diagnostics;
using System.IO.Compression;

namespace Platform.Bench;

/// <summary>100,000 queued Track events of ten properties: the queue file's size on disk, per event, and gzipped as the uploads send it.</summary>
public static class QueueDiskProbe
{
    public const int EVENTS = 100_000;

    public static void Run()
    {
        using var world = new BenchWorld();
        // Save only: every event stays in the queue.
        Host.EventAnalyticsAPI.Init("bench", world.Server.BaseUrl + "analytics/sync", false);
        Host.EventAnalyticsAPI.SetTrackStatus(3);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < EVENTS; i++) Host.EventAnalyticsAPI.Track("purchase", BenchWorld.TenProperties);
        sw.Stop();
        var q = Host.EventAnalyticsAPI.Client.Queue;
        long bytes = new FileInfo(q.FilePath).Length;
        long gz = Gzipped(q.FilePath);
        Console.WriteLine($"queued {q.Count:N0} events: {bytes:N0} bytes on disk ({bytes / (double)EVENTS:F1} bytes per event), {gz:N0} bytes gzipped ({gz / (double)bytes:P1}); {sw.Elapsed.TotalMilliseconds * 1000 / EVENTS:F2} us per Track from C#");
    }

    private static long Gzipped(string path)
    {
        using var input = File.OpenRead(path);
        using var output = new MemoryStream();
        using (var gz = new GZipStream(output, CompressionLevel.Fastest, true)) input.CopyTo(gz);
        return output.Length;
    }
}
