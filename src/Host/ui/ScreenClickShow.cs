using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace Host;

/// <summary>Plays a short effect (a copy of a template object, usually a particle effect) at every touch or click, reusing the copies through a pool.</summary>
public class ScreenClickShow : Component
{
    /// <summary>The effect template (deactivated; copies are shown).</summary>
    public GameObject fxSample;

    /// <summary>Seconds an effect stays on screen.</summary>
    public float fxLifeTime = 0.4f;

    /// <summary>Where effects are placed.</summary>
    public RectTransform fxContainer;

    /// <summary>The camera the container is seen through (the "UICamera" object's).</summary>
    public Camera fxRenderCamera;

    /// <summary>Most effects on screen at once (1 to <see cref="MaxActiveLimit"/>); a tap past it takes the oldest one, so a flood of taps cannot grow the pool.</summary>
    public int maxActive = 64;

    /// <summary>The bound of <see cref="maxActive"/>, whatever a script sets.</summary>
    public const int MaxActiveLimit = 256;

    /// <summary>Spare effect objects.</summary>
    public readonly Queue<GameObject> pool = new(20);

    /// <summary>Effect objects on screen, oldest first.</summary>
    public readonly List<GameObject> activatedFXList = new();

    /// <summary>Last mouse-down position (screen pixels, y up); (0, 0) at start.</summary>
    public Vector2 LastPos;

    private readonly Dictionary<GameObject, Coroutine> _timers = new();

    /// <summary>The running platform (tests simulate a phone, where every touch that begins shows an effect).</summary>
    internal static Func<RuntimePlatform> Platform = () => Application.platform;

    static ScreenClickShow() => HostState.Join(typeof(ScreenClickShow));

    /// <summary>Effect objects made so far (the pool's size plus those on screen).</summary>
    public int created { get; private set; }

    protected override void Awake()
    {
        if (fxSample == null)
        {
            EngineLog.Error("没有找到屏幕特效");
            enabled = false;
            return;
        }
        fxSample.SetActive(false);
        fxRenderCamera = GameObject.Find("UICamera")?.GetComponent<Camera>();
    }

    protected override void Update()
    {
        if (fxSample == null) return;
        var platform = Platform();
        if (platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)
        {
            for (int i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                if (t.phase == TouchPhase.Began) PlayFX(ToScreen(t.position));
            }
            return;
        }
        if (!Input.GetMouseButtonDown(0)) return;
        var mouse = ToScreen(Input.mousePosition);
        if (LastPos != Vector2.Zero)
        {
            if (LastPos == mouse) return;
            PlayFX(mouse);
        }
        LastPos = mouse;
    }

    // Input reports y down from the top; screen points here are y up from the bottom.
    private static Vector2 ToScreen(Vector2 p) => new(p.X, Screen.height - p.Y);

    /// <summary>Shows an effect at a screen position (pixels, y up from the bottom-left) for <see cref="fxLifeTime"/> seconds.</summary>
    public void PlayFX(Vector2 tapPos)
    {
        if (fxSample == null || fxContainer == null || !float.IsFinite(tapPos.X) || !float.IsFinite(tapPos.Y)) return;
        if (activatedFXList.Count >= Math.Clamp(maxActive, 1, MaxActiveLimit)) RecycleFX(activatedFXList[0]);
        GameObject fx = null;
        while (pool.Count > 0 && fx == null) fx = pool.Dequeue();
        fx ??= CreateFX();
        fx.name = Time.time.ToString("F3", CultureInfo.InvariantCulture);
        activatedFXList.Add(fx);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(fxContainer, tapPos, fxRenderCamera, out var local);
        fx.transform.SetParent(fxContainer, false);
        fx.transform.localPosition = new Vector3(local.X, local.Y, 0);
        if (fx.transform is RectTransform rt)
        {
            // The effect sits at the point itself, whatever anchoring its template had.
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = local;
        }
        fx.SetActive(true);
        _timers[fx] = StartCoroutine(RecycleLater(fx));
    }

    /// <summary>A new effect object copied from the template (inactive).</summary>
    public GameObject CreateFX()
    {
        var fx = EngineObject.Instantiate(fxSample, fxContainer);
        fx.SetActive(false);
        created++;
        return fx;
    }

    /// <summary>Hides an effect and returns it to the pool.</summary>
    public void RecycleFX(GameObject fx)
    {
        if (fx is null) return;
        if (_timers.Remove(fx, out var timer) && timer != null) StopCoroutine(timer);
        activatedFXList.Remove(fx);
        if (!fx) return;
        fx.SetActive(false);
        pool.Enqueue(fx);
    }

    private IEnumerator RecycleLater(GameObject fx)
    {
        yield return new WaitForSeconds(fxLifeTime);
        _timers.Remove(fx);
        RecycleFX(fx);
    }
}
