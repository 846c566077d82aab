using Engine.Content;

namespace ContentBuilder;

/// <summary>What to build from where, and the key to sign with.</summary>
public sealed class BuildOptions
{
    /// <summary>The content source folder.</summary>
    public string Source;

    /// <summary>The output folder served to clients: bundles, catalog.json, its signature, catalog.hash.</summary>
    public string Output;

    /// <summary>PEM text of the ECDSA P-256 private key.</summary>
    public string PrivateKeyPem;

    /// <summary>Base of bundle locations written into the catalog.</summary>
    public string LoadPath = "{RemoteLoadPath}";
}

/// <summary>What a build did.</summary>
public sealed class BuildResult
{
    public CatalogData Catalog;
    public string CatalogHash;
    public List<string> BundlesWritten = new();
    public List<string> BundlesReused = new();
    public List<string> BundlesRemoved = new();
    public bool CatalogChanged;
}

/// <summary>Builds a content folder: one bundle per group (the first label by default), then the signed catalog and its hash file.</summary>
public static class ContentBuild
{
    /// <summary>Runs the build; unchanged sources give byte-identical bundles and catalog, and nothing is rewritten.</summary>
    public static BuildResult Run(BuildOptions o)
    {
        if (string.IsNullOrEmpty(o.PrivateKeyPem)) throw new BuildException("no signing key given");
        var manifest = ContentManifest.Load(o.Source);
        var entries = SourceScanner.Scan(o.Source, manifest);
        foreach (var e in entries) e.Bytes = File.ReadAllBytes(e.FullPath);
        CheckAddresses(entries);

        Directory.CreateDirectory(o.Output);
        var result = new BuildResult();
        var catalog = new CatalogData { LoadPath = o.LoadPath };
        var bundleOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var group in entries.GroupBy(e => e.Group).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var list = group.ToList();
            string prefix = group.Key.ToLowerInvariant();
            string name = prefix + "_" + BundlePacker.ContentHash(list)[..32];
            if (!ContentPaths.IsSafeName(name, out string why) || prefix.Contains('_')) throw new BuildException($"group '{group.Key}' cannot name a bundle: {(why ?? "it may not contain '_'")}");
            string path = Path.Combine(o.Output, name + ".bundle");
            if (File.Exists(path)) result.BundlesReused.Add(name);
            else
            {
                WriteAtomic(path, BundlePacker.Pack(list));
                result.BundlesWritten.Add(name);
            }
            byte[] bytes = File.ReadAllBytes(path);
            catalog.Bundles.Add(new CatalogBundle { Name = name, Size = bytes.Length, Sha256 = CatalogSignature.HashHex(bytes) });
            foreach (var e in list) bundleOf[e.Address] = name;
        }
        foreach (var e in entries.OrderBy(x => x.Address, StringComparer.Ordinal))
            catalog.Entries.Add(new CatalogEntry
            {
                Address = e.Address, Type = e.Type, Labels = e.Labels, Bundle = bundleOf[e.Address], File = e.RelativePath,
                Dependencies = e.Dependencies, Sprite = e.Type == ContentTypes.Sprite ? e.Sprite ?? new SpriteSettings() : null,
            });
        CatalogValidator.Validate(catalog);

        byte[] json = CatalogJson.Write(catalog);
        result.Catalog = catalog;
        result.CatalogHash = CatalogSignature.HashHex(json);
        result.CatalogChanged = WriteCatalog(o, json, result.CatalogHash);
        result.BundlesRemoved = RemoveStale(o.Output, catalog);
        return result;
    }

    private static void CheckAddresses(List<SourceEntry> entries)
    {
        var byAddress = new Dictionary<string, SourceEntry>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            if (string.IsNullOrEmpty(e.Address)) throw new BuildException($"'{e.RelativePath}' has an empty address");
            if (!byAddress.TryAdd(e.Address, e)) throw new BuildException($"'{e.RelativePath}' and '{byAddress[e.Address].RelativePath}' both have the address '{e.Address}'");
        }
        foreach (var e in entries)
        {
            ClipCheck.Check(e);
            e.Dependencies = DependencyScanner.Scan(e);
            foreach (var d in e.Dependencies)
                if (!byAddress.ContainsKey(d)) throw new BuildException($"'{e.RelativePath}' refers to '{d}', which is not in the content");
            CheckSkeleton(e);
        }
    }

    // A skeleton file the client would refuse is refused here already (its atlas pages are checked when they load).
    private static void CheckSkeleton(SourceEntry e)
    {
        if (e.Type != ContentTypes.Skeleton || !(e.RelativePath.EndsWith(".skel.json", StringComparison.Ordinal) || e.RelativePath.EndsWith(".skel", StringComparison.Ordinal))) return;
        try { Engine.Skeleton.SkeletonJson.Read(e.Bytes, e.RelativePath, null); }
        catch (ContentException x) { throw new BuildException(x.Message); }
    }

    // The hash file goes last: a client that sees the new hash finds the new catalog and bundles in place.
    private static bool WriteCatalog(BuildOptions o, byte[] json, string hash)
    {
        string catalogPath = Path.Combine(o.Output, CatalogStore.CatalogFile);
        string sigPath = Path.Combine(o.Output, CatalogStore.SignatureFile);
        string hashPath = Path.Combine(o.Output, CatalogStore.HashFile);
        string publicKey = CatalogSignature.PublicKeyOf(o.PrivateKeyPem);
        bool same = File.Exists(catalogPath) && File.Exists(sigPath) && File.Exists(hashPath)
            && File.ReadAllBytes(catalogPath).AsSpan().SequenceEqual(json)
            && File.ReadAllText(hashPath).Trim() == hash
            && CatalogSignature.Verify(json, File.ReadAllText(sigPath), publicKey, out _);
        if (same) return false;
        WriteAtomic(catalogPath, json);
        WriteAtomic(sigPath, System.Text.Encoding.ASCII.GetBytes(CatalogSignature.Sign(json, o.PrivateKeyPem)));
        WriteAtomic(hashPath, System.Text.Encoding.ASCII.GetBytes(hash));
        return true;
    }

    private static List<string> RemoveStale(string output, CatalogData catalog)
    {
        var keep = catalog.Bundles.Select(b => b.Name + ".bundle").ToHashSet(StringComparer.Ordinal);
        var removed = new List<string>();
        foreach (var f in Directory.GetFiles(output, "*.bundle"))
        {
            if (keep.Contains(Path.GetFileName(f))) continue;
            File.Delete(f);
            removed.Add(Path.GetFileNameWithoutExtension(f));
        }
        return removed;
    }

    private static void WriteAtomic(string path, byte[] bytes)
    {
        string tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
