using Engine.Core;
using Engine.Tween;
using Engine.Ui;
using Engine.Ui.EventSystems;

namespace Host;

/// <summary>A horizontal scroll view that snaps to pages after a drag and tells its panel which page it ended on.</summary>
public class UI_ScrollRect : WidgetBase, IBeginDragHandler, IEndDragHandler
{
    /// <summary>Seconds a snap to a page takes.</summary>
    public const float SNAP_SECONDS = 0.5f;

    /// <summary>The scroll view (the widget's own).</summary>
    internal ScrollRect rect;

    internal float beginPos, endPos;

    /// <summary>Normalised horizontal page positions.</summary>
    internal readonly List<float> index_x = new();

    internal int Index, endIndex, Count;

    /// <summary>The panel told about the end of a drag ("endIndex", "OnEndDragFunc").</summary>
    [Engine.Templates.SerializeField] internal UIView ScrollRectView;

    protected override void Awake() => rect = GetComponent<ScrollRect>();

    /// <summary>Adds count page positions 0 … 1 (count must be at least 2).</summary>
    public void InitList(int count)
    {
        if (count < 2)
        {
            EngineLog.Message("UI_ScrollRect.InitList: at least 2 pages are needed, got " + count);
            return;
        }
        Count = count;
        for (int i = 0; i < count; i++) index_x.Add(i / (float)(count - 1));
    }

    /// <summary>Scrolls to page luaIndex (1-based) over half a second.</summary>
    public void SetPos(int luaIndex)
    {
        if (luaIndex < 1 || luaIndex > index_x.Count)
        {
            EngineLog.Message($"UI_ScrollRect.SetPos: page {luaIndex} of {index_x.Count}");
            return;
        }
        SnapTo(luaIndex - 1);
    }

    /// <summary>Remembers where the drag began and on which page.</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (rect == null) return;
        beginPos = rect.horizontalNormalizedPosition;
        Index = 0;
        if (Count < 2) return;
        float near = 1f / (Count - 1) / 20f;
        for (int i = 0; i < index_x.Count; i++)
            if (MathF.Abs(index_x[i] - beginPos) < near) { Index = i; break; }
    }

    /// <summary>Snaps back or to the next page in the drag's direction, then tells the panel.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        if (rect != null && Count >= 2)
        {
            endPos = rect.horizontalNormalizedPosition;
            float d = endPos - beginPos, step = 1f / (Count - 1);
            if (MathF.Abs(d) < step / 6f) { SnapTo(Index); endIndex = Index; }
            else if (d > 0 && Index < Count - 1) { SnapTo(Index + 1); endIndex = Index + 1; }
            else if (d < 0 && Index > 0) { SnapTo(Index - 1); endIndex = Index - 1; }
        }
        var view = ScrollRectView;
        if (view == null || !view.TableUsable) return;
        view.uiTable["endIndex"] = endIndex;
        view.CallLuaFunction("OnEndDragFunc");
    }

    private void SnapTo(int page)
    {
        if (rect == null || page < 0 || page >= index_x.Count) return;
        Tweens.Kill(rect);
        rect.StopMovement();
        rect.TweenHorizontalNormalizedPosition(index_x[page], SNAP_SECONDS);
    }
}
