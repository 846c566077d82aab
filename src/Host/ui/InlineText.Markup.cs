using System.Globalization;
using System.Text;
using Engine.Core;

namespace Host;

// Markup → the platform text's rich text: sprite tags become placeholder quads, link tags their shown names.
public partial class InlineText
{
    // Records kept for reuse; a text of many links returns them when it changes.
    private const int PoolLimit = 1024;

    /// <summary>Most inline sprites one text draws; later sprite tags stay as text (a flood would swamp the sheets' meshes).</summary>
    public const int MaxSprites = 1000;

    private static bool _warnedSprites;

    // The manager whose sheets the last processing looked sprites up in.
    private InlineManager _processedWith;
    private readonly Stack<HrefInfo> _hrefPool = new();
    private readonly Stack<SpriteTagInfo> _spritePool = new();

    /// <summary>The processed text of markup s; fills the sprite and hyperlink records.</summary>
    private string Process(string s)
    {
        processCount++;
        _processedWith = _inlineManager;
        foreach (var h in _listHrefInfos) if (_hrefPool.Count < PoolLimit) { h.Boxes.Clear(); _hrefPool.Push(h); }
        foreach (var sp in _spriteInfo) if (_spritePool.Count < PoolLimit) _spritePool.Push(sp);
        _listHrefInfos.Clear();
        _spriteInfo.Clear();
        if (string.IsNullOrEmpty(s)) return "";
        _textBuilder.Clear();
        if (isCityHyperLink) s = CityLinks(s);
        int pos = 0, nextClose = -1;
        for (int at = s.IndexOf('['); at >= 0 && at < s.Length; at = s.IndexOf('[', at + 1))
        {
            if (!TryTag(s, at, ref nextClose, out long number, out int contentStart, out int close)) continue;
            string content = s.Substring(contentStart, close - contentStart);
            if (number >= 0)
            {
                var group = _inlineManager ? _inlineManager.FindGroup((int)number, content) : null;
                if (group == null) continue; // stays as text, part of the next prefix
                if (_spriteInfo.Count >= MaxSprites)
                {
                    if (!_warnedSprites) { _warnedSprites = true; EngineLog.Warning($"InlineText: more than {MaxSprites} inline sprites in one text; the rest stay as text"); }
                    continue;
                }
                _textBuilder.Append(s, pos, at - pos);
                AddSprite((int)number, content, group);
            }
            else
            {
                _textBuilder.Append(s, pos, at - pos);
                AddLink((int)-number, content, s, at);
            }
            pos = close + 1;
            at = close;
        }
        _textBuilder.Append(s, pos, s.Length - pos);
        return _textBuilder.ToString();
    }

    // "[" + an optional "-" and digits + "#" + at least one character + "]" on one line; the number must fit 32 bits.
    // nextClose remembers the last "]" found (int.MaxValue: none is left), so many open tags cost one pass.
    private static bool TryTag(string s, int at, ref int nextClose, out long number, out int contentStart, out int close)
    {
        number = 0; contentStart = close = -1;
        int j = at + 1;
        bool negative = j < s.Length && s[j] == '-';
        if (negative) j++;
        int digitsAt = j;
        while (j < s.Length && char.IsAsciiDigit(s[j]) && j - digitsAt < 11) j++;
        if (j >= s.Length || s[j] != '#') return false;
        if (j > digitsAt && !long.TryParse(s.AsSpan(digitsAt, j - digitsAt), NumberStyles.None, CultureInfo.InvariantCulture, out number)) return false;
        if (number > int.MaxValue) return false;
        if (negative) number = -number;
        contentStart = j + 1;
        if (nextClose != int.MaxValue && nextClose < contentStart + 1)
        {
            nextClose = contentStart + 1 < s.Length ? s.IndexOf(']', contentStart + 1) : -1;
            if (nextClose < 0) nextClose = int.MaxValue;
        }
        if (nextClose == int.MaxValue) return false;
        close = nextClose;
        int newline = s.IndexOf('\n', contentStart, close - contentStart);
        return newline < 0;
    }

    private void AddSprite(int id, string tag, SpriteInforGroup group)
    {
        var info = _spritePool.Count > 0 ? _spritePool.Pop() : new SpriteTagInfo();
        info.Index = _textBuilder.Length;
        info.Id = id;
        info.Tag = tag;
        info.Size = new System.Numerics.Vector2(group.Size * group.Width, group.Size);
        info.placed = false;
        var frame = group.ListSpriteInfor.Count > 0 ? group.ListSpriteInfor[0] : null;
        for (int k = 0; k < 4; k++) info.UVs[k] = frame?.Uv is { Length: 4 } uv ? uv[k] : default;
        _textBuilder.Append("<quad size=").Append(group.Size.ToString(CultureInfo.InvariantCulture))
            .Append(" width=").Append(group.Width.ToString(CultureInfo.InvariantCulture)).Append(" />");
        _spriteInfo.Add(info);
    }

    private void AddLink(int id, string content, string s, int tagAt)
    {
        var h = _hrefPool.Count > 0 ? _hrefPool.Pop() : new HrefInfo();
        string name = content;
        h.HrefFlag1 = h.HrefFlag2 = h.HrefFlag3 = "";
        if (SplitFlags(content, out int a, out int b))
        {
            name = content[..a];
            h.HrefFlag1 = name;
            h.HrefFlag2 = content[(a + 1)..b];
            h.HrefFlag3 = content[(b + 1)..];
        }
        h.Id = id;
        h.Name = h.HrefValue = name;
        h.StartIndex = _textBuilder.Length;
        _textBuilder.Append(name);
        h.EndIndex = _textBuilder.Length;
        h.underlineColor = hyperLinkUnderline ? UnderlineColour(s, tagAt) : Color.white;
        _listHrefInfos.Add(h);
    }

