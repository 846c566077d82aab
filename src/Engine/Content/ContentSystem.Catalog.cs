using System.Text;
using Engine.Core;
using Engine.Net;

namespace Engine.Content;

public sealed partial class ContentSystem
{
    /// <summary>Compares the remote catalog.hash with the catalog in use; the result lists the catalog ids that changed.</summary>
    public AsyncOperationHandle<List<string>> CheckForCatalogUpdates()
    {
        CheckThread();
        if (!IsInitialized) return Failed<List<string>>("catalog check", "the content system is not initialised");
        var op = new AsyncOperation<List<string>>("catalog check", Main);
        string current = CurrentCatalog.Hash;
        string url = RemoteCatalogUrl(CatalogStore.HashFile);
        _ = Task.Run(async () =>
        {
            try
            {
                string remote = await FetchHashAsync(url);
                op.PostComplete(remote == current ? new List<string>() : new List<string> { ContentSettings.MainCatalogId });
            }
            catch (Exception e) { op.PostFail(e); }
        });
        return new AsyncOperationHandle<List<string>>(op);
    }

    /// <summary>
    /// Downloads the named catalogs, verifies each signature, and only then stores it and swaps it in;
    /// the previous catalog stays in use when anything fails.
    /// </summary>
    public AsyncOperationHandle<List<IResourceLocator>> UpdateCatalogs(IEnumerable<string> catalogIds)
    {
        CheckThread();
        if (!IsInitialized) return Failed<List<IResourceLocator>>("catalog update", "the content system is not initialised");
        var ids = catalogIds?.ToList() ?? new List<string> { ContentSettings.MainCatalogId };
        var op = new AsyncOperation<List<IResourceLocator>>("catalog update", Main);
        if (!ids.Contains(ContentSettings.MainCatalogId))
        {
            string unknown = ids.FirstOrDefault(i => i != ContentSettings.MainCatalogId);
            if (unknown != null) op.PostFail(new ContentException($"unknown catalog id '{unknown}'"));
            else op.PostComplete(new List<IResourceLocator>());
            return new AsyncOperationHandle<List<IResourceLocator>>(op);
        }
        string current = CurrentCatalog.Hash;
        string hashUrl = RemoteCatalogUrl(CatalogStore.HashFile);
        string catalogUrl = RemoteCatalogUrl(CatalogStore.CatalogFile);
        string sigUrl = RemoteCatalogUrl(CatalogStore.SignatureFile);
        string key = Settings.PublicKey;
        _ = Task.Run(async () =>
        {
            try
            {
                string remoteHash = await FetchHashAsync(hashUrl);
                if (remoteHash == current) { op.PostComplete(new List<IResourceLocator>()); return; }
                byte[] bytes = await FetchAsync(catalogUrl);
                string sig = Encoding.ASCII.GetString(await FetchAsync(sigUrl));
                if (!CatalogStore.TryAccept(bytes, sig, key, catalogUrl, out var catalog, out string why)) throw new ContentException(why);
                Catalogs.Save(bytes, sig);
                Main.Post(() =>
                {
                    Use(catalog);
                    EngineLog.Message($"CONTENT: catalog {catalog.Hash[..12]} in use ({catalog.Data.Entries.Count} entries, {catalog.Data.Bundles.Count} bundles)");
                    op.Complete(new List<IResourceLocator> { _locators[0] });
                });
            }
            catch (Exception e) { op.PostFail(e); }
        });
        return new AsyncOperationHandle<List<IResourceLocator>>(op);
    }

    private string RemoteCatalogUrl(string file)
    {
        string folder = Expand(Settings.RemoteCatalogFolder);
        var loc = new ResourceLocation(file, folder + file, typeof(byte[]), null);
        return ResolveInternalId(loc);
    }

    private async Task<string> FetchHashAsync(string url)
    {
        string text = Encoding.ASCII.GetString(await FetchAsync(url)).Trim().ToLowerInvariant();
        if (!CatalogValidator.IsSha256Hex(text)) throw new ContentException($"'{url}' does not hold a catalog hash");
        return text;
    }

    private async Task<byte[]> FetchAsync(string url)
    {
        if (!HttpGet.IsAllowed(url, out string why)) throw new ContentException($"'{url}' refused: {why}");
        using var cts = new CancellationTokenSource(Settings.CatalogRequestTimeout);
        try
        {
            using var resp = await Http.GetAsync(url, cts.Token);
            if (!resp.IsSuccessStatusCode) throw new ContentException($"HTTP {(int)resp.StatusCode} {resp.ReasonPhrase} from {url}");
            return await resp.Content.ReadAsByteArrayAsync(cts.Token);
        }
        catch (OperationCanceledException) { throw new ContentException($"'{url}' timed out after {Settings.CatalogRequestTimeout.TotalSeconds:0} s"); }
        catch (HttpRequestException e) { throw new ContentException($"'{url}' failed: {e.Message}", e); }
    }
}
