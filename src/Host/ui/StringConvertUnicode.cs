using System.Text;
using Engine.Core;
using Engine.Scene;
using Engine.Ui;
using Lua.Binding;

namespace Host;

/// <summary>Turns text into code-unit escapes ("\u4e00") and into the per-character sprite addresses "STIMG" + escape (digit and glyph pictures).</summary>
public sealed class StringConvertUnicode : Singleton<StringConvertUnicode>
{
    /// <summary>What every per-character sprite address starts with.</summary>
    public const string SpritePrefix = "STIMG";

    /// <summary>Puts the sprite of each code unit of str ("STIMG" + its escape without the backslash) on imgs[i], through the sprite cache group layerName.</summary>
    public void GetStringUnico(string str, Image[] imgs, string layerName)
    {
        if (string.IsNullOrEmpty(str)) return;
        int have = imgs?.Length ?? 0;
        if (have < str.Length) EngineLog.Warning($"StringConvertUnicode.GetStringUnico: '{str}' has {str.Length} characters but {have} images were given; the rest are not set");
        int n = Math.Min(str.Length, have);
        var ui = UIManager.Instance;
        for (int i = 0; i < n; i++)
        {
            var img = imgs[i];
            if (EngineObject.IsNone(img)) continue;
            ui.LoadAndSetSprite(SpritePrefix + Escape(str[i])[1..], img, layerName, false);
        }
    }

    /// <summary>The number of UTF-16 code units of str.</summary>
    public int GetStringUnicoCount(string str) => str?.Length ?? 0;

    /// <summary>The escape of the code unit at index (0-based), or none outside the text.</summary>
    public string GetStringUnicoAt(string str, int index) =>
        str != null && index >= 0 && index < str.Length ? Escape(str[index]) : null;

    /// <summary>Every code unit of source as "\uXXXX" (lower-case hexadecimal, high byte first); surrogate pairs give their two units.</summary>
    public static string String2Unicode(string source) => Escapes(source);

    /// <summary>The same escapes as <see cref="String2Unicode"/>.</summary>
    public static string StringToUnicode(string s) => Escapes(s);

    /// <summary>A copy of str.</summary>
    [LuaHide]
    public string SpiltWord(string str) => str == null ? null : new string(str.AsSpan());

    private static string Escapes(string s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(s.Length * 6);
        foreach (char c in s) sb.Append(Escape(c));
        return sb.ToString();
    }

    // The code unit's two bytes, high byte first, in lower-case hexadecimal.
    private static string Escape(char c) => "\\u" + ((int)c).ToString("x4");
}
