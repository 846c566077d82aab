using System.IO.Compression;
using System.Net;
using Engine.Core;

namespace Host.Analytics;

/// <summary>When and how the sender sends: batch sizes, the flush interval and the back-off after a failure.</summary>
public sealed class AnalyticsUploadOptions
{
    /// <summary>Most events in one request.</summary>
    public int BatchEvents = 200;

    /// <summary>Most payload bytes in one request (before compression).</summary>
    public int BatchBytes = 512 * 1024;

    /// <summary>How long the sender waits for more events before sending what is there.</summary>
    public TimeSpan FlushInterval = TimeSpan.FromSeconds(2);

    /// <summary>The wait after the first failure; it doubles with every further failure up to <see cref="MaxBackoff"/>.</summary>
    public TimeSpan FirstBackoff = TimeSpan.FromSeconds(1);

    /// <summary>The longest wait between attempts.</summary>
    public TimeSpan MaxBackoff = TimeSpan.FromSeconds(60);

    /// <summary>Time-out of one request.</summary>
    public TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);
}

/// <summary>Sends the queue's events in gzip batches off the main thread; a batch leaves the queue only once the receiver took it.</summary>
public sealed class AnalyticsUploader : IDisposable
{
    private readonly AnalyticsQueue queue;
    private readonly AnalyticsUploadOptions options;
    private readonly HttpClient http;
    private readonly SemaphoreSlim wake = new(0, 1);
    // Stop ends the waits; abort, only when a stop's grace time ran out, also ends a request in flight (whose answer would otherwise say the batch arrived).
    private readonly CancellationTokenSource stop = new(), abort = new();
    private readonly Task loop;
    private volatile Uri target;
    private volatile string appId = "";
    private long sent, failures;
    private int consecutiveFailures;

    /// <summary>Asked before every batch; false holds the events (tracking paused or saving only, no allowed network).</summary>
    public Func<bool> MaySend = () => true;

    /// <summary>Starts the sender on the thread pool.</summary>
    public AnalyticsUploader(AnalyticsQueue queue, AnalyticsUploadOptions options)
    {
        this.queue = queue;
        this.options = options;
        http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None }) { Timeout = options.RequestTimeout };
        loop = Task.Run(Run);
    }

    /// <summary>Events the receiver accepted.</summary>
    public long Sent => Interlocked.Read(ref sent);

    /// <summary>Requests that failed (each retried later).</summary>
    public long Failures => Interlocked.Read(ref failures);

    /// <summary>The receiver; null holds every event. Only https, or http to this machine, is accepted.</summary>
    public static Uri CheckTarget(string url, out string problem)
    {
        problem = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) problem = $"'{url}' is not an absolute URL";
        else if (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)) return uri;
        else problem = $"'{url}' is neither https nor http to this machine";
        return null;
    }

    /// <summary>Points the sender at a receiver (any thread); a refused URL holds the events and says why once.</summary>
    public void SetTarget(string url, string appId)
    {
        this.appId = appId ?? "";
        target = CheckTarget(url, out string problem);
        if (problem != null) EngineLog.Warning("ANALYTICS: events are kept and not sent: " + problem);
        Flush();
    }

    /// <summary>Sends what waits now rather than at the next interval (any thread; a back-off still runs out first).</summary>
    public void Flush()
    {
        if (wake.CurrentCount == 0)
        {
            try { wake.Release(); }
            catch (SemaphoreFullException) { }
        }
    }

    private async Task Run()
    {
        var batch = new List<byte[]>();
        var token = stop.Token;
        while (!token.IsCancellationRequested)
        {
            try { await wake.WaitAsync(options.FlushInterval, token); }
            catch (OperationCanceledException) { return; }
            TimeSpan? backoff = null;
            try { backoff = await SendWaiting(batch, token); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The sender must outlive any one bad moment (a queue file that cannot be read, a broken handler).
                EngineLog.Post(LogLevel.Error, "ANALYTICS: the sender failed and tries again later: " + e);
                backoff = options.MaxBackoff;
            }
            if (backoff is { } wait)
            {
                try { await Task.Delay(wait, token); }
                catch (OperationCanceledException) { return; }
                // Try again at once: the events are still waiting.
                Flush();
            }
        }
    }

    // Sends batches until the queue is empty or a request fails; then the wait before the next attempt.
    private async Task<TimeSpan?> SendWaiting(List<byte[]> batch, CancellationToken token)
    {
        while (!token.IsCancellationRequested && target != null && MaySend())
        {
            var last = queue.Peek(batch, options.BatchEvents, options.BatchBytes);
            if (last.IsEmpty) break;
            var outcome = await Post(batch, abort.Token);
            if (outcome == Outcome.Sent || outcome == Outcome.Refused)
            {
                queue.RemoveSent(last);
                if (outcome == Outcome.Sent) Interlocked.Add(ref sent, batch.Count);
                if (consecutiveFailures > 0) EngineLog.Post(LogLevel.Warning, $"ANALYTICS: the receiver answers again after {consecutiveFailures} failed attempt(s)");
                consecutiveFailures = 0;
                continue;
            }
            if (token.IsCancellationRequested) break;
            Interlocked.Increment(ref failures);
            consecutiveFailures++;
            double ms = Math.Min(options.MaxBackoff.TotalMilliseconds, options.FirstBackoff.TotalMilliseconds * Math.Pow(2, Math.Min(consecutiveFailures - 1, 30)));
            return TimeSpan.FromMilliseconds(ms);
        }
        return null;
    }

    private enum Outcome { Sent, Failed, Refused }

    private async Task<Outcome> Post(List<byte[]> batch, CancellationToken token)
    {
        var uri = target;
        try
        {
            using var content = new ByteArrayContent(Compress(batch));
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            content.Headers.ContentEncoding.Add("gzip");
            using var response = await http.PostAsync(uri, content, token);
            int code = (int)response.StatusCode;
            if (code is >= 200 and < 300) return Outcome.Sent;
            // The receiver will never take this batch (malformed, too large): keeping it would hold every later event.
            if (code is >= 400 and < 500 && code != 408 && code != 429)
            {
                EngineLog.Post(LogLevel.Error, $"ANALYTICS: the receiver refused a batch of {batch.Count} events ({code}); dropped");
                return Outcome.Refused;
            }
            Report($"the receiver answered {code}");
            return Outcome.Failed;
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { return Outcome.Failed; }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            Report(e.Message);
            return Outcome.Failed;
        }
    }

    // The first failure of a run of failures is logged; the recovery line closes it.
    private void Report(string why)
    {
        if (consecutiveFailures == 0) EngineLog.Post(LogLevel.Warning, $"ANALYTICS: sending failed ({why}); the events are kept and sent later");
    }

    private byte[] Compress(List<byte[]> batch)
    {
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, true))
        {
            gz.Write("{\"appid\":"u8);
            gz.Write(System.Text.Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(appId)));
            gz.Write(",\"data\":["u8);
            for (int i = 0; i < batch.Count; i++)
            {
                if (i > 0) gz.WriteByte((byte)',');
                gz.Write(batch[i]);
            }
            gz.Write("]}"u8);
        }
        return ms.ToArray();
    }

    /// <summary>Stops the sender; waiting events stay queued on disk.</summary>
    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        try
        {
            if (!loop.Wait(TimeSpan.FromSeconds(1.5)))
            {
                abort.Cancel();
                loop.Wait(TimeSpan.FromSeconds(1));
            }
        }
        catch (AggregateException e) { EngineLog.Error("ANALYTICS: the sender stopped with " + e.InnerException?.Message); }
        http.Dispose();
        stop.Dispose();
        abort.Dispose();
    }
}
