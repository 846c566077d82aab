using Engine.Rendering;
using Engine.Scene;
using Engine.Templates;
using Engine.Ui;

namespace Host;

/// <summary>An image shown at its sprite's native size in the editing preview.</summary>
public class UI_Native_Sprite : Component
{
    [SerializeField] internal Sprite spImage;

    /// <summary>The editing preview: the configured sprite at its native size.</summary>
    internal void Preview()
    {
        var img = GetComponent<Image>();
        if (img == null) return;
        img.sprite = spImage;
        img.SetNativeSize();
    }
}
