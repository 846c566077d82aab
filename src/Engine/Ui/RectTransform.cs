using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>A UI placement: anchors, pivot, size delta and anchored position inside the parent's rectangle (y up).</summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100), _anchoredPosition;

    /// <summary>Size of the rectangle at a root (the canvas sets it to the screen in canvas units).</summary>
    public Vector2 rootSize = new(1280, 720);

    public Vector2 anchorMin { get => _anchorMin; set { bool changed = _anchorMin != value; _anchorMin = value; MarkDirty(); if (changed) LayoutRebuilder.SizeInputChanged(this); } }
    public Vector2 anchorMax { get => _anchorMax; set { bool changed = _anchorMax != value; _anchorMax = value; MarkDirty(); if (changed) LayoutRebuilder.SizeInputChanged(this); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; MarkDirty(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { bool changed = _sizeDelta != value; _sizeDelta = value; MarkDirty(); if (changed) LayoutRebuilder.SizeInputChanged(this); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; MarkDirty(); } }

    /// <summary>The parent's rectangle in the parent's local space.</summary>
    public Rect ParentRect => parent is RectTransform p ? p.rect : new Rect(-rootSize.X * 0.5f, -rootSize.Y * 0.5f, rootSize.X, rootSize.Y);

    /// <summary>This rectangle in its own local space (the pivot is the origin).</summary>
    public Rect rect
    {
        get
        {
            var size = RectSize();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var p = ParentRect;
        var d = _sizeDelta;
        if (axis == 0) d.X = size - p.width * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - p.height * (_anchorMax.Y - _anchorMin.Y);
        sizeDelta = d;
    }

    private Vector2 RectSize()
    {
        var p = ParentRect;
        return new Vector2(p.width * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X,
                           p.height * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y);
    }

    /// <summary>Pivot position in the parent's local space.</summary>
    protected override Vector3 LocalOrigin()
    {
        var r = AnchorReference();
        return new Vector3(r.X + _anchoredPosition.X, r.Y + _anchoredPosition.Y, storedLocalPosition.Z);
    }

    // Where the pivot sits with a zero anchored position, in the parent's local space.
    private Vector2 AnchorReference()
    {
        var p = ParentRect;
        float minX = p.x + p.width * _anchorMin.X, maxX = p.x + p.width * _anchorMax.X;
        float minY = p.y + p.height * _anchorMin.Y, maxY = p.y + p.height * _anchorMax.Y;
        return new Vector2(minX + (maxX - minX) * _pivot.X, minY + (maxY - minY) * _pivot.Y);
    }

    protected override Vector3 GetLocalPosition() => LocalOrigin();

    // Moving a rectangle by its local position moves its anchored position; the depth stays stored.
    protected override void SetLocalPosition(Vector3 value)
    {
        var r = AnchorReference();
        _anchoredPosition = new Vector2(value.X - r.X, value.Y - r.Y);
        base.SetLocalPosition(new Vector3(0, 0, value.Z));
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("GetWorldCorners needs an array of 4");
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    /// <summary>Layout groups redo their layout when their children change; canvases rebuild their draw order.</summary>
    protected override void OnChildrenChanged()
    {
        UiHierarchy.StructureChanged();
        LayoutRebuilder.ChildrenChanged(this);
    }

    /// <summary>A child switched on or off changes what a layout group places.</summary>
    protected override void OnChildActiveChanged(Transform child) => LayoutRebuilder.ChildrenChanged(this);

    /// <summary>A moved rectangle may now belong to another canvas or mask: draw lists are rebuilt.</summary>
    protected override void OnParentChanged() => UiHierarchy.StructureChanged();

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform r)
        {
            _anchorMin = r._anchorMin; _anchorMax = r._anchorMax; _pivot = r._pivot;
            _sizeDelta = r._sizeDelta; _anchoredPosition = r._anchoredPosition; rootSize = r.rootSize;
        }
    }
}
