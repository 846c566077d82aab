using System.IO.Compression;
using Engine.Content;
using Xunit;

namespace Engine.Tests.Content;

public class BundleArchiveTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bundle-archive-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Zip(params (string name, byte[] bytes)[] files)
    {
        string path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".bundle");
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
            foreach (var (name, bytes) in files)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
        return path;
    }

    [Fact]
    public void Two_entries_with_one_name_are_refused_at_open()
    {
        string path = Zip(("a.txt", "first"u8.ToArray()), ("a.txt", "second"u8.ToArray()));
        var e = Assert.Throws<ContentException>(() => new BundleArchive("ui_x", new string('0', 64), path));
        Assert.Contains("twice", e.Message);
    }

    [Fact]
    public void A_file_larger_than_the_limit_is_refused_before_it_is_inflated()
    {
        string path = Zip(("big.bin", new byte[4096]), ("small.bin", new byte[16]));
        using var archive = new BundleArchive("ui_x", new string('0', 64), path, maxEntryBytes: 1024);
        var e = Assert.Throws<ContentException>(() => archive.Read("big.bin"));
        Assert.Contains("4096", e.Message);
        Assert.Equal(16, archive.Read("small.bin").Length);
    }
}
