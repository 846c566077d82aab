using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Ui;

namespace Host;

/// <summary>Debug overlay showing the measured frame rate in a label at the top-left of the screen.</summary>
public class HUDFPS : Component
{
    public float time;
    public int frameCount;
    public float fps;

    private GameObject _overlay;
    private Text _label;
    private float _shown = -1;

    protected override void OnEnable()
    {
        EnsureOverlay();
        _overlay.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (_overlay) _overlay.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_overlay) Destroy(_overlay);
    }

    protected override void Update()
    {
        time += Time.unscaledDeltaTime;
        frameCount += 1;
        if (time >= 1f && frameCount >= 1)
        {
            fps = frameCount / time;
            time = 0;
            frameCount = 0;
        }
    }

    // The label is redrawn with the UI every frame; its text only changes when the value does.
    protected override void LateUpdate()
    {
        if (_label == null || fps == _shown) return;
        _shown = fps;
        _label.text = "FPS: " + fps.ToString("f1", CultureInfo.InvariantCulture);
    }

    private void EnsureOverlay()
    {
        if (_overlay) return;
        _overlay = new GameObject("HUDFPS", typeof(RectTransform)) { layer = LayerMask.NameToLayer("UI") };
        GameObject.DontDestroyOnLoad(_overlay);
        var canvas = _overlay.AddComponent<Canvas>();
        canvas.sortingOrder = short.MaxValue;
        var labelGo = new GameObject("Label", typeof(RectTransform));
        labelGo.transform.SetParent(_overlay.transform, false);
        var rt = (RectTransform)labelGo.transform;
        // x 0, y 0, 400 wide and 300 high from the top-left corner.
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(400, 300);
        rt.anchoredPosition = Vector2.Zero;
        _label = labelGo.AddComponent<Text>();
        _label.fontSize = 48;
        _label.color = Color.red;
        _label.alignment = TextAnchor.UpperLeft;
        _label.raycastTarget = false;
        _label.text = "FPS: " + fps.ToString("f1", CultureInfo.InvariantCulture);
    }
}
