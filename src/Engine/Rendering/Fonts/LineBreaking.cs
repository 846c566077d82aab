namespace Engine.Rendering.Fonts;

/// <summary>Where lines may break: after spaces, and around CJK characters except before closing and after opening punctuation.</summary>
internal static class LineBreaking
{
    private const string NoLineStart = "、。，．・：；？！ー）」』】〕〉》’”!),.:;?]}ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ々〻‐゠–〜～…";
    private const string NoLineEnd = "（「『【〔〈《‘“([{";

    /// <summary>True for characters of scripts written without spaces (Chinese, Japanese, Korean, full-width forms).</summary>
    public static bool IsCjk(int c) =>
        (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xAC00 && c <= 0xD7AF) || (c >= 0xF900 && c <= 0xFAFF) ||
        (c >= 0xFF00 && c <= 0xFFEF) || (c >= 0x20000 && c <= 0x3FFFF);

    /// <summary>True for spaces a line may break at (dropped at the end of a line).</summary>
    public static bool IsSpace(int c) => c == ' ' || c == '\t' || c == 0x3000;

    /// <summary>True when a line may break between the two characters.</summary>
    public static bool CanBreakBetween(int a, int b)
    {
        if (IsSpace(a)) return true;
        if (IsSpace(b)) return false;
        if (Contains(NoLineStart, b) || Contains(NoLineEnd, a)) return false;
        if (IsCjk(a) || IsCjk(b)) return true;
        return a == '-' && b != '-';
    }

    private static bool Contains(string set, int c) => c < 0x10000 && set.IndexOf((char)c) >= 0;
}
