using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Templates;

namespace Engine.Content;

public sealed partial class ContentSystem
{
    /// <summary>One loaded asset and the number of loads not yet released.</summary>
    private sealed class LoadRecord
    {
        public string Key;
        public object Asset;
        public int Count;
        public BundleArchive Bundle;
        public List<LoadRecord> Held;
    }

    private readonly Dictionary<string, LoadRecord> _loads = new(StringComparer.Ordinal);
    private readonly Dictionary<object, LoadRecord> _byAsset = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, BundleArchive> _open = new(StringComparer.Ordinal);
    private readonly HashSet<string> _verified = new(StringComparer.Ordinal);

    /// <summary>Number of distinct assets loaded now.</summary>
    public int LoadedAssetCount => _loads.Count;

    /// <summary>Loads not yet released of an asset (0 when it is not loaded).</summary>
    public int LoadCountOf(object asset) => asset != null && _byAsset.TryGetValue(asset, out var r) ? r.Count : 0;

    /// <summary>Loads the asset at the key (an address or a location) as T; completes at the start of the next frame.</summary>
    public AsyncOperationHandle<T> LoadAssetAsync<T>(object key) where T : class
    {
        CheckThread();
        if (!TryLocateOne(key, typeof(T), out var location, out string why)) return Failed<T>($"load '{key}'", why);
        var op = new LoadOperation<T>(this, $"load '{location.PrimaryKey}'", Main);
        Main.Post(() =>
        {
            if (op.IsReleased) return;
            try
            {
                var rec = Acquire(location, typeof(T));
                object result = rec.Asset;
                if (result is not T typed) { ReleaseRecord(rec); throw new ContentException($"'{location.PrimaryKey}' is a {rec.Asset.GetType().Name}, not a {typeof(T).Name}"); }
                op.Complete(typed);
            }
            catch (Exception e) { op.Fail(e); }
        });
        return new AsyncOperationHandle<T>(op);
    }

    /// <summary>Loads every asset of type T under the key (a label), in catalog order; releasing the handle gives back every load.</summary>
    public AsyncOperationHandle<IList<T>> LoadAssetsAsync<T>(object key, Action<T> perAsset = null) where T : class
    {
        CheckThread();
        var op = new MultiLoadOperation<T>(this, $"load all '{key}'", Main);
        if (!IsInitialized || key == null || !Locate(key, typeof(T), out var locations))
        {
            op.PostFail(new ContentException(IsInitialized ? $"no {typeof(T).Name} under '{key}'" : "the content system is not initialised"));
            return new AsyncOperationHandle<IList<T>>(op);
        }
        Main.Post(() =>
        {
            if (op.IsReleased) return;
            var loaded = new List<T>(locations.Count);
            try
            {
                foreach (var loc in locations)
                {
                    var rec = Acquire(loc, typeof(T));
                    if (rec.Asset is not T typed) { ReleaseRecord(rec); continue; }
                    loaded.Add(typed);
                    perAsset?.Invoke(typed);
                }
                op.Complete(loaded);
            }
            catch (Exception e)
            {
                foreach (var a in loaded) Release(a);
                op.Fail(e);
            }
        });
        return new AsyncOperationHandle<IList<T>>(op);
    }

    /// <summary>Gives back one load of an asset; the asset is freed when its last load is released.</summary>
    public bool Release(object asset)
    {
        CheckThread();
        if (asset == null) return false;
        if (asset is GameObject go) return ReleaseInstance(go);
        if (!_byAsset.TryGetValue(asset, out var rec))
        {
            EngineLog.Warning($"CONTENT: release of '{asset}' which is not loaded");
            return false;
        }
        ReleaseRecord(rec);
        return true;
    }

    /// <summary>Loads an asset now (main thread), counted like any load; used while building templates and scenes.</summary>
    private LoadRecord Acquire(IResourceLocation location, Type wanted)
    {
        CheckThread();
        if (location.Data is not CatalogEntry entry) throw new ContentException($"'{location.PrimaryKey}' is not an asset entry");
        var type = AssetTypes.Find(entry.Type) ?? throw new ContentException($"entry '{entry.Address}' has unknown type '{entry.Type}'");
        // A type that also gives another class (a sprite's picture) keeps that load apart from its own.
        var gives = type.Gives(wanted);
        string key = gives == type.ResourceType ? location.PrimaryKey : location.PrimaryKey + "#" + gives.Name;
        if (_loads.TryGetValue(key, out var rec)) { rec.Count++; return rec; }

        var bundleLoc = location.Dependencies.Count > 0 ? location.Dependencies[0] : null;
        if (bundleLoc?.Data is not BundleRequestOptions opts) throw new ContentException($"'{location.PrimaryKey}' has no bundle");
        var bundle = OpenBundle(opts);
        var held = new List<LoadRecord>();
        try
        {
            byte[] bytes = bundle.Read(entry.File);
            var asset = AssetTypes.Decode(new AssetDecodeContext(entry, bytes, gives, (address, asked) =>
            {
                if (!TryLocateOne(address, asked, out var dl, out string why)) throw new ContentException($"{entry.Type} '{entry.Address}': {why}");
                var d = Acquire(dl, asked);
                held.Add(d);
                return d.Asset;
            }));
            rec = new LoadRecord { Key = key, Asset = asset, Count = 1, Bundle = bundle, Held = held };
        }
        catch
        {
            foreach (var h in held) ReleaseRecord(h);
            CloseBundle(bundle);
            throw;
        }
        _loads[key] = rec;
        _byAsset[rec.Asset] = rec;
        return rec;
    }

