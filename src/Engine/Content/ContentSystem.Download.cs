using System.Collections;
using Engine.Core;

namespace Engine.Content;

/// <summary>How the locations of several keys are combined.</summary>
public enum MergeMode { None, UseFirst, Union, Intersection }

public sealed partial class ContentSystem
{
    private readonly Dictionary<string, SharedDownload> _inFlight = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedKeys = new(StringComparer.Ordinal);

    /// <summary>
    /// The distinct bundle locations the keys depend on. Keys no locator knows (a label without content)
    /// add nothing, so an empty label counts as 0 bytes; each such key is logged once.
    /// </summary>
    public List<IResourceLocation> BundleLocationsOf(IEnumerable keys)
    {
        CheckThread();
        var result = new List<IResourceLocation>();
        var seen = new HashSet<IResourceLocation>();
        foreach (var key in keys)
        {
            if (key == null) continue;
            IList<IResourceLocation> locs;
            if (key is IResourceLocation single) locs = new[] { single };
            else if (key is IList<IResourceLocation> given) locs = given;
            else if (!Locate(key, null, out locs))
            {
                if (_warnedKeys.Add(key.ToString())) EngineLog.Warning($"CONTENT: no content under key '{key}'; it counts as 0 bytes");
                continue;
            }
            foreach (var l in locs)
            {
                if (l.ResourceType == typeof(IBundleResource)) { if (seen.Add(l)) result.Add(l); continue; }
                foreach (var d in l.Dependencies)
                    if (d.ResourceType == typeof(IBundleResource) && seen.Add(d)) result.Add(d);
            }
        }
        return result;
    }

    /// <summary>Bytes still to download for the keys (0 when every bundle is cached).</summary>
    public AsyncOperationHandle<long> GetDownloadSizeAsync(IEnumerable keys)
    {
        CheckThread();
        var op = new AsyncOperation<long>("download size", Main);
        if (!IsInitialized) { op.PostFail(new ContentException("the content system is not initialised")); return new(op); }
        try
        {
            long total = 0;
            foreach (var b in BundleLocationsOf(keys ?? Array.Empty<object>()))
                if (b.Data is ILocationSizeData size) total += size.ComputeSize(b, this);
            op.PostComplete(total);
        }
        catch (Exception e) when (e is ContentException or IOException) { op.PostFail(e); }
        return new AsyncOperationHandle<long>(op);
    }

    /// <summary>Downloads every bundle the keys depend on that is not cached yet (several at a time), each verified before it enters the cache.</summary>
    public AsyncOperationHandle DownloadDependenciesAsync(IEnumerable keys, MergeMode mode = MergeMode.Union)
    {
        CheckThread();
        var op = new DownloadOperation(Main);
        if (!IsInitialized) { op.PostFail(new ContentException("the content system is not initialised")); return new AsyncOperationHandle(op); }
        var work = new List<(BundleRequestOptions, string)>();
        foreach (var b in BundleLocationsOf(keys ?? Array.Empty<object>()))
        {
            if (b.Data is not BundleRequestOptions opts) continue;
            long left = opts.ComputeSize(b, this);
            if (left <= 0) continue;
            work.Add((opts, ResolveInternalId(b)));
            op.TotalBytes += left;
        }
        _ = RunDownloadsAsync(op, work);
        return new AsyncOperationHandle(op);
    }

    private async Task RunDownloadsAsync(DownloadOperation op, List<(BundleRequestOptions bundle, string url)> work)
    {
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var gate = new SemaphoreSlim(Math.Max(1, Settings.MaxParallelDownloads));
        var downloader = new BundleDownloader(Http);
        var tasks = work.Select(async w =>
        {
            await gate.WaitAsync();
            try { await DownloadOnce(w.bundle, w.url, downloader, op); }
            catch (Exception e) { errors.Enqueue(e is ContentException ? e.Message : $"bundle '{w.bundle.BundleName}': {e.Message}"); }
            finally { gate.Release(); }
        }).ToArray();
        await Task.WhenAll(tasks);
        if (errors.IsEmpty) op.PostComplete(true);
        else op.PostFail(new ContentException($"{errors.Count} of {work.Count} bundles failed: " + string.Join("; ", errors)));
    }

    // Two operations asking for the same bundle share one download (one writer per partial file);
    // every operation sharing it counts its bytes, from the moment it joins.
    private Task DownloadOnce(BundleRequestOptions b, string url, BundleDownloader downloader, DownloadOperation op)
    {
        string key = b.BundleName + "/" + b.Hash;
        lock (_inFlight)
        {
            if (_inFlight.TryGetValue(key, out var shared))
            {
                shared.Join(op);
                return shared.Task;
            }
            shared = new SharedDownload();
            shared.Join(op);
            shared.Task = Task.Run(() => downloader.DownloadAsync(b, url, Cache, shared.AddBytes, CancellationToken.None));
            _inFlight[key] = shared;
            shared.Task.ContinueWith(_ => { lock (_inFlight) _inFlight.Remove(key); }, TaskScheduler.Default);
            return shared.Task;
        }
    }

    /// <summary>One running bundle download and the operations waiting on it.</summary>
    private sealed class SharedDownload
    {
        private DownloadOperation[] _ops = Array.Empty<DownloadOperation>();
        public Task Task;

        public void Join(DownloadOperation op)
        {
            lock (this) _ops = [.. _ops, op];
        }

        public void AddBytes(long n)
        {
            foreach (var op in Volatile.Read(ref _ops)) op.AddBytes(n);
        }
    }

    private sealed class DownloadOperation : AsyncOperation<bool>
    {
        private long _downloaded;
        public long TotalBytes;

        public DownloadOperation(MainThreadQueue main) : base("bundle download", main) { }

        public void AddBytes(long n) => Interlocked.Add(ref _downloaded, n);

        public override float PercentComplete => GetDownloadStatus().Percent;

        public override DownloadStatus GetDownloadStatus() => new(TotalBytes, Math.Min(Interlocked.Read(ref _downloaded), TotalBytes), IsDone);
    }
}
