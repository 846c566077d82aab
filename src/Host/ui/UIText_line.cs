using Engine.Scene;
using Engine.Ui;

namespace Host;

/// <summary>A label whose rectangle follows its text's width.</summary>
public class UIText_line : Component
{
    /// <summary>The text shown (script-facing; hides the object's name for Lua and C#, as the widget's scripts expect).</summary>
    public new string name = "";

    /// <summary>Shows _name and sizes the widget's rectangle to the width of its first child's text.</summary>
    public void setInfo(string _name)
    {
        name = _name ?? "";
        var text = GetComponent<Text>();
        if (text != null) text.text = name;
        var target = transform.childCount > 0 ? transform.GetChild(0) as RectTransform : null;
        RectTransformUtil.AdjustSizeByText(transform as RectTransform, target, 0);
    }

    /// <summary>The editing preview: shows the configured name.</summary>
    internal void Preview() => setInfo(name);
}
