using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Ui;
using Lua.Binding;

namespace Host;

/// <summary>Keeps a UI element pinned to one of nine points of the screen's safe area (the part no notch covers), with the rules for older Android devices and landscape margins.</summary>
public class SafeAreaAnchor : Component
{
    /// <summary>Vertical alignment.</summary>
    public VType vtype = VType.Middle;

    /// <summary>Horizontal alignment.</summary>
    public HType htype = HType.Center;

    /// <summary>The element's own rectangle.</summary>
    public RectTransform target;

    /// <summary>The orientation last seen (Unknown at start).</summary>
    public ScreenOrientation screenOrientation = ScreenOrientation.Unknown;

    /// <summary>True on Android 9 or newer; the platform layer installs the plugin's answer (a desktop is not).</summary>
    internal static Func<bool> IsAndroidP_OrNewer = () => false;

    /// <summary>The running platform (tests simulate a phone).</summary>
    internal static Func<RuntimePlatform> Platform = () => Application.platform;

    /// <summary>The device orientation (a desktop window is landscape-left when wider than tall).</summary>
    internal static Func<ScreenOrientation> Orientation = () => Screen.width >= Screen.height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    /// <summary>The screen's safe area in pixels (x, y from the bottom-left, width, height).</summary>
    internal static Func<Rect> SafeArea = () => Screen.safeArea;

    static SafeAreaAnchor() => HostState.Join(typeof(SafeAreaAnchor));

    protected override void Awake()
    {
        target = transform as RectTransform;
        ReadAlignment();
    }

    protected override void Update()
    {
        if (target == null) return;
        var area = SafeArea();
        var orientation = Orientation();
        if (orientation != screenOrientation)
        {
            GameFrameUpdateManager.Instance.SetFPSNormal();
            screenOrientation = orientation;
        }
        float W = Screen.width, H = Screen.height;
        if (!IsAndroidP_OrNewer() && W / H > 2.0f)
        {
            area = new Rect(0, 0, W, H);
            if (orientation == ScreenOrientation.LandscapeRight) area.width -= 90;
            else if (orientation == ScreenOrientation.LandscapeLeft) { area.x += 90; area.width -= 90; }
        }
        if (Platform() == RuntimePlatform.Android)
        {
            if (htype == HType.Left && orientation == ScreenOrientation.LandscapeRight)
            {
                float width = area.width, height = area.height;
                area.x += W - width; area.width -= W - width;
                area.y += H - height; area.height -= H - height;
            }
            else if (htype == HType.Right && orientation == ScreenOrientation.LandscapeLeft)
            {
                area.width -= area.x;
                area.height -= area.y;
            }
        }
        if (vtype == VType.Middle && htype == HType.Center) return;
        float ax = htype switch { HType.Left => area.x / W, HType.Right => (area.x + area.width) / W, _ => 0.5f };
        float ay = vtype switch { VType.Top => (area.y + area.height) / H, VType.Bottom => area.y / H, _ => 0.5f };
        if (!float.IsFinite(ax) || !float.IsFinite(ay)) return;
        var anchor = new Vector2(ax, ay);
        Place(anchor, new Vector2((int)htype * 0.5f, 1f - (int)vtype * 0.5f));
    }

    // Anchors on the point, pivot on the aligned side, no offset or size offset, no rotation, unit scale; written
    // only when different, so a steady screen does not rebuild the element's graphics every frame.
    private void Place(Vector2 anchor, Vector2 pivot)
    {
        var t = target;
        if (t.anchorMin != anchor) t.anchorMin = anchor;
        if (t.anchorMax != anchor) t.anchorMax = anchor;
        if (t.pivot != pivot) t.pivot = pivot;
        if (t.anchoredPosition != Vector2.Zero) t.anchoredPosition = Vector2.Zero;
        if (t.sizeDelta != Vector2.Zero) t.sizeDelta = Vector2.Zero;
        if (t.localRotation != Quaternion.Identity) t.localRotation = Quaternion.Identity;
        if (t.localScale != Vector3.One) t.localScale = Vector3.One;
    }

    private void ReadAlignment()
    {
        if (target == null) return;
        var a = target.anchorMin; var b = target.anchorMax;
        htype = a.X == 1 && b.X == 1 ? HType.Right : a.X == 0 && b.X == 0 ? HType.Left : HType.Center;
        vtype = a.Y == 1 && b.Y == 1 ? VType.Top : a.Y == 0 && b.Y == 0 ? VType.Bottom : VType.Middle;
    }

    /// <summary>Sets the alignment (ints of VType and HType); the next frame re-anchors and resets the frame rate.</summary>
    public void SetAnchor(int vType, int hType)
    {
        vtype = (VType)Math.Clamp(vType, 0, 2);
        htype = (HType)Math.Clamp(hType, 0, 2);
        screenOrientation = ScreenOrientation.Unknown;
    }

    /// <summary>The vertical alignment as an int.</summary>
    public int GetVAnchor() => (int)vtype;

    /// <summary>The horizontal alignment as an int.</summary>
    public int GetHAnchor() => (int)htype;

    /// <summary>True while any simulated inset is set.</summary>
    public static bool IsNotchSimulated()
    {
        var (l, t, r, b) = Screen.simulatedInsets;
        return l > 0 || t > 0 || r > 0 || b > 0;
    }

    /// <summary>Simulates a notch on a desktop screen: insets in pixels (left, top, right, bottom), each kept within 0 and the screen's size.</summary>
    public static void SimulateNotch(int left, int top, int right, int bottom) =>
        Screen.simulatedInsets = (Math.Clamp(left, 0, Screen.width), Math.Clamp(top, 0, Screen.height), Math.Clamp(right, 0, Screen.width), Math.Clamp(bottom, 0, Screen.height));
}
