using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Rendering;
using Engine.Templates;

namespace Host;

/// <summary>Pictures shipped in the package folder, for the start scene (content bundles are not there yet).</summary>
public sealed class PackageAssets : IAssetResolver
{
    private readonly string _folder;
    private readonly Dictionary<string, object> _cache = new();
    private Dictionary<string, Vector4> _borders;

    public PackageAssets(string folder) { _folder = Path.GetFullPath(folder); }

    /// <summary>The picture at a package-relative path as a sprite or texture; null (logged) when missing or outside the package.</summary>
    public object Resolve(string address, Type type)
    {
        if (_cache.TryGetValue(address, out var hit)) return hit;
        string path = Path.GetFullPath(Path.Combine(_folder, address ?? ""));
        if (!path.StartsWith(_folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
        {
            EngineLog.Error($"BOOT: package picture '{address}' not found");
            return null;
        }
        var texture = Texture2D.FromImageBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
        object asset = texture;
        if (type == typeof(Sprite))
        {
            Borders.TryGetValue(Path.GetFileName(path), out var border);
            var sprite = Sprite.Create(texture, 100f, border);
            sprite.name = texture.name;
            asset = sprite;
        }
        _cache[address] = asset;
        return asset;
    }

    // Slicing borders (left, bottom, right, top) live beside the pictures in sprites.json.
    private Dictionary<string, Vector4> Borders => _borders ??= ReadBorders();

    private Dictionary<string, Vector4> ReadBorders()
    {
        var result = new Dictionary<string, Vector4>();
        string file = Path.Combine(_folder, "pictures", "sprites.json");
        if (!File.Exists(file)) return result;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var b = p.Value.GetProperty("border").EnumerateArray().Select(x => x.GetSingle()).ToArray();
                if (b.Length == 4) result[p.Name] = new Vector4(b[0], b[1], b[2], b[3]);
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            EngineLog.Error($"BOOT: '{file}' is unreadable: {e.Message}");
        }
        return result;
    }
}
