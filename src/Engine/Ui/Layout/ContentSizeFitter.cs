using System.Numerics;
using Engine.Scene;
using Engine.Templates;

namespace Engine.Ui;

/// <summary>Sizes its own rectangle to the minimum or preferred size its layout elements report.</summary>
public class ContentSizeFitter : Component, ILayoutSelfController
{
    [SerializeField] private FitMode _horizontalFit = FitMode.Unconstrained;
    [SerializeField] private FitMode _verticalFit = FitMode.Unconstrained;

    internal LaidOutSize laidOut;

    /// <summary>How the width is chosen.</summary>
    public FitMode horizontalFit { get => _horizontalFit; set { if (_horizontalFit != value) { _horizontalFit = value; SetDirty(); } } }

    /// <summary>How the height is chosen.</summary>
    public FitMode verticalFit { get => _verticalFit; set { if (_verticalFit != value) { _verticalFit = value; SetDirty(); } } }

    /// <summary>The fitted rectangle.</summary>
    public RectTransform rectTransform => transform as RectTransform;

    /// <inheritdoc/>
    public void SetLayoutHorizontal() => Fit(0);

    /// <inheritdoc/>
    public void SetLayoutVertical() => Fit(1);

    private void Fit(int axis)
    {
        var rt = rectTransform;
        if (rt == null) return;
        var mode = axis == 0 ? _horizontalFit : _verticalFit;
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        var r = rt.rect;
        if ((axis == 0 ? r.width : r.height) != size) rt.SetSizeWithCurrentAnchors(axis, size);
    }

    /// <summary>Asks for the size to be fitted again before the next draw.</summary>
    protected void SetDirty()
    {
        if (rectTransform is { } rt && isActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnEnable()
    {
        LayoutRebuilder.Track(this);
        SetDirty();
    }

    protected internal override void OnDisable()
    {
        LayoutRebuilder.Untrack(this);
        if (rectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    // Cheap per-frame check: only a changed size (children switched on or off mark the layout themselves).
    internal bool NeedsLayoutCheck() => laidOut.Changed(rectTransform);

    internal void RememberLayout() => laidOut.Remember(rectTransform);
}
