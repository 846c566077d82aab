using System.IO.Compression;

namespace Engine.Content;

/// <summary>An opened cached bundle: a zip archive read by entry name; shared by every load from it.</summary>
internal sealed class BundleArchive : IDisposable
{
    private readonly FileStream _file;
    private readonly ZipArchive _zip;

    /// <summary>Bundle name and version.</summary>
    public readonly string Name, Hash;

    /// <summary>Loads that use it; closed at zero.</summary>
    public int Users;

    public BundleArchive(string name, string hash, string path)
    {
        Name = name;
        Hash = hash;
        _file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 16, FileOptions.RandomAccess);
        try { _zip = new ZipArchive(_file, ZipArchiveMode.Read, leaveOpen: false); }
        catch (InvalidDataException e)
        {
            _file.Dispose();
            throw new ContentException($"bundle '{name}' is not an archive: {e.Message}");
        }
    }

    /// <summary>The bytes of one file of the archive.</summary>
    public byte[] Read(string file)
    {
        var entry = _zip.GetEntry(file) ?? throw new ContentException($"bundle '{Name}' has no file '{file}'");
        if (entry.Length > int.MaxValue) throw new ContentException($"bundle '{Name}' file '{file}' is too large");
        var bytes = new byte[entry.Length];
        using var s = entry.Open();
        s.ReadExactly(bytes);
        return bytes;
    }

    public void Dispose() => _zip.Dispose();
}
