using Engine.Scene;
using Engine.Templates;
using Engine.Ui;

namespace Host;

/// <summary>A label whose first child follows its text's width.</summary>
public class UIText_line : Component
{
    [SerializeField] internal string lineName = "";

    /// <summary>The text shown (script-facing); on this widget it stands where the object's name would, as scripts expect.</summary>
    public new string name
    {
        get => lineName;
        set => lineName = value ?? "";
    }

    /// <summary>Shows _name and sizes the widget's first child to the width of the widget's text.</summary>
    public void setInfo(string _name)
    {
        name = _name;
        var text = GetComponent<Text>();
        if (text != null) text.text = lineName;
        var target = transform.childCount > 0 ? transform.GetChild(0) as RectTransform : null;
        RectTransformUtil.AdjustSizeByText(transform as RectTransform, target, 0);
    }

    /// <summary>The editing preview: shows the configured name.</summary>
    internal void Preview() => setInfo(lineName);
}
