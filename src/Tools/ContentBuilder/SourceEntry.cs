using Engine.Content;

namespace ContentBuilder;

/// <summary>One source file as it will stand in the catalog.</summary>
public sealed class SourceEntry
{
    /// <summary>Path relative to the source folder, with "/".</summary>
    public string RelativePath;

    /// <summary>Full path on disk.</summary>
    public string FullPath;

    public string Address;
    public string Type;
    public List<string> Labels;
    public string Group;
    public SpriteSettings Sprite;
    public List<string> Dependencies = new();
    public byte[] Bytes;
}

/// <summary>Finds the source files and applies the manifest and the folder convention.</summary>
public static class SourceScanner
{
    /// <summary>Every content file under the folder, sorted by relative path.</summary>
    public static List<SourceEntry> Scan(string sourceFolder, ContentManifest manifest)
    {
        string root = Path.GetFullPath(sourceFolder);
        if (!Directory.Exists(root)) throw new BuildException($"source folder '{root}' does not exist");
        var result = new List<SourceEntry>();
        foreach (var full in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(root, full).Replace('\\', '/');
            if (rel == ContentManifest.FileName || rel.Split('/').Any(p => p.StartsWith('.')) || Path.GetFileName(rel) == "README.md") continue;
            result.Add(Describe(rel, full, manifest));
        }
        result.Sort((a, b) => string.CompareOrdinal(a.RelativePath, b.RelativePath));
        return result;
    }

    private static SourceEntry Describe(string rel, string full, ContentManifest manifest)
    {
        if (!ContentPaths.IsSafeRelativePath(rel, out string why)) throw new BuildException($"'{rel}': {why}");
        manifest.Entries.TryGetValue(rel, out var own);
        var folder = manifest.FolderRuleOf(rel);
        int slash = rel.IndexOf('/');
        if (slash < 0 && own?.Labels == null && folder?.Labels == null) throw new BuildException($"'{rel}' is not inside a label folder and has no labels in {ContentManifest.FileName}");
        string topFolder = slash < 0 ? null : rel[..slash];
        var (stem, guessed) = TypeFromName(rel);
        var e = new SourceEntry
        {
            RelativePath = rel,
            FullPath = full,
            Type = own?.Type ?? (IsCompatible(folder?.Type, guessed) ? folder.Type : guessed),
            Labels = own?.Labels ?? folder?.Labels ?? new List<string> { topFolder },
            Address = own?.Address ?? stem,
            Sprite = own?.Sprite ?? folder?.Sprite,
        };
        e.Group = own?.Group ?? folder?.Group ?? e.Labels.FirstOrDefault() ?? throw new BuildException($"'{rel}' has no labels");
        return e;
    }

    // A folder's type applies to files whose own kind it can describe (a sprite folder may hold a .txt note).
    private static bool IsCompatible(string folderType, string guessed)
    {
        if (folderType == null) return false;
        if (folderType == guessed) return true;
        return AssetTypes.Find(folderType)?.FolderTakes.Contains(guessed) == true;
    }

    /// <summary>Address stem and type from the file name, through the asset type table: ".lua" text, ".png" texture, ".template.json" template ...</summary>
    public static (string stem, string type) TypeFromName(string rel) => AssetTypes.FromFileName(rel);
}
