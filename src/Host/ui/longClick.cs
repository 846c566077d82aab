using Engine.Core;
using Engine.Scene;
using Engine.Templates;
using Engine.Ui;
using Engine.Ui.EventSystems;

namespace Host;

/// <summary>Long-press detector: fires <see cref="onLongPress"/> once per press held longer than the threshold; shows obj while the long press lasts.</summary>
public class longClick : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>Shown by <see cref="LongClick"/>, hidden on release.</summary>
    [SerializeField] internal GameObject obj;

    /// <summary>Seconds a press must last.</summary>
    [SerializeField] internal float durationThreshold = 0.2f;

    /// <summary>Fires once per long press; with obj configured, <see cref="LongClick"/> listens to it.</summary>
    internal readonly UiEvent onLongPress = new();

    internal bool isPointerDown, longPressTriggered;
    internal float timePressStarted;

    protected override void Awake()
    {
        if (obj != null) onLongPress.AddListener(LongClick);
    }

    protected override void Update()
    {
        if (!isPointerDown || longPressTriggered) return;
        if ((float)Time.time - timePressStarted > durationThreshold)
        {
            longPressTriggered = true;
            onLongPress.Invoke();
        }
    }

    /// <summary>Press: the long press may begin.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        timePressStarted = (float)Time.time;
        isPointerDown = true;
        longPressTriggered = false;
    }

    /// <summary>Release: ends the press and hides obj.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        if (obj) obj.SetActive(false);
    }

    /// <summary>Leaving the widget ends the press (obj is left as it is).</summary>
    public void OnPointerExit(PointerEventData eventData) => isPointerDown = false;

    /// <summary>Shows obj.</summary>
    internal void LongClick()
    {
        if (obj) obj.SetActive(true);
    }
}
