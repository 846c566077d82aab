using System.Text.Json;
using Engine.Content;

namespace ContentBuilder;

/// <summary>Settings of one entry or folder in the manifest; unset members fall back to the folder convention.</summary>
public sealed class EntryRule
{
    /// <summary>Entry type (see <see cref="ContentTypes"/>).</summary>
    public string Type;

    /// <summary>Labels of the entry.</summary>
    public List<string> Labels;

    /// <summary>The bundle group; the first label when unset.</summary>
    public string Group;

    /// <summary>The address (entries only); the path without extension when unset.</summary>
    public string Address;

    /// <summary>Sprite settings.</summary>
    public SpriteSettings Sprite;
}

/// <summary>
/// The optional "content.json" at the root of a source folder: folder rules ("folders") and per-file rules
/// ("entries"), both keyed by path relative to the source folder. Without a rule, the top folder is the label.
/// </summary>
public sealed class ContentManifest
{
    /// <summary>Name of the manifest file.</summary>
    public const string FileName = "content.json";

    /// <summary>Rules by folder path ("Sprites", "UI/Icons").</summary>
    public readonly Dictionary<string, EntryRule> Folders = new(StringComparer.Ordinal);

    /// <summary>Rules by file path ("Sprites/button.png").</summary>
    public readonly Dictionary<string, EntryRule> Entries = new(StringComparer.Ordinal);

    /// <summary>Reads the manifest of a source folder; an absent file gives an empty manifest.</summary>
    public static ContentManifest Load(string sourceFolder)
    {
        var m = new ContentManifest();
        string path = Path.Combine(sourceFolder, FileName);
        if (!File.Exists(path)) return m;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.TryGetProperty("folders", out var f)) foreach (var p in f.EnumerateObject()) m.Folders[p.Name.TrimEnd('/')] = ReadRule(p.Value, p.Name);
            if (doc.RootElement.TryGetProperty("entries", out var e)) foreach (var p in e.EnumerateObject()) m.Entries[p.Name] = ReadRule(p.Value, p.Name);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            throw new BuildException($"{path}: {ex.Message}");
        }
        return m;
    }

    private static EntryRule ReadRule(JsonElement e, string where)
    {
        var r = new EntryRule();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": r.Type = p.Value.GetString(); break;
                case "labels": r.Labels = p.Value.EnumerateArray().Select(x => x.GetString()).ToList(); break;
                case "group": r.Group = p.Value.GetString(); break;
                case "address": r.Address = p.Value.GetString(); break;
                case "sprite": r.Sprite = p.Value.Deserialize<SpriteSettings>(); break;
                default: throw new BuildException($"{FileName}: '{where}' has unknown setting \"{p.Name}\"");
            }
        }
        if (r.Type != null && !AssetTypes.IsKnown(r.Type)) throw new BuildException($"{FileName}: '{where}' has unknown type \"{r.Type}\"");
        return r;
    }

    /// <summary>The rule of the nearest folder of a path, or none.</summary>
    public EntryRule FolderRuleOf(string relativePath)
    {
        string dir = relativePath;
        while (true)
        {
            int slash = dir.LastIndexOf('/');
            if (slash < 0) return null;
            dir = dir[..slash];
            if (Folders.TryGetValue(dir, out var r)) return r;
        }
    }
}

/// <summary>A build that cannot go on, with what to fix.</summary>
public sealed class BuildException : Exception
{
    public BuildException(string message) : base(message) { }
}
