using BenchmarkDotNet.Attributes;
using Engine.Content;

namespace Content.Bench;

/// <summary>Initialise with a 20,000-entry catalog (signature check, parse, validation, locators) against parsing the same JSON into a document.</summary>
[MemoryDiagnoser]
public class InitBench
{
    public const int EntryCount = 20_000;
    private BenchContent _c;
    private byte[] _json;

    [GlobalSetup]
    public void Setup()
    {
        _c = new BenchContent();
        _json = CatalogJson.Write(MakeCatalog(EntryCount));
        _c.WriteCatalog(CatalogJson.Read(_json));
    }

    /// <summary>A catalog like a large game's: 32 labels, one bundle each, sprites with settings, some dependencies.</summary>
    public static CatalogData MakeCatalog(int entries)
    {
        var c = new CatalogData();
        for (int b = 0; b < 32; b++)
            c.Bundles.Add(new CatalogBundle { Name = $"label{b}_{b:D32}", Size = 1_000_000 + b, Sha256 = new string((char)('a' + b % 6), 64) });
        for (int i = 0; i < entries; i++)
        {
            int b = i % 32;
            var e = new CatalogEntry { Address = $"Label{b}/folder{i % 50}/asset_{i:D5}", Type = i % 3 == 0 ? ContentTypes.Sprite : ContentTypes.Text, Labels = { $"Label{b}" }, Bundle = c.Bundles[b].Name, File = $"Label{b}/folder{i % 50}/asset_{i:D5}.png" };
            if (e.Type == ContentTypes.Sprite) e.Sprite = new SpriteSettings { Border = new float[] { 2, 2, 2, 2 }, Pivot = new[] { 0.5f, 0.5f } };
            if (i % 10 == 0 && i > 0) e.Dependencies.Add(c.Entries[i - 1].Address);
            c.Entries.Add(e);
        }
        return c;
    }

    /// <summary>The content folder and server of this benchmark (the memory probe uses it).</summary>
    internal BenchContent Content => _c;

    [GlobalCleanup]
    public void Cleanup() => _c.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>Only parsing the catalog bytes into a JSON document.</summary>
    [Benchmark(Baseline = true)]
    public int ParseJsonDocument()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(_json);
        return doc.RootElement.GetProperty("entries").GetArrayLength();
    }

    /// <summary>The content system's initialise from the built-in catalog file.</summary>
    [Benchmark]
    public int Initialize()
    {
        var s = _c.NewSystem();
        return s.CurrentCatalog.Data.Entries.Count;
    }
}
