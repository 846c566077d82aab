using Engine.Core;

namespace Engine.Content;

/// <summary>A verified catalog: its parsed form, its hash and where it came from.</summary>
public sealed record LoadedCatalog(CatalogData Data, string Hash, string Source);

/// <summary>
/// The cached newer catalog: each version in a folder named by its hash, and a pointer file naming the current one.
/// A new version is written and flushed completely before the pointer moves, so a process killed at any point
/// finds either the old catalog or the new one, never a mix.
/// </summary>
public sealed class CatalogStore
{
    /// <summary>Name of the catalog document.</summary>
    public const string CatalogFile = "catalog.json";

    /// <summary>Name of the signature next to it.</summary>
    public const string SignatureFile = "catalog.json.sig";

    /// <summary>Name of the hash file the update check compares.</summary>
    public const string HashFile = "catalog.hash";

    private const string Pointer = "current";

    /// <summary>The folder holding the versions.</summary>
    public string Folder { get; }

    public CatalogStore(string folder) { Folder = Path.GetFullPath(folder); }

    /// <summary>Reads and verifies the current cached catalog; false (with the reason) when there is none or it fails.</summary>
    public bool TryLoadCurrent(string publicKey, out LoadedCatalog catalog, out string why)
    {
        catalog = null;
        string pointer = Path.Combine(Folder, Pointer);
        if (!File.Exists(pointer)) { why = "no cached catalog"; return false; }
        string hash = File.ReadAllText(pointer).Trim();
        if (!CatalogValidator.IsSha256Hex(hash)) { why = $"cached catalog pointer '{hash}' is not a hash"; return false; }
        return TryLoadFolder(Path.Combine(Folder, hash), publicKey, hash, out catalog, out why);
    }

    /// <summary>Reads and verifies catalog.json and its signature in a folder (the built-in catalog uses this too).</summary>
    public static bool TryLoadFolder(string folder, string publicKey, string expectedHash, out LoadedCatalog catalog, out string why)
    {
        catalog = null;
        string file = Path.Combine(folder, CatalogFile), sigFile = Path.Combine(folder, SignatureFile);
        if (!File.Exists(file) || !File.Exists(sigFile)) { why = $"no catalog in '{folder}'"; return false; }
        byte[] bytes = File.ReadAllBytes(file);
        string hash = CatalogSignature.HashHex(bytes);
        if (expectedHash != null && !string.Equals(hash, expectedHash, StringComparison.OrdinalIgnoreCase)) { why = $"catalog in '{folder}' does not match its hash"; return false; }
        return TryAccept(bytes, File.ReadAllText(sigFile), publicKey, folder, out catalog, out why);
    }

    /// <summary>Verifies the signature, then parses and validates; nothing is used before both pass.</summary>
    public static bool TryAccept(byte[] bytes, string signature, string publicKey, string source, out LoadedCatalog catalog, out string why)
    {
        catalog = null;
        if (!CatalogSignature.Verify(bytes, signature, publicKey, out why)) { why = $"catalog from {source} refused: {why}"; return false; }
        try { catalog = new LoadedCatalog(CatalogJson.Read(bytes), CatalogSignature.HashHex(bytes), source); }
        catch (ContentException e) { why = $"catalog from {source} refused: {e.Message}"; return false; }
        return true;
    }

    /// <summary>Stores a verified catalog as the current one (atomic swap), then removes older versions.</summary>
    public void Save(byte[] bytes, string signature)
    {
        Directory.CreateDirectory(Folder);
        string hash = CatalogSignature.HashHex(bytes);
        string target = Path.Combine(Folder, hash);
        // A folder of that name left damaged (disk, crash, tampering) is replaced, or the pointer would keep naming it.
        if (!Holds(target, bytes, signature))
        {
            string tmp = Path.Combine(Folder, hash + ".tmp-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(tmp);
            WriteDurable(Path.Combine(tmp, CatalogFile), bytes);
            WriteDurable(Path.Combine(tmp, SignatureFile), System.Text.Encoding.ASCII.GetBytes(signature));
            // The damaged copy moves aside (removed below with the other versions) so the new one can take its name.
            if (Directory.Exists(target)) Directory.Move(target, Path.Combine(Folder, hash + ".damaged-" + Guid.NewGuid().ToString("N")));
            Directory.Move(tmp, target);
        }
        string pointerTmp = Path.Combine(Folder, Pointer + ".tmp");
        WriteDurable(pointerTmp, System.Text.Encoding.ASCII.GetBytes(hash));
        File.Move(pointerTmp, Path.Combine(Folder, Pointer), overwrite: true);
        RemoveAllBut(hash);
    }

    // True when the folder holds exactly this catalog and signature.
    private static bool Holds(string folder, byte[] bytes, string signature)
    {
        string file = Path.Combine(folder, CatalogFile), sigFile = Path.Combine(folder, SignatureFile);
        return File.Exists(file) && File.Exists(sigFile)
            && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes) && File.ReadAllText(sigFile) == signature;
    }

    /// <summary>Deletes versions other than the current one and leftovers of interrupted saves.</summary>
    public void RemoveAllBut(string keepHash)
    {
        if (!Directory.Exists(Folder)) return;
        foreach (var dir in Directory.GetDirectories(Folder))
        {
            if (string.Equals(Path.GetFileName(dir), keepHash, StringComparison.OrdinalIgnoreCase)) continue;
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException e) { EngineLog.Warning($"CONTENT: old catalog '{dir}' not removed: {e.Message}"); }
            catch (UnauthorizedAccessException e) { EngineLog.Warning($"CONTENT: old catalog '{dir}' not removed: {e.Message}"); }
        }
    }

    /// <summary>Forgets every cached catalog (the built-in one is used again).</summary>
    public void Clear()
    {
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }

    internal static void WriteDurable(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }
}
