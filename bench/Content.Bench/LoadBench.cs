using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Engine.Content;
using Engine.Rendering;

namespace Content.Bench;

/// <summary>1,000 sprites from the cache: cold (bundle opened and verified, pictures decoded) and warm (already loaded), against decoding the same pictures from memory.</summary>
[MemoryDiagnoser]
public class LoadBench
{
    public const int SpriteCount = 1000;

    private BenchContent _c;
    private ContentSystem _warm;
    private string[] _addresses;
    private byte[][] _pngs;
    private readonly Sprite[] _loaded = new Sprite[SpriteCount];

    [GlobalSetup]
    public void Setup()
    {
        _c = new BenchContent();
        string src = Path.Combine(_c.Root, "src");
        _pngs = new byte[SpriteCount][];
        _addresses = new string[SpriteCount];
        for (int i = 0; i < SpriteCount; i++)
        {
            _pngs[i] = Png.Make(32, 32, i);
            string rel = $"Icons/icon_{i:D4}.png";
            Directory.CreateDirectory(Path.Combine(src, "Icons"));
            File.WriteAllBytes(Path.Combine(src, rel), _pngs[i]);
            _addresses[i] = $"Icons/icon_{i:D4}";
        }
        File.WriteAllText(Path.Combine(src, "content.json"), "{ \"folders\": { \"Icons\": { \"type\": \"sprite\", \"labels\": [\"Icons\"] } } }");
        ContentBuild.Run(new BuildOptions { Source = src, Output = _c.Served, PrivateKeyPem = _c.KeyPem });
        File.Copy(Path.Combine(_c.Served, CatalogStore.CatalogFile), Path.Combine(_c.BuiltIn, CatalogStore.CatalogFile));
        File.Copy(Path.Combine(_c.Served, CatalogStore.SignatureFile), Path.Combine(_c.BuiltIn, CatalogStore.SignatureFile));
        _c.StartServer().GetAwaiter().GetResult();
        var s = _c.NewSystem();
        var h = s.DownloadDependenciesAsync(new[] { "Icons" });
        _c.Pump(() => h.IsDone);
        if (h.Status != AsyncOperationStatus.Succeeded) throw new InvalidOperationException(h.OperationException?.Message);

        _warm = _c.NewSystem();
        LoadAll(_warm, _loaded);
    }

    /// <summary>The content folder and server of this benchmark (the memory probe uses it).</summary>
    internal BenchContent Content => _c;

    [GlobalCleanup]
    public void Cleanup() => _c.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private void LoadAll(ContentSystem s, Sprite[] into)
    {
        var handles = new AsyncOperationHandle<Sprite>[SpriteCount];
        for (int i = 0; i < SpriteCount; i++) handles[i] = s.LoadAssetAsync<Sprite>(_addresses[i]);
        _c.Pump(() => handles[^1].IsDone);
        for (int i = 0; i < SpriteCount; i++)
        {
            if (handles[i].Status != AsyncOperationStatus.Succeeded) throw new InvalidOperationException(handles[i].OperationException?.Message);
            into[i] = handles[i].Result;
        }
    }

    /// <summary>Decoding the 1,000 pictures from memory: the floor any loader pays.</summary>
    [Benchmark(Baseline = true)]
    public int DecodeFromMemory()
    {
        int px = 0;
        for (int i = 0; i < SpriteCount; i++)
        {
            var t = Texture2D.FromImageBytes(_pngs[i]);
            var sp = Sprite.Create(t);
            px += (int)sp.rect.width;
        }
        return px;
    }

    /// <summary>A fresh system loads every sprite from the cache (bundle opened, hash checked, read, decoded), then releases them.</summary>
    [Benchmark]
    public int ColdLoadFromCache()
    {
        var s = _c.NewSystem();
        var got = new Sprite[SpriteCount];
        LoadAll(s, got);
        foreach (var sp in got) s.Release(sp);
        return s.LoadedAssetCount;
    }

    /// <summary>Every sprite is already loaded: a counted load each, then its release.</summary>
    [Benchmark]
    public int WarmLoad()
    {
        var got = new Sprite[SpriteCount];
        LoadAll(_warm, got);
        foreach (var sp in got) _warm.Release(sp);
        return _warm.LoadedAssetCount;
    }
}

/// <summary>Small distinct PNG pictures for the benchmarks.</summary>
public static class Png
{
    public static byte[] Make(int w, int h, int seed)
    {
        var raw = new byte[h * (1 + w * 4)];
        var rnd = new Random(seed);
        for (int y = 0; y < h; y++)
        {
            int row = y * (1 + w * 4);
            for (int x = 0; x < w * 4; x++) raw[row + 1 + x] = (byte)(x % 4 == 3 ? 255 : rnd.Next(256));
        }
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(td));
        s.Write(crc);
    }
}
