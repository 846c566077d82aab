using System.IO.Compression;

namespace Engine.Content;

/// <summary>An opened cached bundle: a zip archive read by entry name; shared by every load from it.</summary>
internal sealed class BundleArchive : IDisposable
{
    /// <summary>
    /// Largest file inside a bundle that is read into memory. The archive's own size says nothing about what it
    /// inflates to, so a file claiming more than this is refused instead of allocated.
    /// </summary>
    public const long DefaultMaxEntryBytes = 512L << 20;

    private readonly FileStream _file;
    private readonly ZipArchive _zip;
    private readonly long _maxEntryBytes;

    /// <summary>Bundle name and version.</summary>
    public readonly string Name, Hash;

    /// <summary>Loads that use it; closed at zero.</summary>
    public int Users;

    public BundleArchive(string name, string hash, string path, long maxEntryBytes = DefaultMaxEntryBytes)
    {
        Name = name;
        Hash = hash;
        _maxEntryBytes = maxEntryBytes;
        _file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 16, FileOptions.RandomAccess);
        try
        {
            _zip = new ZipArchive(_file, ZipArchiveMode.Read, leaveOpen: false);
            CheckNames();
        }
        catch (Exception e) when (e is InvalidDataException or ContentException)
        {
            _zip?.Dispose();
            _file.Dispose();
            throw e as ContentException ?? new ContentException($"bundle '{name}' is not an archive: {e.Message}");
        }
    }

    // Two entries with one name would let different readers see different files under the same address.
    private void CheckNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in _zip.Entries)
            if (!names.Add(entry.FullName)) throw new ContentException($"bundle '{Name}' holds '{entry.FullName}' twice");
    }

    /// <summary>The bytes of one file of the archive.</summary>
    public byte[] Read(string file)
    {
        var entry = _zip.GetEntry(file) ?? throw new ContentException($"bundle '{Name}' has no file '{file}'");
        if (entry.Length > _maxEntryBytes || entry.Length > Array.MaxLength)
            throw new ContentException($"bundle '{Name}' file '{file}' claims {entry.Length} bytes, more than the {_maxEntryBytes} allowed");
        var bytes = new byte[entry.Length];
        using var s = entry.Open();
        try { s.ReadExactly(bytes); }
        catch (EndOfStreamException) { throw new ContentException($"bundle '{Name}' file '{file}' is shorter than its recorded {entry.Length} bytes"); }
        return bytes;
    }

    public void Dispose() => _zip.Dispose();
}
