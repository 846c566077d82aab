using Engine.Rendering;
using Engine.Templates;
using Engine.Ui;

namespace Host;

/// <summary>A slider widget the host sets by value.</summary>
public class UISlider : WidgetBase
{
    [SerializeField] internal Sprite bgImg, fillImg, iconImg;
    [SerializeField] internal int isShow = 1;
    [SerializeField] internal float m_value = 0.5f;

    /// <summary>Sets the slider's value.</summary>
    internal void SetSliderValue(float sliderValue)
    {
        var slider = GetComponent<Slider>();
        if (slider != null) slider.value = sliderValue;
    }

    /// <summary>The editing preview: background, fill and handle pictures (the handle only when isShow is 1).</summary>
    internal void Preview()
    {
        SetChildSprite("Background", bgImg);
        SetChildSprite("Fill Area/Fill", fillImg);
        var handle = transform.Find("Handle Slide Area/Handle");
        if (handle == null) return;
        handle.gameObject.SetActive(isShow == 1);
        SetChildSprite("Handle Slide Area/Handle", iconImg);
    }

    private void SetChildSprite(string path, Sprite sprite)
    {
        var img = transform.Find(path)?.GetComponent<Image>();
        if (img != null) img.sprite = sprite;
    }
}
