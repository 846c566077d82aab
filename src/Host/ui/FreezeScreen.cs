using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Lua.Binding;

namespace Host;

/// <summary>
/// Captures one rendered frame of a camera through a material (a blur by default) into a render texture shown
/// full-screen by <see cref="FreezeScreenRawImage"/>, so the world behind a full-screen panel can stop drawing.
/// Armed by <see cref="Freeze"/>, active for exactly one rendered frame, lifted by the frame-rate governor.
/// </summary>
public class FreezeScreen : Component, ICameraPostRender
{
    /// <summary>The registered instance, or none.</summary>
    public static FreezeScreen Instance { get; private set; }

    /// <summary>The look of the frozen picture (none = a blur).</summary>
    public Material freezeScreenMaterial;

    /// <summary>The camera whose output is captured (none: the one on this object, else the "UICamera" object's).</summary>
    public Camera captureCamera;

    /// <summary>Called once after the next capture, then cleared.</summary>
    public Action FreezedCallback;

    /// <summary>The frozen frame (kept between freezes; replaced when the frame size changes).</summary>
    [LuaReadOnly] public RenderTexture rt;

    /// <summary>True while the frozen picture stands for the screen.</summary>
    [LuaReadOnly] public bool isFreezed;

    private Camera _armedOn;
    private bool _warnedNoCamera;

    static FreezeScreen() => HostState.Join(typeof(FreezeScreen));

    protected override void Awake()
    {
        enabled = false;
        Instance = this;
    }

    /// <summary>Arms the capture of the camera's next rendered frame; nothing while frozen or armed. Without a camera nothing is captured (said once).</summary>
    public void Freeze()
    {
        if (isFreezed || _armedOn) return;
        var cam = CameraToCapture();
        if (!cam)
        {
            if (!_warnedNoCamera) { _warnedNoCamera = true; EngineLog.Warning("FreezeScreen: no camera to capture; the screen is not frozen"); }
            return;
        }
        _armedOn = cam;
        cam.AddPostRender(this);
        enabled = true;
    }

    /// <summary>Lifts the freeze: no picture, nothing armed.</summary>
    public void Unfreeze()
    {
        isFreezed = false;
        Disarm();
        enabled = false;
        if (FreezeScreenRawImage.Instance) FreezeScreenRawImage.Instance.SetTexture(null);
    }

    private Camera CameraToCapture()
    {
        if (captureCamera && captureCamera.isActiveAndEnabled) return captureCamera;
        var own = GetComponent<Camera>();
        if (own && own.isActiveAndEnabled) return own;
        var ui = GameObject.Find("UICamera")?.GetComponent<Camera>();
        return ui && ui.isActiveAndEnabled ? ui : null;
    }

    /// <summary>The capture, right after the armed camera drew its frame.</summary>
    [LuaHide]
    public void OnPostRender(Camera camera, IRenderBackend backend)
    {
        if (camera != _armedOn || !enabled) return;
        Disarm();
        var target = camera.targetTexture;
        int w = target?.width ?? Screen.width, h = target?.height ?? Screen.height;
        if (rt == null || rt.width != w || rt.height != h)
        {
            rt?.Release();
            rt = new RenderTexture(w, h) { name = "FreezeScreen" };
        }
        backend.CopyTarget(rt, freezeScreenMaterial ?? DefaultMaterial());
        if (FreezeScreenRawImage.Instance) FreezeScreenRawImage.Instance.SetTexture(rt);
        isFreezed = true;
        enabled = false;
        var callback = FreezedCallback;
        FreezedCallback = null;
        // A script's error ends only its callback; the script host has reported it.
        ScriptCall.Run(callback, "FreezedCallback");
    }

    private Material _default;

    private Material DefaultMaterial()
    {
        if (_default != null) return _default;
        _default = new Material(Shader.Find("UI/Blur")) { name = "FreezeScreen blur" };
        _default.SetFloat("_Radius", 2.5f);
        return _default;
    }

    private void Disarm()
    {
        if (_armedOn) _armedOn.RemovePostRender(this);
        _armedOn = null;
    }

    protected override void OnDestroy()
    {
        Disarm();
        if (FreezeScreenRawImage.Instance) FreezeScreenRawImage.Instance.SetTexture(null);
        rt?.Release();
        rt = null;
        if (Instance == this) Instance = null;
    }
}
