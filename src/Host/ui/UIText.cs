using Engine.Core;
using Engine.Ui;

namespace Host;

/// <summary>A script-facing text label; when created it asks the scripts' text pool for the text of its id.</summary>
public class UIText : WidgetBase
{
    /// <summary>The text-pool id of the label.</summary>
    public string id = "";

    /// <summary>Whether the label takes its text from the text pool when created.</summary>
    public bool isNeedGetByTextPool = true;

    protected override void Awake()
    {
        if (isNeedGetByTextPool) TextPoolUtil.SetTextById(GetComponent<Text>(), id);
    }

    /// <summary>Sets the label's text.</summary>
    public void SetText(string txt)
    {
        var text = GetComponent<Text>();
        if (text != null) text.text = txt;
    }

    /// <summary>The label's text ("" without a text component).</summary>
    public string GetText() => GetComponent<Text>()?.text ?? "";

    /// <summary>Sets the text colour from 0…255 components, fully opaque.</summary>
    public void SetColor(int r, int g, int b)
    {
        var text = GetComponent<Text>();
        if (text != null) text.color = new Color(r / 255f, g / 255f, b / 255f, 1f);
    }

    /// <summary>Sets the content-size fitter's fit modes (0 unconstrained, 1 minimum size, 2 preferred size).</summary>
    public void SetContentSizeFilter(int h, int v)
    {
        var fitter = GetComponent<ContentSizeFitter>();
        if (fitter == null) return;
        fitter.horizontalFit = FitModeOf(h);
        fitter.verticalFit = FitModeOf(v);
    }

    /// <summary>Makes the content-size fitter recompute the width, then the height, now.</summary>
    public void RefreshContentSizeFilter()
    {
        var fitter = GetComponent<ContentSizeFitter>();
        if (fitter == null) return;
        fitter.SetLayoutHorizontal();
        fitter.SetLayoutVertical();
    }

    private static FitMode FitModeOf(int mode) => mode is >= 0 and <= 2 ? (FitMode)mode : FitMode.Unconstrained;
}
