namespace Engine.Rendering;

/// <summary>A GLSL program (raylib's attribute and uniform names); compiled by the backend on first use. Materials pass their named values as uniforms.</summary>
public sealed class Shader : Templates.IAsset
{
    private static readonly Dictionary<string, Shader> Builtins = new();

    /// <summary>The shader's name.</summary>
    public string name { get; }

    /// <summary>Vertex stage source (null = raylib's default).</summary>
    public string vertexSource { get; }

    /// <summary>Fragment stage source (null = raylib's default).</summary>
    public string fragmentSource { get; }

    /// <summary>Set by the backend when compiling failed (the default shader is used instead).</summary>
    public bool failed { get; internal set; }

    /// <summary>A shader from GLSL sources.</summary>
    public Shader(string name, string vertexSource, string fragmentSource)
    {
        this.name = name ?? "";
        this.vertexSource = vertexSource;
        this.fragmentSource = fragmentSource;
    }

    /// <summary>A built-in shader by name ("UI/Default", "UI/Greyscale", "UI/Blur"), or null.</summary>
    public static Shader Find(string name)
    {
        lock (Builtins)
        {
            if (Builtins.Count == 0) BuiltinShaders.AddTo(Builtins);
            return name != null && Builtins.TryGetValue(name, out var s) ? s : null;
        }
    }

    public override string ToString() => $"Shader '{name}'";
}
