using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Ui;

namespace Host;

/// <summary>Stretches a background picture made for a 16:9 screen so that it covers screens of other shapes; recomputes only when the screen size changes.</summary>
public class BgImageScreenAdaptor : Component
{
    /// <summary>The picture's rectangle (its own when not set).</summary>
    public RectTransform rectTransform;

    /// <summary>The screen size in pixels last adapted to (0 at start).</summary>
    public int screenW, screenH;

    protected override void Awake()
    {
        if (rectTransform == null) rectTransform = transform as RectTransform;
        Refresh();
    }

    protected override void Update() => Refresh();

    /// <summary>Adapts to the screen's shape when its size changed since the last time.</summary>
    public void Refresh()
    {
        if (rectTransform == null) return;
        int w = Screen.width, h = Screen.height;
        if (w == screenW && h == screenH) return;
        screenW = w; screenH = h;
        if (w <= 0 || h <= 0) return;
        float a = (float)w / h;
        if (a > 16f / 9f)
        {
            float c = (a - 16f / 9f) * 0.5f * h;
            SetOffsets(new Vector2(0, -c), new Vector2(0, c));
        }
        else
        {
            float b = (1f / a - 0.5625f) * 1920f;
            SetOffsets(new Vector2(-b, 0), new Vector2(b, 0));
        }
    }

    /// <summary>The rectangle's lower-left and upper-right offsets from its anchors.</summary>
    [Lua.Binding.LuaHide]
    public static (Vector2 min, Vector2 max) Offsets(RectTransform rt)
    {
        var size = rt.sizeDelta; var pivot = rt.pivot; var pos = rt.anchoredPosition;
        return (pos - size * pivot, pos + size * (Vector2.One - pivot));
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        var rt = rectTransform;
        var size = max - min;
        rt.sizeDelta = size;
        rt.anchoredPosition = min + size * rt.pivot;
    }
}
