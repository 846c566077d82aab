using System.Security.Cryptography;
using ContentBuilder;
using Engine.Content;
using Xunit;

namespace Tools.Tests.ContentBuilder;

public sealed class ContentBuildTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "builder-test-" + Guid.NewGuid().ToString("N"));
    private readonly string _key;
    private string Src => Path.Combine(_root, "src");
    private string Out => Path.Combine(_root, "out");

    public ContentBuildTests()
    {
        using var k = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        _key = k.ExportPkcs8PrivateKeyPem();
        Write("LuaScripts/Main.lua", "function main() end");
        Write("LuaScripts/Common/Util.lua", "return {}");
        Write("UI/Panel.template.json", "{ \"name\": \"Panel\", \"children\": [ { \"name\": \"Icon\", \"components\": [] } ], \"x\": { \"asset\": \"Sprites/icon\" } }");
        Write("Sprites/icon.png", Png());
        Write("Audio/click.wav", "RIFF\0\0\0\0WAVEfmt ");
        Write("content.json", "{ \"folders\": { \"Sprites\": { \"type\": \"sprite\", \"labels\": [\"Sprites\", \"Shared\"] } }, \"entries\": { \"Sprites/icon.png\": { \"sprite\": { \"border\": [1, 2, 3, 4] } } } }");
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    private void Write(string rel, string text) => Write(rel, System.Text.Encoding.UTF8.GetBytes(text));

    private void Write(string rel, byte[] bytes)
    {
        string p = Path.Combine(Src, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    private static byte[] Png() => Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAQAAAAECAYAAACp8Z5+AAAAEklEQVR42mP4z8DwHxkzkC4AADxAH+Ea86VIAAAAAElFTkSuQmCC");

    private BuildResult Build() => ContentBuild.Run(new BuildOptions { Source = Src, Output = Out, PrivateKeyPem = _key });

    private Dictionary<string, byte[]> Snapshot() => Directory.GetFiles(Out).ToDictionary(Path.GetFileName, File.ReadAllBytes);

    [Fact]
    public void The_catalog_describes_every_entry_and_bundle_and_verifies_with_the_public_key()
    {
        var r = Build();
        var c = r.Catalog;
        var byAddress = c.Entries.ToDictionary(e => e.Address);
        Assert.Equal(new[] { "Audio/click", "LuaScripts/Common/Util", "LuaScripts/Main", "Sprites/icon", "UI/Panel" }, c.Entries.Select(e => e.Address));
        Assert.Equal(ContentTypes.Text, byAddress["LuaScripts/Main"].Type);
        Assert.Equal(ContentTypes.Template, byAddress["UI/Panel"].Type);
        Assert.Equal(ContentTypes.Audio, byAddress["Audio/click"].Type);
        Assert.Equal(ContentTypes.Sprite, byAddress["Sprites/icon"].Type);
        Assert.Equal(new[] { 1f, 2, 3, 4 }, byAddress["Sprites/icon"].Sprite.Border);
        Assert.Equal(new[] { "Sprites", "Shared" }, byAddress["Sprites/icon"].Labels);
        Assert.Equal(new[] { "Sprites/icon" }, byAddress["UI/Panel"].Dependencies);
        Assert.Equal(byAddress["LuaScripts/Main"].Bundle, byAddress["LuaScripts/Common/Util"].Bundle);

        foreach (var b in c.Bundles)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(Out, b.Name + ".bundle"));
            Assert.Equal((bytes.LongLength, CatalogSignature.HashHex(bytes)), (b.Size, b.Sha256));
            Assert.Matches("^[a-z]+_[0-9a-f]{32}$", b.Name);
        }
        Assert.StartsWith("luascripts_", byAddress["LuaScripts/Main"].Bundle);

        byte[] json = File.ReadAllBytes(Path.Combine(Out, CatalogStore.CatalogFile));
        Assert.Equal(CatalogSignature.HashHex(json), File.ReadAllText(Path.Combine(Out, CatalogStore.HashFile)));
        Assert.True(CatalogSignature.Verify(json, File.ReadAllText(Path.Combine(Out, CatalogStore.SignatureFile)), CatalogSignature.PublicKeyOf(_key), out _));
    }

    [Fact]
    public void Unchanged_sources_give_identical_output_and_one_changed_file_changes_one_bundle()
    {
        var first = Build();
        var before = Snapshot();
        Directory.Delete(Out, true);
        var second = Build();
        var rebuilt = Snapshot();
        Assert.Equal(first.CatalogHash, second.CatalogHash);
        foreach (var (name, bytes) in before.Where(kv => kv.Key != CatalogStore.SignatureFile))
            Assert.Equal(bytes, rebuilt[name]);

        var third = Build();
        Assert.False(third.CatalogChanged);
        Assert.Empty(third.BundlesWritten);

        Write("LuaScripts/Main.lua", "function main() print('changed') end");
        var changed = Build();
        Assert.True(changed.CatalogChanged);
        Assert.Single(changed.BundlesWritten);
        Assert.StartsWith("luascripts_", changed.BundlesWritten[0]);
        Assert.Single(changed.BundlesRemoved);
        Assert.Equal(first.Catalog.Bundles.Count, Directory.GetFiles(Out, "*.bundle").Length);
    }

    [Theory]
    [InlineData("UI/Other.template.json", "{ \"a\": { \"asset\": \"Sprites/missing\" } }", "not in the content")]
    [InlineData("UI/Main.lua", "x", null)]
    [InlineData("LuaScripts/Main.txt", "dup", "both have the address")]
    [InlineData("loose.txt", "no label", "not inside a label folder")]
    [InlineData("Bad_Label/a.txt", "x", "may not contain '_'")]
    [InlineData("UI/Broken.template.json", "{ not json", "not valid JSON")]
    [InlineData("Anim/Sway.anim.json", "{ \"curves\": [ { \"property\": \"localScale.x\", \"keys\": [[1, 0], [0, 1]] } ] }", "Anim/Sway.anim.json")]
    [InlineData("Anim/Wobble.anim.json", "{ \"curves\": [ { \"property\": \"wobble\", \"keys\": [[0, 1]] } ] }", "unknown property")]
    [InlineData("Anim/Flip.anim.json", "{ \"curves\": [ { \"component\": \"Image\", \"property\": \"sprite\", \"keys\": [ { \"t\": 0, \"sprite\": { \"asset\": \"Sprites/gone\" } } ] } ] }", "not in the content")]
    [InlineData("Anim/Lamp.controller.json", "{ \"states\": [ { \"name\": \"a\", \"clip\": { \"asset\": \"Anim/None\" } } ] }", "not in the content")]
    [InlineData("UI/Hero.skel.json", "{ \"bones\": [ { \"name\": \"a\", \"parent\": \"a\" } ] }", "skeleton 'UI/Hero.skel.json': bones.a: the parents form a cycle")]
    [InlineData("UI/Hero.skel.json", "{ \"atlas\": { \"pages\": [ { \"texture\": { \"asset\": \"Sprites/gone\" } } ] } }", "refers to 'Sprites/gone', which is not in the content")]
    [InlineData("UI/Hero.skel.json", "{ \"atlas\": { \"pages\": [ { \"texture\": { \"asset\": \"Sprites/icon\" } } ] }, \"bones\": [ { \"name\": \"r\" } ] }", null)]
    public void Bad_sources_stop_the_build_with_a_clear_message(string rel, string text, string message)
    {
        Write(rel, text);
        if (message == null) { Build(); return; }
        var e = Assert.Throws<BuildException>(Build);
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("a.lua", "a", ContentTypes.Text)]
    [InlineData("a.PNG", "a", ContentTypes.Texture)]
    [InlineData("a.ogg", "a", ContentTypes.Audio)]
    [InlineData("a.scene.json", "a", ContentTypes.Scene)]
    [InlineData("a.mat.json", "a", ContentTypes.Material)]
    [InlineData("a.skel.json", "a", ContentTypes.Skeleton)]
    [InlineData("a.anim.json", "a", ContentTypes.Animation)]
    [InlineData("a.controller.json", "a", ContentTypes.AnimatorController)]
    [InlineData("emoji.sheet.json", "emoji", SpriteSheet.TypeName)]
    [InlineData("a.dat", "a", ContentTypes.Binary)]
    public void File_names_give_address_and_type(string file, string stem, string type) =>
        Assert.Equal((stem, type), SourceScanner.TypeFromName(file));

    [Fact]
    public void The_command_line_builds_and_reports_errors_with_an_exit_code()
    {
        string keyFile = Path.Combine(_root, "key.pem");
        File.WriteAllText(keyFile, _key);
        Assert.Equal(0, Program.Main(new[] { "build", "--source", Src, "--out", Out, "--key", keyFile }));
        Assert.True(File.Exists(Path.Combine(Out, CatalogStore.HashFile)));
        Assert.Equal(1, Program.Main(new[] { "build", "--source", Src, "--out", Out }));
        Assert.Equal(1, Program.Main(new[] { "build", "--source", Path.Combine(_root, "nope"), "--out", Out, "--key", keyFile }));
        Assert.Equal(2, Program.Main(new[] { "frobnicate" }));
    }
}
