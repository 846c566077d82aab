using System.Numerics;

namespace Engine.Ui;

/// <summary>The size a layout controller last laid out at, so a frame can tell cheaply whether it must run again.</summary>
internal struct LaidOutSize
{
    private Vector2 _size;
    private bool _known;

    /// <summary>True when the rectangle's size differs from the remembered one (or none is remembered).</summary>
    public readonly bool Changed(RectTransform rt)
    {
        if (rt == null) return false;
        var r = rt.rect;
        return !_known || !r.width.Equals(_size.X) || !r.height.Equals(_size.Y);
    }

    /// <summary>Remembers the rectangle's current size.</summary>
    public void Remember(RectTransform rt)
    {
        var r = rt.rect;
        _size = new Vector2(r.width, r.height);
        _known = true;
    }
}
