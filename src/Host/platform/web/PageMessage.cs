namespace Host.Web;

/// <summary>One message a page sent: a path ("user-phone") and named text arguments.</summary>
public sealed class PageMessage
{
    /// <summary>Longest message text accepted; longer ones are dropped.</summary>
    public const int MaxChars = 4096;

    /// <summary>The message's path.</summary>
    public string Path = "";

    /// <summary>Its arguments by name.</summary>
    public readonly Dictionary<string, string> Args = new(StringComparer.Ordinal);

    /// <summary>Reads "path?name=value&amp;..." (values percent-encoded); null for an empty or oversized text.</summary>
    public static PageMessage Parse(string text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxChars) return null;
        int q = text.IndexOf('?');
        var m = new PageMessage { Path = q < 0 ? text : text[..q] };
        if (q < 0) return m;
        foreach (var part in text[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            string name = Uri.UnescapeDataString(eq < 0 ? part : part[..eq]);
            string value = eq < 0 ? "" : Uri.UnescapeDataString(part[(eq + 1)..].Replace('+', ' '));
            m.Args[name] = value;
        }
        return m;
    }
}
