using System.Text;
using Engine.Content;
using Engine.Rendering;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Content;

/// <summary>A type registered once is typed by the builder from its extension and decoded by the loader.</summary>
public sealed class ProbeAsset : ContentAsset
{
    public string words;
}

public class AssetTypeTests : IAsyncLifetime
{
    private const string Probe = "probe-test";
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAQAAAAECAYAAACp8Z5+AAAAEklEQVR42mP4z8DwHxkzkC4AADxAH+Ea86VIAAAAAElFTkSuQmCC");
    private readonly ContentFixture _f = new();
    private ContentSystem S => _f.System;

    public async Task InitializeAsync()
    {
        World.Reset();
        AssetTypes.Register(new AssetType(Probe, typeof(ProbeAsset), new[] { ".Probe", ".probe.bin" }, c =>
        {
            string text = Encoding.UTF8.GetString(c.Bytes);
            if (text.StartsWith("bad")) throw new ContentException($"probe '{c.Entry.Address}' is bad");
            return new ProbeAsset { words = text.ToUpperInvariant() };
        }));
        _f.Write("Probes/one.probe", "hello");
        _f.Write("Probes/two.probe.bin", "bad bytes");
        _f.Write("Pics/stone.png", Png);
        _f.Write("Pics/note.txt", "not a picture");
        _f.Write("Mats/Wall.mat.json", "{ \"colors\": { \"_Color\": \"#FF000080\" }, \"textures\": { \"_MainTex\": { \"asset\": \"Pics/stone\" } } }");
        _f.Write("Mats/Broken.mat.json", "{ \"textures\": { \"_MainTex\": { \"asset\": \"Pics/note\" } } }");
        _f.Write("Skel/Hero.skel.json", "{ \"atlas\": { \"pages\": [ { \"texture\": { \"asset\": \"Pics/stone\" } } ], \"regions\": { \"r\": { \"rect\": [0, 0, 4, 4] } } } }");
        // Content the builder does not read as a skeleton file, as a server might still send it.
        _f.Write("Skel/Cycle.atlas.txt", "{ \"bones\": [ { \"name\": \"a\", \"parent\": \"b\" }, { \"name\": \"b\", \"parent\": \"a\" } ] }");
        await _f.PublishAsync();
        Assert.Equal(AsyncOperationStatus.Succeeded, _f.DownloadAll().Status);
    }

    public async Task DisposeAsync()
    {
        AssetTypes.Unregister(Probe);
        World.Reset();
        await _f.DisposeAsync();
    }

    private CatalogEntry Entry(string address) => S.CurrentCatalog.Data.Entries.Single(e => e.Address == address);

    [Fact]
    public void A_registered_type_is_built_from_its_extensions_and_loads_through_its_decoder()
    {
        Assert.Equal(Probe, Entry("Probes/one").Type);
        Assert.Equal(Probe, Entry("Probes/two").Type);
        var one = _f.Wait(S.LoadAssetAsync<ProbeAsset>("Probes/one"));
        Assert.Equal(("HELLO", "one", "Probes/one"), (one.words, one.name, one.Address));
        var bad = S.LoadAssetAsync<ProbeAsset>("Probes/two");
        Assert.Equal(AsyncOperationStatus.Failed, _f.Status(bad));
        Assert.Contains("probe 'Probes/two' is bad", bad.OperationException.Message);
        Assert.Equal(AsyncOperationStatus.Failed, _f.Status(S.LoadAssetAsync<Texture2D>("Probes/one")));
        S.Release(one);
        Assert.Equal((0, 0), (S.LoadedAssetCount, S.OpenBundleCount));
    }

