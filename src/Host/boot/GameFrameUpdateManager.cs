using Engine.Core;
using Engine.Scene;

namespace Host;

/// <summary>Sets the target frame rate, measures the frame rate reached, and restores normal rendering on request.</summary>
public class GameFrameUpdateManager : Singleton<GameFrameUpdateManager>
{
    public bool isFpsLow;
    public float fpsLowDelay = 2;
    public float fpsLowDelayCount;
    public int uiCullingMask;
    public int freezeScreenCullingMask;
    public float _autoRefreshTime = 60;
    public float fpsTime;
    public int fpsFrameCount;
    public float fps;

    /// <summary>Lifts the screen freeze and gives the UI camera its layers back; installed by the screen-effects layer.</summary>
    internal static Func<bool> TryUnfreezeScreen = () => false;

    /// <summary>Restores the UI camera's culling mask when the scripts hold "Camera3DRenderOn"; installed by the script host and UI manager.</summary>
    internal static Action<int> RestoreUiCameraMask = _ => { };

    static GameFrameUpdateManager() => HostState.Join(typeof(GameFrameUpdateManager));

    /// <summary>60 frames per second, and the layer bits of "UI" and "FreezeScreen".</summary>
    public void InitMainFPS()
    {
        Time.targetFrameRate = 60;
        uiCullingMask = 1 << (LayerMask.NameToLayer("UI") & 31);
        freezeScreenCullingMask = 1 << (LayerMask.NameToLayer("FreezeScreen") & 31);
    }

    /// <summary>One measuring step; fps refreshes about once a second.</summary>
    public void Update()
    {
        fpsTime += Time.unscaledDeltaTime;
        fpsFrameCount += 1;
        if (fpsTime >= 1f && fpsFrameCount > 0)
        {
            fps = fpsFrameCount / fpsTime;
            fpsTime = 0;
            fpsFrameCount = 0;
        }
    }

    /// <summary>The last measured frame rate (0 before the first second).</summary>
    public float GetFps() => fps;

    /// <summary>Lifts a screen freeze (restoring the UI camera) and clears the low-rate flag.</summary>
    public void SetFPSNormal()
    {
        if (TryUnfreezeScreen()) RestoreUiCameraMask(uiCullingMask);
        isFpsLow = false;
    }

    public void SetFPSLow()
    {
        if (isFpsLow) return;
        isFpsLow = true;
        fpsLowDelayCount = 0;
    }

    public void SetFpsLowDelaySeconds(float seconds) => fpsLowDelay = seconds;

    public void SetAutoRefreshTime(float seconds) => _autoRefreshTime = seconds;
}
