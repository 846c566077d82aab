using System.Numerics;
using Engine.Core;
using Engine.Ui.EventSystems;

namespace Host;

/// <summary>Shrinks the widget a little while it is pressed.</summary>
public class UIBtnAnimation : WidgetBase, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>Script-facing; not consulted.</summary>
    public bool IsAni = true;

    /// <summary>The scale at rest.</summary>
    internal Vector3 curScale = Vector3.One;

    private bool remembered;

    protected override void Start() => Remember();

    private void Remember()
    {
        if (remembered) return;
        remembered = true;
        curScale = transform.localScale;
    }

    /// <summary>Press: 95 % of the rest scale.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        Remember();
        EngineLog.Message("IsAni================" + IsAni + " " + curScale);
        transform.localScale = curScale * 0.95f;
    }

    /// <summary>Release: back to the rest scale.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        Remember();
        transform.localScale = curScale;
    }

    /// <summary>Does nothing.</summary>
    public void OnPointerClick(PointerEventData eventData) { }
}
