using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace Host;

/// <summary>A script-facing image whose sprite the scripts set by address.</summary>
public class UISprite : WidgetBase
{
    /// <summary>The configured sprite (shown by the preview step).</summary>
    public Sprite spImage;

    /// <summary>Puts the sprite at ImgName on the widget's image (through the sprite cache of layerName).</summary>
    public void SetInfo(string ImgName, bool isNative, string layerName)
    {
        if (string.IsNullOrEmpty(ImgName)) return;
        UIManager.Instance.LoadAndSetSprite(ImgName, GetComponent<Image>(), layerName, isNative);
    }

    /// <summary>As the three-argument form; getCallBack(gameObject) when the load fails.</summary>
    public void SetInfo(string ImgName, Action<GameObject> getCallBack, GameObject gameObject, bool isNative, string layerName)
    {
        if (string.IsNullOrEmpty(ImgName)) return;
        UIManager.Instance.LoadAndSetSprite(ImgName, GetComponent<Image>(), getCallBack, gameObject, layerName, isNative);
    }

    /// <summary>The editing preview: shows the configured sprite.</summary>
    internal void Preview()
    {
        var img = GetComponent<Image>();
        if (img != null && spImage != null) img.sprite = spImage;
    }
}
