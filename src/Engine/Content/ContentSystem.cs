using System.Text;
using Engine.Core;
using Engine.Scene;

namespace Engine.Content;

/// <summary>
/// The remote-content system: catalogs and their update, locators and locations, download size and download
/// of bundles into the cache, counted loads, instances and additive scenes. Main thread only; completions
/// of every operation run on the main thread.
/// </summary>
public sealed partial class ContentSystem
{
    private static ContentSystem _current;
    private readonly List<IResourceLocator> _locators = new();
    private readonly Func<MainThreadQueue> _mainQueue;
    private HttpClient _http;

    /// <summary>The running system; set by the host at start (tests make their own).</summary>
    public static ContentSystem Current
    {
        get => _current ?? throw new InvalidOperationException("the content system was not set up");
        set => _current = value;
    }

    /// <summary>True when <see cref="Current"/> was set.</summary>
    public static bool HasCurrent => _current != null;

    /// <summary>The settings it was made with.</summary>
    public ContentSettings Settings { get; }

    /// <summary>The bundle cache.</summary>
    public BundleCache Cache { get; }

    /// <summary>The cached newer catalogs.</summary>
    public CatalogStore Catalogs { get; }

    /// <summary>Rewrites the internal id of every location before it is loaded or downloaded; none leaves ids as they are.</summary>
    public Func<IResourceLocation, string> InternalIdTransformFunc;

    /// <summary>True once initialised.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The catalog in use (after initialise), with its hash.</summary>
    public LoadedCatalog CurrentCatalog { get; private set; }

    public ContentSystem(ContentSettings settings, Func<MainThreadQueue> mainQueue = null)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _mainQueue = mainQueue ?? (() => World.Current.MainThread);
        Cache = new BundleCache(settings.CacheFolder) { IsInUse = IsBundleOpen };
        Catalogs = new CatalogStore(settings.CatalogFolder);
    }

    /// <summary>Debug builds: throws unless called on the thread that runs its completions (the one draining its queue).</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    private void CheckThread() => EngineThread.CheckOwner(Main.DrainThread, "the content system");

    /// <summary>The locators in search order.</summary>
    public IReadOnlyList<IResourceLocator> ResourceLocators => _locators;

    private MainThreadQueue Main => _mainQueue();

    private HttpClient Http => _http ??= BundleDownloader.CreateClient(Settings.MaxParallelDownloads);

    /// <summary>Loads the cached catalog (or the built-in one) and builds its locator.</summary>
    public AsyncOperationHandle<IResourceLocator> InitializeAsync()
    {
        CheckThread();
        var op = new AsyncOperation<IResourceLocator>("initialise", Main);
        Main.Post(() =>
        {
            try { op.Complete(Initialize()); }
            catch (Exception e) { op.Fail(e); }
        });
        return new AsyncOperationHandle<IResourceLocator>(op);
    }

    private IResourceLocator Initialize()
    {
        if (IsInitialized) return _locators[0];
        if (!Catalogs.TryLoadCurrent(Settings.PublicKey, out var catalog, out string whyCached))
        {
            if (whyCached != "no cached catalog") EngineLog.Error($"CONTENT: cached catalog not used: {whyCached}");
            if (!CatalogStore.TryLoadFolder(Settings.BuiltInCatalogFolder ?? "", Settings.PublicKey, null, out catalog, out string whyBuiltIn))
                throw new ContentException($"no usable catalog: {whyCached}; built-in: {whyBuiltIn}");
        }
        Use(catalog);
        IsInitialized = true;
        return _locators[0];
    }

    private void Use(LoadedCatalog catalog)
    {
        CurrentCatalog = catalog;
        var locator = new CatalogLocator(ContentSettings.MainCatalogId, catalog.Data, catalog.Hash, Expand(catalog.Data.LoadPath));
        int i = _locators.FindIndex(l => l.LocatorId == ContentSettings.MainCatalogId);
        if (i >= 0) _locators[i] = locator; else _locators.Insert(0, locator);
    }

    /// <summary>Adds a locator searched after the catalogs (content made at run time).</summary>
    public void AddResourceLocator(IResourceLocator locator)
    {
        CheckThread();
        _locators.Add(locator);
    }

    /// <summary>The location's id with variables expanded and the transform hook applied.</summary>
    public string ResolveInternalId(IResourceLocation location)
    {
        if (InternalIdTransformFunc == null) return location.InternalId;
        try { return InternalIdTransformFunc(location) ?? location.InternalId; }
        catch (Exception e)
        {
            EngineLog.Error($"CONTENT: internal id transform failed for '{location.PrimaryKey}': {e.Message}");
            return location.InternalId;
        }
    }

    /// <summary>Replaces "{Name}" with the value of the variable Name (unknown names stay as they are).</summary>
    public string Expand(string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('{') < 0) return text ?? "";
        var sb = new StringBuilder(text.Length + 32);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('{', i);
            int close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (open < 0 || close < 0) { sb.Append(text, i, text.Length - i); break; }
            sb.Append(text, i, open - i);
            string name = text.Substring(open + 1, close - open - 1);
            if (Settings.Variables.TryGetValue(name, out var get)) sb.Append(get() ?? "");
            else sb.Append(text, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    /// <summary>Every locator's answer for the key, merged (first answer first); false when none answers.</summary>
    public bool Locate(object key, Type type, out IList<IResourceLocation> locations)
    {
        CheckThread();
        locations = null;
        List<IResourceLocation> merged = null;
        foreach (var loc in _locators)
        {
            if (!loc.Locate(key, type, out var found)) continue;
            if (locations == null) { locations = found; continue; }
            merged ??= new List<IResourceLocation>(locations);
            foreach (var f in found) if (!merged.Contains(f)) merged.Add(f);
            locations = merged;
        }
        return locations != null;
    }

    /// <summary>Gives back what a handle holds (a load is released, a scene unloaded); the handle becomes invalid.</summary>
    public void Release(AsyncOperationHandle handle)
    {
        CheckThread();
        if (handle.Op == null || handle.Op.IsReleased) return;
        handle.Op.Release();
    }

    /// <summary>Typed form of <see cref="Release(AsyncOperationHandle)"/>.</summary>
    public void Release<T>(AsyncOperationHandle<T> handle) => Release((AsyncOperationHandle)handle);

    private AsyncOperationHandle<T> Failed<T>(string what, string why)
    {
        var op = new AsyncOperation<T>(what, Main);
        op.PostFail(new ContentException(why));
        return new AsyncOperationHandle<T>(op);
    }
}
