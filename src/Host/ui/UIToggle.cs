using Engine.Rendering;
using Engine.Templates;
using Engine.Ui;

namespace Host;

/// <summary>A toggle widget; its two pictures are configured for the editing preview only.</summary>
public class UIToggle : WidgetBase
{
    [SerializeField] internal Sprite noChoiceImg, choiceImg;

    /// <summary>The editing preview: own image = not chosen, child "choice_Image" = chosen.</summary>
    internal void Preview()
    {
        var own = GetComponent<Image>();
        if (own != null) own.sprite = noChoiceImg;
        var choice = transform.Find("choice_Image")?.GetComponent<Image>();
        if (choice != null) choice.sprite = choiceImg;
    }
}
