using Engine.Core;
using Engine.Templates;

namespace Engine.Rendering;

/// <summary>How a graphic is drawn: a shader (none = the default) with named numbers, colours and textures; global values apply to every material.</summary>
public class Material : IAsset
{
    private static readonly Dictionary<string, float> GlobalFloats = new();
    private static readonly Dictionary<string, Color> GlobalColors = new();
    private static readonly Dictionary<string, Texture2D> GlobalTextures = new();

    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, Texture2D> _textures = new();

    /// <summary>The shader (null = plain textured and tinted).</summary>
    public Shader shader;

    /// <summary>A name for logs.</summary>
    public string name = "";

    /// <summary>A material with the given shader (null = default).</summary>
    public Material(Shader shader = null) { this.shader = shader; }

    /// <summary>A copy with the same shader and values.</summary>
    public Material(Material source)
    {
        shader = source?.shader;
        if (source == null) return;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        name = source.name;
    }

    /// <summary>Bumped when a value changes.</summary>
    public int version { get; private set; }

    /// <summary>The "_Color" value (white when unset).</summary>
    public Color color { get => HasColor("_Color") ? GetColor("_Color") : Color.white; set => SetColor("_Color", value); }

    /// <summary>The "_MainTex" texture.</summary>
    public Texture2D mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    /// <summary>Sets a named number.</summary>
    public void SetFloat(string name, float value) { _floats[name ?? ""] = value; version++; }
    /// <summary>Sets a named number from an integer.</summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    /// <summary>Sets a named colour.</summary>
    public void SetColor(string name, Color value) { _colors[name ?? ""] = value; version++; }
    /// <summary>Sets a named texture.</summary>
    public void SetTexture(string name, Texture2D value) { _textures[name ?? ""] = value; version++; }

    /// <summary>The material's value, else the global one, else 0.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name ?? "", out var v) ? v : GlobalFloats.GetValueOrDefault(name ?? "");
    /// <summary>The named number as an integer.</summary>
    public int GetInt(string name) => (int)GetFloat(name);
    /// <summary>The material's colour, else the global one, else clear.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name ?? "", out var v) ? v : GlobalColors.TryGetValue(name ?? "", out var g) ? g : Color.clear;
    /// <summary>The material's texture, else the global one, else null.</summary>
    public Texture2D GetTexture(string name) => _textures.TryGetValue(name ?? "", out var v) ? v : GlobalTextures.GetValueOrDefault(name ?? "");

    /// <summary>True when the material or the globals hold a number of that name.</summary>
    public bool HasProperty(string name) => name != null && (_floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name) || GlobalFloats.ContainsKey(name) || GlobalColors.ContainsKey(name) || GlobalTextures.ContainsKey(name));
    private bool HasColor(string name) => _colors.ContainsKey(name) || GlobalColors.ContainsKey(name);

    /// <summary>Names of the numbers set on this material.</summary>
    public IEnumerable<string> floatNames => _floats.Keys;

    /// <summary>Names of the colours set on this material.</summary>
    public IEnumerable<string> colorNames => _colors.Keys;

    /// <summary>Sets a number every material sees unless it has its own.</summary>
    public static void SetGlobalFloat(string name, float value) { GlobalFloats[name ?? ""] = value; globalVersion++; }
    /// <summary>Sets a colour every material sees unless it has its own.</summary>
    public static void SetGlobalColor(string name, Color value) { GlobalColors[name ?? ""] = value; globalVersion++; }
    /// <summary>Sets a texture every material sees unless it has its own.</summary>
    public static void SetGlobalTexture(string name, Texture2D value) { GlobalTextures[name ?? ""] = value; globalVersion++; }
    /// <summary>A global number (0 when unset).</summary>
    public static float GetGlobalFloat(string name) => GlobalFloats.GetValueOrDefault(name ?? "");
    /// <summary>A global colour (clear when unset).</summary>
    public static Color GetGlobalColor(string name) => GlobalColors.TryGetValue(name ?? "", out var c) ? c : Color.clear;
    /// <summary>A global texture (null when unset).</summary>
    public static Texture2D GetGlobalTexture(string name) => GlobalTextures.GetValueOrDefault(name ?? "");

    /// <summary>The material's own numbers (the backend iterates them without allocating).</summary>
    internal Dictionary<string, float> ownFloats => _floats;

    /// <summary>The material's own colours.</summary>
    internal Dictionary<string, Color> ownColors => _colors;

    /// <summary>The material's own textures.</summary>
    internal Dictionary<string, Texture2D> ownTextures => _textures;

    /// <summary>Global numbers.</summary>
    internal static Dictionary<string, float> globalFloats => GlobalFloats;

    /// <summary>Global colours.</summary>
    internal static Dictionary<string, Color> globalColors => GlobalColors;

    /// <summary>Bumped when a global value changes.</summary>
    public static int globalVersion { get; private set; }

    /// <summary>Forgets every global value (tests).</summary>
    public static void ResetGlobals() { GlobalFloats.Clear(); GlobalColors.Clear(); GlobalTextures.Clear(); globalVersion++; }

    public override string ToString() => $"Material '{name}'";
}
