using Engine.Scene;
using Engine.Rendering;
using Engine.Ui;

namespace Host;

/// <summary>The full-screen loading screen: progress bar, one text line, a background picture.</summary>
public class Loading : Component
{
    /// <summary>The live instance, registered when created.</summary>
    public static Loading Instance { get; private set; }

    static Loading() => HostState.Join(typeof(Loading));

    public Slider slider;
    public Text text;
    public Image bg;
    public Sprite[] sps = Array.Empty<Sprite>();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update() => GameFrameUpdateManager.Instance.SetFPSNormal();

    /// <summary>Activates the screen if it is inactive.</summary>
    public void Show()
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
    }

    /// <summary>Deactivates the screen if it is active.</summary>
    public void Hide()
    {
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }

    /// <summary>True while the screen is shown (the name is historical).</summary>
    public bool isHide() => gameObject.activeSelf;

    /// <summary>Active itself and in the hierarchy.</summary>
    public bool IsVisible() => gameObject.activeSelf && gameObject.activeInHierarchy;

    public void SetProgress(float value)
    {
        if (slider != null) slider.value = value;
    }

    public void SetText(string txt)
    {
        if (text != null) text.text = txt ?? "";
    }

    /// <summary>Shows picture sps[index] as the background; an index outside the list is logged and ignored.</summary>
    public void setBg(int index)
    {
        if (sps == null || index < 0 || index >= sps.Length)
        {
            Log.Error($"Loading.setBg: no picture {index} (there are {sps?.Length ?? 0})");
            return;
        }
        if (bg != null) bg.sprite = sps[index];
    }
}
