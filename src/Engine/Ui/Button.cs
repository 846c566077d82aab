using Engine.Ui.EventSystems;

namespace Engine.Ui;

/// <summary>A clickable control: listeners of <see cref="onClick"/> run on click or submit while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The click event of a button.</summary>
    public sealed class ButtonClickedEvent : UiEvent { }

    /// <summary>Runs when the button is clicked.</summary>
    public ButtonClickedEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}
