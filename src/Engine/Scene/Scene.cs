namespace Engine.Scene;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    /// <summary>The scene's name.</summary>
    public string name { get; }

    /// <summary>Whether the scene is still loaded.</summary>
    public bool isLoaded { get; internal set; } = true;

    /// <summary>Where the scene came from (a file path or content address), if anywhere.</summary>
    public string path { get; internal set; }

    internal Scene(string name) { this.name = name; }

    /// <summary>The root objects in order.</summary>
    public IReadOnlyList<GameObject> GetRootGameObjects() => roots.ToArray();

    /// <summary>Number of root objects.</summary>
    public int rootCount => roots.Count;

    public override string ToString() => name;
}
