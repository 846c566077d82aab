using Engine.Scene;
using Engine.Ui;

namespace Host;

/// <summary>Breaks a label's text into lines by length.</summary>
public class CtrlText : Component
{
    /// <summary>The break position computed last.</summary>
    internal int Index;

    /// <summary>Up to 20 characters unchanged; over 40, breaks after 20 and 40; 21…39, one break placed by brackets; exactly 40 unchanged.</summary>
    internal void SetTextLength(string Temp)
    {
        var text = GetComponent<Text>();
        if (text == null || Temp == null) return;
        text.text = Break(Temp, out Index);
    }

    /// <summary>The text with its line breaks, and the break position (0 when none).</summary>
    internal static string Break(string s, out int index)
    {
        index = 0;
        if (s.Length <= 20 || s.Length == 40) return s;
        if (s.Length > 40)
        {
            index = 20;
            return s.Insert(20, "\n").Insert(40, "\n");
        }
        index = BracketBreak(s);
        return s.Insert(index, "\n");
    }

    private static int BracketBreak(string s)
    {
        for (int p = 0; p < 20; p++)
        {
            char c = s[p];
            if (c is ']' or '）') return 20;
            if (c is '[' or '（') return 19 - p;
        }
        return 20;
    }
}
