using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>How the content server misbehaves; switched by tests and by the control route.</summary>
public enum ContentFault
{
    /// <summary>Serves every file as it is.</summary>
    None,
    /// <summary>Answers <see cref="ContentService.FailStatus"/> (500 by default) instead of the file.</summary>
    Fail,
    /// <summary>Drops the connection after <see cref="ContentService.CutAfterBytes"/> bytes of each bundle response.</summary>
    Cut,
    /// <summary>Serves bundles with one byte changed (in the middle of the file).</summary>
    WrongByte,
    /// <summary>Sends at most <see cref="ContentService.SlowBytesPerSecond"/>.</summary>
    Slow,
}

/// <summary>
/// Serves the built content folder under "/content/": catalog, signature, hash file and bundles, with byte-range
/// requests, and switchable faults for tests.
/// </summary>
public sealed partial class ContentService : IDevHttpService
{
    /// <summary>The URL prefix the content is served under.</summary>
    public const string Prefix = "content/";

    private readonly string _folder;
    private readonly ConcurrentDictionary<string, int> _requests = new();
    private int _rangeRequests, _failuresLeft = -1;

    /// <summary>The current fault.</summary>
    public volatile ContentFault Fault = ContentFault.None;

    /// <summary>When set, the fault applies only to names ending with it (".bundle", "catalog.hash").</summary>
    public volatile string FaultOnly;

    /// <summary>Status answered by <see cref="ContentFault.Fail"/>.</summary>
    public int FailStatus = 500;

    /// <summary>Bytes sent before <see cref="ContentFault.Cut"/> drops a response.</summary>
    public long CutAfterBytes = 64 * 1024;

    /// <summary>Rate of <see cref="ContentFault.Slow"/>.</summary>
    public long SlowBytesPerSecond = 256 * 1024;

    /// <summary>Requests served so far that asked for a byte range.</summary>
    public int RangeRequests => Volatile.Read(ref _rangeRequests);

    /// <summary>The folder served.</summary>
    public string Folder => _folder;

    public ContentService(string folder) { _folder = Path.GetFullPath(folder); }

    /// <summary>Turns the fault on for the next <paramref name="count"/> matching requests only, then off.</summary>
    public void FaultNext(ContentFault fault, int count, string only = null)
    {
        FaultOnly = only;
        Interlocked.Exchange(ref _failuresLeft, count);
        Fault = fault;
    }

    /// <summary>Back to serving normally.</summary>
    public void ClearFault()
    {
        Fault = ContentFault.None;
        FaultOnly = null;
        Interlocked.Exchange(ref _failuresLeft, -1);
    }

    /// <summary>How many times a name was requested.</summary>
    public int RequestsFor(string name) => _requests.TryGetValue(name, out int n) ? n : 0;

    /// <summary>Every name requested so far with its count.</summary>
    public IReadOnlyDictionary<string, int> Requests => _requests;

    public void Map(WebApplication app)
    {
        app.MapGet("/" + Prefix + "{name}", Serve);
        app.MapPost("/_control/content", (HttpContext ctx) =>
        {
            Fault = Enum.TryParse<ContentFault>(ctx.Request.Query["fault"], true, out var f) ? f : ContentFault.None;
            FaultOnly = ctx.Request.Query["only"].FirstOrDefault();
            return Results.Text("fault=" + Fault);
        });
    }

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]{0,199}$")]
    private static partial Regex SafeName();

    private async Task Serve(HttpContext ctx, string name)
    {
        if (!SafeName().IsMatch(name) || name.Contains("..")) { ctx.Response.StatusCode = 400; return; }
        _requests.AddOrUpdate(name, 1, (_, n) => n + 1);
        string path = Path.Combine(_folder, name);
        var fault = ActiveFault(name);
        if (fault == ContentFault.Fail) { ctx.Response.StatusCode = FailStatus; return; }
        if (!File.Exists(path)) { ctx.Response.StatusCode = 404; return; }

        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16, FileOptions.Asynchronous | FileOptions.SequentialScan);
        long total = file.Length;
        if (!RangeOf(ctx.Request.Headers.Range.ToString(), total, out long from, out long to, out bool isRange))
        {
            ctx.Response.StatusCode = 416;
            ctx.Response.Headers.ContentRange = $"bytes */{total}";
            return;
        }
        if (isRange)
        {
            Interlocked.Increment(ref _rangeRequests);
            ctx.Response.StatusCode = 206;
            ctx.Response.Headers.ContentRange = $"bytes {from}-{to}/{total}";
        }
        ctx.Response.Headers.AcceptRanges = "bytes";
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = to - from + 1;
        await Send(ctx, file, from, to, total, fault);
    }

    private ContentFault ActiveFault(string name)
    {
        var fault = Fault;
        if (fault == ContentFault.None) return fault;
        string only = FaultOnly;
        if (only != null && !name.EndsWith(only, StringComparison.Ordinal)) return ContentFault.None;
        if (fault is ContentFault.Cut or ContentFault.WrongByte && !name.EndsWith(".bundle", StringComparison.Ordinal)) return ContentFault.None;
        if (Volatile.Read(ref _failuresLeft) >= 0)
        {
            if (Interlocked.Decrement(ref _failuresLeft) < 0) { Fault = ContentFault.None; return ContentFault.None; }
        }
        return fault;
    }

    private async Task Send(HttpContext ctx, FileStream file, long from, long to, long total, ContentFault fault)
    {
        var buffer = new byte[64 * 1024];
        file.Position = from;
        long pos = from, sent = 0, flip = total / 2;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var ct = ctx.RequestAborted;
        while (pos <= to)
        {
            int want = (int)Math.Min(buffer.Length, to - pos + 1);
            if (fault == ContentFault.Cut) want = (int)Math.Min(want, CutAfterBytes - sent);
            if (want <= 0) { await ctx.Response.Body.FlushAsync(ct); ctx.Abort(); return; }
            int n = await file.ReadAsync(buffer.AsMemory(0, want), ct);
            if (n == 0) break;
            if (fault == ContentFault.WrongByte && flip >= pos && flip < pos + n) buffer[flip - pos] ^= 0x5A;
            await ctx.Response.Body.WriteAsync(buffer.AsMemory(0, n), ct);
            pos += n;
            sent += n;
            if (fault == ContentFault.Slow)
            {
                double due = sent / (double)Math.Max(1, SlowBytesPerSecond);
                double wait = due - clock.Elapsed.TotalSeconds;
                if (wait > 0) await Task.Delay(TimeSpan.FromSeconds(wait), ct);
            }
        }
    }

    /// <summary>Reads "bytes=a-", "bytes=a-b" or "bytes=-n"; no header means the whole file.</summary>
    internal static bool RangeOf(string header, long total, out long from, out long to, out bool isRange)
    {
        from = 0; to = total - 1; isRange = false;
        if (string.IsNullOrEmpty(header)) return true;
        if (!header.StartsWith("bytes=", StringComparison.Ordinal) || header.Contains(',')) return false;
        string spec = header[6..].Trim();
        int dash = spec.IndexOf('-');
        if (dash < 0) return false;
        string a = spec[..dash], b = spec[(dash + 1)..];
        if (a.Length == 0)
        {
            if (!long.TryParse(b, out long suffix) || suffix <= 0) return false;
            from = Math.Max(0, total - suffix);
        }
        else
        {
            if (!long.TryParse(a, out from) || from < 0 || from >= total) return false;
            if (b.Length > 0 && (!long.TryParse(b, out to) || to < from)) return false;
            to = Math.Min(to, total - 1);
        }
        isRange = true;
        return true;
    }
}
