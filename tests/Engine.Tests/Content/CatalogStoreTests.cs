using Engine.Content;
using Xunit;

namespace Engine.Tests.Content;

public class CatalogStoreTests : IAsyncLifetime
{
    private readonly ContentFixture _f = new();

    public Task InitializeAsync() => Task.CompletedTask;
    public Task DisposeAsync() => _f.DisposeAsync().AsTask();

    private (byte[] bytes, string sig) Catalog(string address)
    {
        var c = new CatalogData
        {
            Bundles = { new CatalogBundle { Name = "ui_1", Size = 1, Sha256 = new string('c', 64) } },
            Entries = { new CatalogEntry { Address = address, Type = ContentTypes.Text, Bundle = "ui_1", File = "a.txt" } },
        };
        byte[] b = CatalogJson.Write(c);
        return (b, CatalogSignature.Sign(b, _f.KeyPem));
    }

    public enum Crash { LeftTempFolder, NewFolderWrittenPointerNot, PointerTempWritten, CorruptedCurrent }

    [Theory]
    [InlineData(Crash.LeftTempFolder, "old")]
    [InlineData(Crash.NewFolderWrittenPointerNot, "old")]
    [InlineData(Crash.PointerTempWritten, "old")]
    [InlineData(Crash.CorruptedCurrent, null)]
    public void A_process_killed_during_the_swap_finds_a_consistent_catalog(Crash crash, string expected)
    {
        var store = new CatalogStore(Path.Combine(_f.UserData, "cat"));
        var (oldBytes, oldSig) = Catalog("old");
        var (newBytes, newSig) = Catalog("new");
        store.Save(oldBytes, oldSig);
        string newHash = CatalogSignature.HashHex(newBytes);
        switch (crash)
        {
            case Crash.LeftTempFolder:
                Directory.CreateDirectory(Path.Combine(store.Folder, newHash + ".tmp-x"));
                File.WriteAllBytes(Path.Combine(store.Folder, newHash + ".tmp-x", CatalogStore.CatalogFile), newBytes[..10]);
                break;
            case Crash.NewFolderWrittenPointerNot:
                Directory.CreateDirectory(Path.Combine(store.Folder, newHash));
                File.WriteAllBytes(Path.Combine(store.Folder, newHash, CatalogStore.CatalogFile), newBytes);
                File.WriteAllText(Path.Combine(store.Folder, newHash, CatalogStore.SignatureFile), newSig);
                break;
            case Crash.PointerTempWritten:
                File.WriteAllText(Path.Combine(store.Folder, "current.tmp"), newHash[..20]);
                break;
            case Crash.CorruptedCurrent:
                string cur = Path.Combine(store.Folder, CatalogSignature.HashHex(oldBytes), CatalogStore.CatalogFile);
                var b = File.ReadAllBytes(cur); b[5] ^= 1; File.WriteAllBytes(cur, b);
                break;
        }
        bool ok = store.TryLoadCurrent(_f.PublicKey, out var loaded, out _);
        Assert.Equal(expected != null, ok);
        if (ok) Assert.Equal(expected, loaded.Data.Entries[0].Address);

        // The next save completes the swap and clears what the crash left.
        store.Save(newBytes, newSig);
        Assert.True(store.TryLoadCurrent(_f.PublicKey, out loaded, out _));
        Assert.Equal("new", loaded.Data.Entries[0].Address);
        Assert.Single(Directory.GetDirectories(store.Folder));
    }

    public enum Damage { FlippedByte, Truncated, MissingSignature, OtherSignature, EmptyFolder }

    [Theory]
    [InlineData(Damage.FlippedByte)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.MissingSignature)]
    [InlineData(Damage.OtherSignature)]
    [InlineData(Damage.EmptyFolder)]
    public void Saving_a_catalog_again_repairs_its_damaged_version_folder(Damage damage)
    {
        var store = new CatalogStore(Path.Combine(_f.UserData, "cat"));
        var (bytes, sig) = Catalog("same");
        store.Save(bytes, sig);
        string folder = Path.Combine(store.Folder, CatalogSignature.HashHex(bytes));
        string file = Path.Combine(folder, CatalogStore.CatalogFile), sigFile = Path.Combine(folder, CatalogStore.SignatureFile);
        switch (damage)
        {
            case Damage.FlippedByte: var b = File.ReadAllBytes(file); b[5] ^= 1; File.WriteAllBytes(file, b); break;
            case Damage.Truncated: File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]); break;
            case Damage.MissingSignature: File.Delete(sigFile); break;
            case Damage.OtherSignature: File.WriteAllText(sigFile, CatalogSignature.Sign(new byte[] { 1 }, _f.KeyPem)); break;
            case Damage.EmptyFolder: File.Delete(file); File.Delete(sigFile); break;
        }
        Assert.False(store.TryLoadCurrent(_f.PublicKey, out _, out _));

        store.Save(bytes, sig);
        Assert.True(store.TryLoadCurrent(_f.PublicKey, out var loaded, out string why), why);
        Assert.Equal("same", loaded.Data.Entries[0].Address);
        Assert.Single(Directory.GetDirectories(store.Folder));
    }

    [Fact]
    public void A_cached_catalog_that_fails_verification_falls_back_to_the_built_in_one()
    {
        _f.WriteEmptyBuiltIn();
        var s = _f.NewSystem();
        var (bytes, _) = Catalog("tampered");
        s.Catalogs.Save(bytes, CatalogSignature.Sign(CatalogJson.Write(new CatalogData()), _f.KeyPem));
        var init = s.InitializeAsync();
        Assert.True(_f.Status(init) == AsyncOperationStatus.Succeeded, init.OperationException?.ToString());
        Assert.Empty(s.CurrentCatalog.Data.Entries);
        Assert.Equal(_f.BuiltIn, s.CurrentCatalog.Source);
    }

    [Fact]
    public void Without_any_valid_catalog_initialise_fails()
    {
        var s = _f.NewSystem();
        var h = s.InitializeAsync();
        Assert.Equal(AsyncOperationStatus.Failed, _f.Status(h));
        Assert.Contains("no usable catalog", h.OperationException.Message);
    }
}
