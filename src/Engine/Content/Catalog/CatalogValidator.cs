namespace Engine.Content;

/// <summary>Checks a parsed catalog before anything uses it: names safe as file names, references that resolve.</summary>
public static class CatalogValidator
{
    /// <summary>Throws <see cref="ContentException"/> naming the first problem.</summary>
    public static void Validate(CatalogData c)
    {
        if (c.Format != 1) throw new ContentException($"catalog format {c.Format} is not supported");
        c.Bundles ??= new();
        c.Entries ??= new();
        var bundles = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in c.Bundles)
        {
            if (b == null) throw new ContentException("catalog has an empty bundle record");
            if (!ContentPaths.IsSafeName(b.Name, out string why)) throw new ContentException($"catalog bundle name '{b.Name}' refused: {why}");
            if (b.Size < 0) throw new ContentException($"catalog bundle '{b.Name}' has a negative size");
            if (!IsSha256Hex(b.Sha256)) throw new ContentException($"catalog bundle '{b.Name}' has no valid SHA-256");
            if (!bundles.Add(b.Name)) throw new ContentException($"catalog names bundle '{b.Name}' twice");
        }
        var addresses = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in c.Entries)
        {
            if (e == null || string.IsNullOrEmpty(e.Address)) throw new ContentException("catalog has an entry without an address");
            if (!addresses.Add(e.Address)) throw new ContentException($"catalog names address '{e.Address}' twice");
            if (!AssetTypes.IsKnown(e.Type)) throw new ContentException($"catalog entry '{e.Address}' has unknown type '{e.Type}'");
            if (e.Bundle == null || !bundles.Contains(e.Bundle)) throw new ContentException($"catalog entry '{e.Address}' is in unknown bundle '{e.Bundle}'");
            if (!ContentPaths.IsSafeRelativePath(e.File, out string why)) throw new ContentException($"catalog entry '{e.Address}' file '{e.File}' refused: {why}");
            e.Labels ??= new();
            e.Dependencies ??= new();
        }
        foreach (var e in c.Entries)
            foreach (var d in e.Dependencies)
                if (!addresses.Contains(d)) throw new ContentException($"catalog entry '{e.Address}' depends on unknown address '{d}'");
    }

    /// <summary>True for 64 lower- or upper-case hex digits.</summary>
    public static bool IsSha256Hex(string s)
    {
        if (s == null || s.Length != 64) return false;
        foreach (char ch in s) if (!char.IsAsciiHexDigit(ch)) return false;
        return true;
    }
}
