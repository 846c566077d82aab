using Engine.Rendering;
using Engine.Ui;

namespace Host;

/// <summary>The full-screen picture of a frozen frame: shown, and enabled, exactly while it has a texture; never takes input.</summary>
public class FreezeScreenRawImage : RawImage
{
    /// <summary>The registered instance, or none.</summary>
    public static FreezeScreenRawImage Instance { get; private set; }

    static FreezeScreenRawImage() => HostState.Join(typeof(FreezeScreenRawImage));

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        raycastTarget = false;
        enabled = false;
    }

    /// <summary>Shows the texture, or hides the picture when there is none.</summary>
    public void SetTexture(Texture2D value)
    {
        texture = value;
        enabled = value != null;
    }

    protected override void OnDestroy()
    {
        texture = null;
        if (Instance == this) Instance = null;
    }
}
