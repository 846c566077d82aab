using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.EventSystems;

namespace Host.Gallery;

/// <summary>A card that follows the pointer while dragged and returns home unless dropped on a zone.</summary>
public class GalleryDraggable : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Transform _home;
    private Vector2 _homePos;
    private CanvasGroup _group;

    /// <summary>True while being dragged.</summary>
    public bool dragging { get; private set; }

    public void OnBeginDrag(PointerEventData e)
    {
        var rt = (RectTransform)transform;
        _home = rt.parent; _homePos = rt.anchoredPosition;
        dragging = true;
        // Let the pointer see the zone under the card while it moves.
        _group = gameObject.GetOrAddComponent<CanvasGroup>();
        _group.blocksRaycasts = false;
        rt.SetAsLastSibling();
    }

    public void OnDrag(PointerEventData e)
    {
        var rt = (RectTransform)transform;
        var c = gameObject.GetComponentInParent<Canvas>();
        float s = c != null && c.rootCanvas.scaleFactor > 0 ? c.rootCanvas.scaleFactor : 1f;
        rt.anchoredPosition += e.delta / s;
    }

    public void OnEndDrag(PointerEventData e)
    {
        dragging = false;
        if (_group != null) _group.blocksRaycasts = true;
        var rt = (RectTransform)transform;
        if (rt.parent == _home) rt.anchoredPosition = _homePos;
    }

    /// <summary>Moves the card into a zone (called by the zone on drop).</summary>
    public void MoveTo(Transform zone)
    {
        var rt = (RectTransform)transform;
        rt.SetParent(zone, false);
        rt.anchoredPosition = new Vector2(20, -20);
    }
}

/// <summary>A panel that takes cards dropped on it and flashes its colour.</summary>
public class GalleryDropZone : Component, IDropHandler
{
    /// <summary>Number of cards dropped here.</summary>
    public int drops { get; private set; }

    public void OnDrop(PointerEventData e)
    {
        var card = e.pointerDrag?.GetComponent<GalleryDraggable>();
        if (card == null) return;
        drops++;
        card.MoveTo(transform);
        var img = gameObject.GetComponent<Image>();
        if (img != null) img.color = Color.Lerp(img.color, Color.white, 0.2f);
    }
}