    // "^(.+?)@(.+?)@(.+?)$": the first "@" after a non-empty first part, the first after a non-empty second, a non-empty rest.
    private static bool SplitFlags(string c, out int a, out int b)
    {
        b = -1;
        a = c.Length > 1 ? c.IndexOf('@', 1) : -1;
        if (a < 0 || a + 2 >= c.Length) return false;
        b = c.IndexOf('@', a + 2);
        return b >= 0 && b + 1 < c.Length;
    }

    private Color UnderlineColour(string s, int tagAt)
    {
        return Hex(IsColour(_hyperLinkUnderlineColor) ? _hyperLinkUnderlineColor : ColourBefore(s, tagAt));
    }

    // The colour of the colour tag open right before the link, scanning back: wait for ">", gather six hexadecimal
    // digits up to "#"; a "<b>" or "<i>" sends the scan on to the tag before it; anything else gives white.
    private static string ColourBefore(string s, int from)
    {
        bool waiting = true;
        int digits = 0;
        for (int i = from - 1; i >= 0; i--)
        {
            char c = s[i];
            if (waiting) { if (c == '>') { waiting = false; digits = 0; } continue; }
            if (digits == 0 && (c == 'b' || c == 'i') && i > 0 && s[i - 1] == '<') { waiting = true; i--; continue; }
            if (Uri.IsHexDigit(c) && digits < 6) { digits++; continue; }
            if (c == '#' && digits == 6) return s.Substring(i, 7);
            return null;
        }
        return null;
    }

    // "#rrggbb" as a colour (white for none): three bytes over 255, alpha 1.
    private static Color Hex(string colour)
    {
        if (colour is not { Length: 7 }) return Color.white;
        float B(int k) => int.Parse(colour.AsSpan(1 + k * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Color(B(0), B(1), B(2), 1f);
    }

    // Every "（…）" (greedy, within a line) becomes a city hyperlink of id 1 in the city colour.
    private string CityLinks(string s)
    {
        if (s.IndexOf('（') < 0) return s;
        string colour = IsColour(_cityHyperLinkColor) ? _cityHyperLinkColor : ScriptCityColour();
        var sb = new StringBuilder(s.Length + 64);
        int pos = 0;
        while (pos < s.Length)
        {
            int open = s.IndexOf('（', pos);
            if (open < 0) break;
            int lineEnd = s.IndexOf('\n', open);
            if (lineEnd < 0) lineEnd = s.Length;
            int close = s.LastIndexOf('）', lineEnd - 1, lineEnd - open);
            if (close <= open) { sb.Append(s, pos, lineEnd - pos); pos = lineEnd; continue; }
            string name = CityName(s, open + 1, close);
            sb.Append(s, pos, open - pos);
            if (name.Length == 0) sb.Append(s, open, close + 1 - open); // nothing nameable: leave it as written
            else sb.Append("<color=").Append(colour).Append(">[-1#（").Append(name).Append("）@").Append(CITY_HYPER_LINK_FLAG)
                   .Append('@').Append(ReplaceRichText(name)).Append("]</color>");
            pos = close + 1;
        }
        if (pos < s.Length) sb.Append(s, pos, s.Length - pos);
        return sb.ToString();
    }

    private static string ScriptCityColour()
    {
        var f = LuaManager.Instance?.GetCityHyperLinkColor;
        if (f == null) return "#000000";
        try { return f() is { } c && IsColour(c) ? c : "#000000"; }
        catch (Lua.Binding.LuaException e) { ScriptErrors.Log("GetCityHyperLinkColor", e); return "#000000"; }
    }

    private static string CityName(string s, int from, int to)
    {
        var sb = new StringBuilder(to - from);
        for (int i = from; i < to; i++)
        {
            char c = s[i];
            if ((c >= '\u4E00' && c <= '\u9FA5') || char.IsAsciiLetter(c) || char.IsAsciiDigit(c) || c is '（' or '）' or '(' or ')') sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>The text without colour, bold and italic tags, line breaks, tabs and blanks.</summary>
    [Lua.Binding.LuaHide]
    public static string ReplaceRichText(string str)
    {
        if (string.IsNullOrEmpty(str)) return "";
        var sb = new StringBuilder(str.Length);
        for (int i = 0; i < str.Length; i++)
        {
            char c = str[i];
            if (c is '\n' or '\t' or '\r' or ' ') continue;
            if (c == '<')
            {
                int skip = TagLength(str, i);
                if (skip > 0) { i += skip - 1; continue; }
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    private static int TagLength(string s, int i)
    {
        foreach (var t in SimpleTags)
            if (string.CompareOrdinal(s, i, t, 0, t.Length) == 0) return t.Length;
        if (string.CompareOrdinal(s, i, "<color=", 0, 7) == 0 && i + 8 < s.Length)
        {
            int end = s.IndexOf('>', i + 8);
            if (end > 0) return end - i + 1;
        }
        return 0;
    }

    private static readonly string[] SimpleTags = { "</color>", "<b>", "</b>", "<i>", "</i>" };
}
