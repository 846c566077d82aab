using Engine.Scene;
using Engine.Templates;

namespace Engine.Ui;

/// <summary>Overrides the layout sizes of its object (-1 leaves a size to the other elements), or takes it out of layout.</summary>
public class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    [SerializeField] private bool _ignoreLayout;
    [SerializeField] private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1;
    [SerializeField] private float _flexibleWidth = -1, _flexibleHeight = -1;
    [SerializeField] private int _layoutPriority = 1;

    /// <summary>True to be skipped by the parent's layout group.</summary>
    public bool ignoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }

    /// <summary>Minimum width (-1 = none).</summary>
    public float minWidth { get => _minWidth; set => Set(ref _minWidth, value); }

    /// <summary>Minimum height (-1 = none).</summary>
    public float minHeight { get => _minHeight; set => Set(ref _minHeight, value); }

    /// <summary>Preferred width (-1 = none).</summary>
    public float preferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }

    /// <summary>Preferred height (-1 = none).</summary>
    public float preferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }

    /// <summary>Flexible width (-1 = none).</summary>
    public float flexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }

    /// <summary>Flexible height (-1 = none).</summary>
    public float flexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }

    /// <summary>Priority over other layout elements on the same object.</summary>
    public int layoutPriority { get => _layoutPriority; set { if (_layoutPriority != value) { _layoutPriority = value; SetDirty(); } } }

    /// <inheritdoc/>
    public void CalculateLayoutInputHorizontal() { }

    /// <inheritdoc/>
    public void CalculateLayoutInputVertical() { }

    private void Set(ref float field, float value)
    {
        if (field.Equals(value)) return;
        field = value;
        SetDirty();
    }

    private void Set(ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        SetDirty();
    }

    private void SetDirty()
    {
        if (transform is RectTransform rt && isActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable()
    {
        if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
