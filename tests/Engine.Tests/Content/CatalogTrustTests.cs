using System.Text;
using Engine.Content;
using Xunit;

namespace Engine.Tests.Content;

public class CatalogTrustTests
{
    private static CatalogData OneEntry(string bundleName = "ui_0123", string file = "UI/a.txt") => new()
    {
        Bundles = { new CatalogBundle { Name = bundleName, Size = 10, Sha256 = new string('a', 64) } },
        Entries = { new CatalogEntry { Address = "UI/a", Type = ContentTypes.Text, Labels = { "UI" }, Bundle = bundleName, File = file } },
    };

    private static (string pem, string pub) NewKey()
    {
        using var k = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        return (k.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(k.ExportSubjectPublicKeyInfo()));
    }

    public enum Tamper { None, FlipByte, OtherKey, GarbageSignature, EmptySignature, NoPublicKey }

    [Theory]
    [InlineData(Tamper.None, true)]
    [InlineData(Tamper.FlipByte, false)]
    [InlineData(Tamper.OtherKey, false)]
    [InlineData(Tamper.GarbageSignature, false)]
    [InlineData(Tamper.EmptySignature, false)]
    [InlineData(Tamper.NoPublicKey, false)]
    public void Only_a_catalog_signed_with_the_configured_key_is_accepted(Tamper tamper, bool accepted)
    {
        var (pem, pub) = NewKey();
        byte[] bytes = CatalogJson.Write(OneEntry());
        string sig = CatalogSignature.Sign(bytes, tamper == Tamper.OtherKey ? NewKey().pem : pem);
        switch (tamper)
        {
            case Tamper.FlipByte: bytes[bytes.Length / 2] ^= 1; break;
            case Tamper.GarbageSignature: sig = Convert.ToBase64String(Encoding.ASCII.GetBytes("not a signature")); break;
            case Tamper.EmptySignature: sig = ""; break;
            case Tamper.NoPublicKey: pub = ""; break;
        }
        bool ok = CatalogStore.TryAccept(bytes, sig, pub, "test", out var catalog, out string why);
        Assert.Equal(accepted, ok);
        if (accepted) Assert.Equal("UI/a", catalog.Data.Entries[0].Address);
        else { Assert.Null(catalog); Assert.Contains("refused", why); }
    }

    [Theory]
    [InlineData("../escape", "UI/a.txt")]
    [InlineData("/etc/passwd", "UI/a.txt")]
    [InlineData("ui/sub", "UI/a.txt")]
    [InlineData("ui\\sub", "UI/a.txt")]
    [InlineData("..", "UI/a.txt")]
    [InlineData("ui_ok", "../../a.txt")]
    [InlineData("ui_ok", "/abs/a.txt")]
    [InlineData("ui_ok", "UI\\a.txt")]
    public void Signed_catalogs_with_names_that_leave_the_cache_are_refused(string bundle, string file)
    {
        var (pem, pub) = NewKey();
        byte[] bytes = CatalogJson.Write(OneEntry(bundle, file));
        Assert.False(CatalogStore.TryAccept(bytes, CatalogSignature.Sign(bytes, pem), pub, "test", out _, out string why));
        Assert.Contains("refused", why);
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("/tmp/x")]
    [InlineData("a/b")]
    [InlineData("")]
    public void Cache_paths_never_leave_the_cache_folder(string name)
    {
        var cache = new BundleCache(Path.Combine(Path.GetTempPath(), "cache-" + Guid.NewGuid().ToString("N")));
        Assert.Throws<ContentException>(() => cache.PathOf(name, new string('b', 64)));
        Assert.Throws<ContentException>(() => cache.PartialPathOf(name, new string('b', 64)));
        Assert.Empty(cache.GetCachedVersions(name));
        Assert.Throws<ContentException>(() => cache.PathOf("ui_ok", "../" + new string('b', 61)));
    }

    [Fact]
    public void Catalogs_with_dangling_references_are_refused()
    {
        var c = OneEntry();
        c.Entries[0].Dependencies.Add("UI/missing");
        Assert.Throws<ContentException>(() => CatalogValidator.Validate(c));
        c = OneEntry();
        c.Entries[0].Bundle = "other_1";
        Assert.Throws<ContentException>(() => CatalogValidator.Validate(c));
    }
}