    private void ReleaseRecord(LoadRecord rec)
    {
        if (rec.Count <= 0) return;
        if (--rec.Count > 0) return;
        _loads.Remove(rec.Key);
        _byAsset.Remove(rec.Asset);
        (rec.Asset as ContentAsset)?.Free();
        foreach (var h in rec.Held) ReleaseRecord(h);
        CloseBundle(rec.Bundle);
    }

    private BundleArchive OpenBundle(BundleRequestOptions b)
    {
        string key = b.BundleName + "/" + b.Hash;
        if (_open.TryGetValue(key, out var open)) { open.Users++; return open; }
        string path = Cache.PathOf(b.BundleName, b.Hash);
        if (!File.Exists(path)) throw new ContentException($"bundle '{b.BundleName}' is not in the cache; download it first");
        if (Settings.VerifyBundlesOnOpen && !_verified.Contains(key))
        {
            string got = BundleDownloader.HashFileAsync(path, CancellationToken.None).GetAwaiter().GetResult();
            if (got != b.Hash)
            {
                Cache.ClearCachedVersion(b.BundleName, b.Hash);
                throw new ContentException($"cached bundle '{b.BundleName}' does not match its SHA-256; removed from the cache");
            }
            _verified.Add(key);
        }
        var archive = new BundleArchive(b.BundleName, b.Hash, path) { Users = 1 };
        _open[key] = archive;
        return archive;
    }

    private void CloseBundle(BundleArchive archive)
    {
        if (--archive.Users > 0) return;
        _open.Remove(archive.Name + "/" + archive.Hash);
        archive.Dispose();
    }

    private bool IsBundleOpen(string name, string hash) => _open.ContainsKey(name + "/" + hash?.ToLowerInvariant());

    /// <summary>Number of bundles open now.</summary>
    public int OpenBundleCount => _open.Count;

    private bool TryLocateOne(object key, Type type, out IResourceLocation location, out string why)
    {
        why = null;
        location = key as IResourceLocation;
        if (location != null) return true;
        if (key == null) { why = "no key given"; return false; }
        if (!IsInitialized) { why = "the content system is not initialised"; return false; }
        if (!Locate(key, type, out var locs) || locs.Count == 0) { why = $"no {type?.Name ?? "asset"} at '{key}'"; return false; }
        location = locs[0];
        return true;
    }

    private static bool IsLoadFailure(Exception e) =>
        e is ContentException or TemplateException or IOException or UnauthorizedAccessException or InvalidDataException;

    /// <summary>A load whose release gives back the load.</summary>
    private sealed class LoadOperation<T> : AsyncOperation<T> where T : class
    {
        private readonly ContentSystem _system;

        public LoadOperation(ContentSystem system, string name, MainThreadQueue main) : base(name, main) { _system = system; }

        protected override void OnRelease()
        {
            if (Status == AsyncOperationStatus.Succeeded && Result != null) _system.Release(Result);
        }
    }

    /// <summary>A load of several assets whose release gives back each load.</summary>
    private sealed class MultiLoadOperation<T> : AsyncOperation<IList<T>> where T : class
    {
        private readonly ContentSystem _system;

        public MultiLoadOperation(ContentSystem system, string name, MainThreadQueue main) : base(name, main) { _system = system; }

        protected override void OnRelease()
        {
            if (Status != AsyncOperationStatus.Succeeded || Result == null) return;
            foreach (var a in Result) _system.Release(a);
        }
    }

    /// <summary>Resolves template asset references through counted loads kept by one instance or scene.</summary>
    private sealed class HeldResolver : IAssetResolver
    {
        private readonly ContentSystem _system;
        public readonly List<LoadRecord> Held = new();

        public HeldResolver(ContentSystem system) { _system = system; }

        public object Resolve(string address, Type type)
        {
            Type wanted = type == null || type == typeof(object) || type == typeof(Templates.IAsset) ? null : type;
            if (!_system.TryLocateOne(address, wanted, out var loc, out string why)) { EngineLog.Error($"CONTENT: {why}"); return null; }
            try
            {
                var rec = _system.Acquire(loc, wanted);
                Held.Add(rec);
                return type.IsInstanceOfType(rec.Asset) ? rec.Asset : null;
            }
            catch (Exception e) when (IsLoadFailure(e)) { EngineLog.Error($"CONTENT: '{address}' failed: {e.Message}"); return null; }
        }

        public void ReleaseAll()
        {
            foreach (var r in Held) _system.ReleaseRecord(r);
            Held.Clear();
        }
    }
}