    [Fact]
    public void A_material_holds_the_pictures_it_names_and_gives_them_back_with_it()
    {
        var mat = _f.Wait(S.LoadAssetAsync<Material>("Mats/Wall"));
        var tex = mat.mainTexture;
        Assert.Equal((4, 4, "stone"), (tex.width, tex.height, tex.name));
        Assert.Equal((2, 1), (S.LoadedAssetCount, S.LoadCountOf(tex)));
        S.Release(mat);
        Assert.Equal((0, 0), (S.LoadedAssetCount, S.OpenBundleCount));

        var broken = S.LoadAssetAsync<Material>("Mats/Broken");
        Assert.Equal(AsyncOperationStatus.Failed, _f.Status(broken));
        Assert.Contains("material 'Mats/Broken'", broken.OperationException.Message);
        Assert.Equal((0, 0), (S.LoadedAssetCount, S.OpenBundleCount));
    }

    [Fact]
    public void Skeleton_data_holds_its_atlas_pages_and_a_bad_file_fails_its_load_naming_the_file()
    {
        var hero = _f.Wait(S.LoadAssetAsync<SkeletonDataAsset>("Skel/Hero"));
        var page = hero.skeletonData.pages[0].texture;
        Assert.Equal((4, 4), (page.width, page.height));
        Assert.Equal(1, S.LoadCountOf(page));
        Assert.Equal(4, hero.skeletonData.regions["r"].width);
        S.Release(hero);
        Assert.Equal((0, 0), (S.LoadedAssetCount, S.OpenBundleCount));

        var cycle = S.LoadAssetAsync<SkeletonDataAsset>("Skel/Cycle");
        Assert.Equal(AsyncOperationStatus.Failed, _f.Status(cycle));
        Assert.Contains("skeleton 'Skel/Cycle': bones.a: the parents form a cycle", cycle.OperationException.Message);
        Assert.Equal((0, 0), (S.LoadedAssetCount, S.OpenBundleCount));
    }
}

public class AssetTypeTableTests
{
    private static AssetType Plain(string name, params string[] ext) => new(name, typeof(TextAsset), ext, c => new TextAsset());

    [Theory]
    [InlineData("UI/a.template.json", "UI/a", ContentTypes.Template)]
    [InlineData("UI/a.JSON", "UI/a", ContentTypes.Text)]
    [InlineData("Spine/hero.atlas.txt", "Spine/hero", ContentTypes.Skeleton)]
    [InlineData("x/noext", "x/noext", AssetTypes.Fallback)]
    [InlineData("x/.template.json", "x/.template", ContentTypes.Text)]
    public void The_longest_registered_ending_gives_the_type(string file, string stem, string type) =>
        Assert.Equal((stem, type), AssetTypes.FromFileName(file));

    [Fact]
    public void An_extension_claimed_by_another_type_or_a_malformed_one_is_refused_and_the_table_stays()
    {
        var e = Assert.Throws<ArgumentException>(() => AssetTypes.Register(Plain("clash-test", ".png")));
        Assert.Contains("'.png' already belongs to 'texture'", e.Message);
        Assert.False(AssetTypes.IsKnown("clash-test"));
        Assert.Throws<ArgumentException>(() => Plain("bad-test", "png"));
        Assert.Throws<ArgumentException>(() => Plain("bad-test", ".a/b"));
        Assert.Equal(ContentTypes.Texture, AssetTypes.FromFileName("a.png").type);
    }

    [Fact]
    public void Types_say_what_they_give_and_what_their_folders_take_over()
    {
        var sprite = AssetTypes.Find(ContentTypes.Sprite);
        Assert.Equal(typeof(Texture2D), sprite.Gives(typeof(Texture2D)));
        Assert.Equal(typeof(Sprite), sprite.Gives(typeof(object)));
        Assert.True(AssetTypes.Fits(typeof(Sprite), typeof(Texture2D)));
        Assert.False(AssetTypes.Fits(typeof(Texture2D), typeof(Sprite)));
        Assert.Contains(ContentTypes.Texture, sprite.FolderTakes);
        Assert.Equal(typeof(object), AssetTypes.ResourceTypeOf("nothing-such"));
        Assert.Equal(9, AssetTypes.All.Count(t => t.Name is ContentTypes.Text or ContentTypes.Texture or ContentTypes.Sprite or ContentTypes.Audio
            or ContentTypes.Template or ContentTypes.Scene or ContentTypes.Material or ContentTypes.Skeleton or ContentTypes.Binary));
    }
}
