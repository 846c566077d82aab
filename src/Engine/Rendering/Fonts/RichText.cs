using Engine.Core;

namespace Engine.Rendering.Fonts;

/// <summary>One character to lay out, with its run's style, size and colour.</summary>
internal struct TextChar
{
    public int codepoint;
    public FontStyle style;
    public float size;
    public Color32 color;
    public FontFace face;
    public int glyph;
    public float advance;
    public int index, length;

    /// <summary>Width of an inline quad in units of its size; 0 for a character.</summary>
    public float quadWidth;
}

/// <summary>Splits text into characters, reading the rich-text tags color, size, b, i and the placeholder quad (malformed tags stay as text).</summary>
internal static class RichText
{
    private struct State { public FontStyle style; public float size; public Color32 color; }

    [ThreadStatic] private static List<State> _stack;

    /// <summary>Appends the characters of the text to the list.</summary>
    public static void Parse(string text, bool rich, FontStyle style, float size, Color32 color, List<TextChar> into)
    {
        into.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var stack = _stack ??= new List<State>();
        stack.Clear();
        var cur = new State { style = style, size = size, color = color };
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (rich && ch == '<')
            {
                if (TryQuad(text, i, cur, out int qend, out var quad)) { into.Add(quad); i = qend; continue; }
                if (TryTag(text, i, ref cur, stack, out int end)) { i = end; continue; }
            }
            int cp = ch, at = i;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(ch, text[i + 1]); i++; }
            else if (char.IsSurrogate(ch)) cp = 0xFFFD;
            into.Add(new TextChar { codepoint = cp, style = cur.style, size = cur.size, color = cur.color, index = at, length = i - at + 1 });
        }
    }

    /// <summary>The code point an inline quad stands for in the character list.</summary>
    public const int QuadCodepoint = 0xFFFC;

    // "<quad size=30 width=1 />": room for a picture of size × (size × width) on the line; attributes in any order.
    private static bool TryQuad(string s, int start, in State cur, out int end, out TextChar quad)
    {
        quad = default;
        end = s.IndexOf('>', start + 1);
        if (end < 0 || end - start > 64) return false;
        var tag = s.AsSpan(start + 1, end - start - 1).Trim();
        if (tag.EndsWith("/")) tag = tag[..^1].TrimEnd();
        if (tag.Length < 4 || !tag[..4].Equals("quad", StringComparison.OrdinalIgnoreCase) || (tag.Length > 4 && tag[4] != ' ')) return false;
        float size = cur.size, width = 1f;
        var rest = tag[4..].Trim();
        while (rest.Length > 0)
        {
            int sp = rest.IndexOf(' ');
            var attr = sp < 0 ? rest : rest[..sp];
            rest = sp < 0 ? ReadOnlySpan<char>.Empty : rest[(sp + 1)..].TrimStart();
            int eq = attr.IndexOf('=');
            if (eq <= 0) return false;
            var key = attr[..eq];
            if (!float.TryParse(attr[(eq + 1)..].Trim('"'), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) || !(v > 0) || v >= 1000) return false;
            if (key.Equals("size", StringComparison.OrdinalIgnoreCase)) size = v;
            else if (key.Equals("width", StringComparison.OrdinalIgnoreCase)) width = v;
            else return false;
        }
        quad = new TextChar { codepoint = QuadCodepoint, style = cur.style, size = size, color = cur.color, index = start, length = end - start + 1, quadWidth = width };
        return true;
    }

    private static bool TryTag(string s, int start, ref State cur, List<State> stack, out int end)
    {
        end = s.IndexOf('>', start + 1);
        if (end < 0 || end - start > 64) return false;
        var tag = s.AsSpan(start + 1, end - start - 1);
        bool closing = tag.Length > 0 && tag[0] == '/';
        if (closing) tag = tag[1..];
        int eq = tag.IndexOf('=');
        var name = eq >= 0 ? tag[..eq] : tag;
        var value = eq >= 0 ? tag[(eq + 1)..].Trim('"') : ReadOnlySpan<char>.Empty;
        bool known = name.Equals("b", StringComparison.OrdinalIgnoreCase) || name.Equals("i", StringComparison.OrdinalIgnoreCase)
                     || name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("size", StringComparison.OrdinalIgnoreCase);
        if (!known) return false;
        if (closing)
        {
            if (eq >= 0 || stack.Count == 0) return false;
            cur = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            return true;
        }
        var next = cur;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase) && eq < 0) next.style |= FontStyle.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase) && eq < 0) next.style |= FontStyle.Italic;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase) && float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float sz) && sz > 0 && sz < 1000)
            next.size = sz;
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase) && TryColor(value, out var c)) next.color = c;
        else return false;
        stack.Add(cur);
        cur = next;
        return true;
    }

    private static bool TryColor(ReadOnlySpan<char> v, out Color32 c)
    {
        c = default;
        if (Color.TryParseHtml(v.ToString(), out var parsed)) { c = Color32.From(parsed); return true; }
        Color? named = v.ToString().ToLowerInvariant() switch
        {
            "red" => Color.red, "green" => Color.green, "blue" => Color.blue, "white" => Color.white, "black" => Color.black,
            "yellow" => Color.yellow, "grey" or "gray" => Color.gray, "orange" => new Color(1, 0.65f, 0), "cyan" => new Color(0, 1, 1),
            "magenta" => new Color(1, 0, 1), _ => null,
        };
        if (named == null) return false;
        c = Color32.From(named.Value);
        return true;
    }
}
