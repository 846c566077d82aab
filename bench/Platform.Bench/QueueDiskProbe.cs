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
        int count = q.Count;
        Parts(world.Root);
        Console.WriteLine($"queued {count:N0} events: {bytes:N0} bytes on disk ({bytes / (double)EVENTS:F1} bytes per event), {gz:N0} bytes gzipped ({gz / (double)bytes:P1}); {sw.Elapsed.TotalMilliseconds * 1000 / EVENTS:F2} us per Track from C#");
    }

    // Where a Track's time goes: parsing and the map, the event's JSON, the queue-file write.
    private static void Parts(string root)
    {
        const int N = 20_000;
        var writer = new Host.Analytics.AnalyticsEventWriter();
        var map = Host.EventAnalyticsAPI.JsonDataToDictionary(BenchWorld.TenProperties);
        var payload = writer.Write("track", "purchase", "d", "a", null, map).ToArray();
        using var queue = new Host.Analytics.AnalyticsQueue(Path.Combine(root, "parts"), N * 2);
        double Time(Action a)
        {
            for (int i = 0; i < 1000; i++) a();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < N; i++) a();
            return sw.Elapsed.TotalMilliseconds * 1000 / N;
        }
        double parse = Time(() => Host.EventAnalyticsAPI.JsonDataToDictionary(BenchWorld.TenProperties));
        double json = Time(() => writer.Write("track", "purchase", "d", "a", null, map));
        double write = Time(() => queue.Append(payload));
        double whole = Time(() => Host.EventAnalyticsAPI.Track("purchase", BenchWorld.TenProperties));
        Console.WriteLine($"parts of one Track: parse + map {parse:F2} us, event JSON {json:F2} us, queue write {write:F2} us; the whole Track, warm, {whole:F2} us");
    }

    private static long Gzipped(string path)
    {
        using var input = File.OpenRead(path);
        using var output = new MemoryStream();
        using (var gz = new GZipStream(output, CompressionLevel.Fastest, true)) input.CopyTo(gz);
        return output.Length;
    }
}
