using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace ContentBuilder;

/// <summary>Packs entries into a zip archive whose bytes depend only on the entries (fixed times, sorted names).</summary>
public static class BundlePacker
{
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Hex SHA-256 over every entry's name and bytes, in order: the bundle's content hash.</summary>
    public static string ContentHash(IEnumerable<SourceEntry> entries)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var e in entries)
        {
            h.AppendData(Encoding.UTF8.GetBytes(e.RelativePath + "\0" + e.Bytes.Length + "\0"));
            h.AppendData(e.Bytes);
        }
        return Convert.ToHexStringLower(h.GetHashAndReset());
    }

    /// <summary>The archive bytes.</summary>
    public static byte[] Pack(IEnumerable<SourceEntry> entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var e in entries.OrderBy(x => x.RelativePath, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(e.RelativePath, IsCompressed(e.RelativePath) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                entry.LastWriteTime = FixedTime;
                using var s = entry.Open();
                s.Write(e.Bytes);
            }
        }
        return ms.ToArray();
    }

    // Pictures and encoded sound do not shrink; storing them keeps loads fast.
    private static bool IsCompressed(string path) => Path.GetExtension(path).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" or ".ogg" or ".mp3";
}
