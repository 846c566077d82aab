using Engine.Scene;

namespace Engine.Ui.EventSystems;

/// <summary>Data every UI event carries: the event system and whether a handler used it.</summary>
public class BaseEventData
{
    /// <summary>The event system that sent the event.</summary>
    public EventSystem eventSystem { get; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool used { get; private set; }

    /// <summary>The selected object when the event was sent.</summary>
    public GameObject selectedObject => eventSystem?.currentSelectedGameObject;

    public BaseEventData(EventSystem eventSystem) { this.eventSystem = eventSystem; }

    /// <summary>Marks the event as consumed.</summary>
    public void Use() => used = true;

    /// <summary>Clears the used flag before the data is sent again.</summary>
    public void Reset() => used = false;
}
