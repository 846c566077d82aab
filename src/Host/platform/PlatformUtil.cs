using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Lua.Binding;

namespace Host;

/// <summary>Platform utilities for host and scripts: the exit window, identifiers, null tests, device and network queries, scene bookkeeping, quality values.</summary>
public static partial class PlatformUtil
{
    /// <summary>Most elements <see cref="NewVector3List"/> makes (a script's wrong number must not take the memory).</summary>
    public const int MAX_VECTOR3_LIST = 1 << 22;

    /// <summary>The scene recorded by <see cref="RecordObjectScene"/>.</summary>
    [LuaReadOnly] public static Scene goScene;

    static PlatformUtil() => HostState.Join(typeof(PlatformUtil), () =>
    {
        lock (saidNotYet) saidNotYet.Clear();
    });

    /// <summary>Shows the message box with msg; its confirm quits the application, its close only hides it.</summary>
    public static void OpenExitApplicationWindow(string msg) => ExitWindow.Open(msg);

    /// <summary>Quits the application after this frame.</summary>
    public static void QuitApplication() => Application.Quit();

    /// <summary>A new random GUID: 32 lower-case hexadecimal digits.</summary>
    public static string GUID() => Guid.NewGuid().ToString("N");

    /// <summary>True on Android or iPhone; false on this desktop host.</summary>
    public static bool IsMobile() => Application.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>True when obj is an empty reference.</summary>
    public static bool IsNullReference(object obj) => obj is null;

    /// <summary>True when obj is empty or an engine object already destroyed.</summary>
    public static bool IsNullOrDestroyed(object obj) => obj is null || (obj is EngineObject e && EngineObject.IsNone(e));

    /// <summary>A zeroed array of capacity vectors.</summary>
    public static Vector3[] NewVector3List(int capacity)
    {
        if (capacity < 0 || capacity > MAX_VECTOR3_LIST)
            throw new ArgumentOutOfRangeException(nameof(capacity), $"NewVector3List: {capacity} is not a length from 0 to {MAX_VECTOR3_LIST}");
        return new Vector3[capacity];
    }

    /// <summary>The numeric id of a shader property name; the same name always gives the same id in one run.</summary>
    public static int ShaderPropertyToID(string name) => ShaderPropertyIds.Of(name);

    /// <summary>The first root object of the active scene named exactly name; none when absent.</summary>
    public static GameObject FindRootObject(string name)
    {
        var scene = World.Current.Scenes.ActiveScene;
        if (scene == null || name == null) return null;
        foreach (var go in scene.GetRootGameObjects())
            if (go.name == name) return go;
        return null;
    }

    /// <summary>Records the scene go belongs to.</summary>
    public static void RecordObjectScene(GameObject go)
    {
        if (EngineObject.IsNone(go)) return;
        goScene = go.scene;
    }

    /// <summary>Moves go (with its root) back into the recorded scene.</summary>
    public static void ResetObjectScene(GameObject go)
    {
        if (EngineObject.IsNone(go) || goScene == null) return;
        World.Current.Scenes.MoveGameObjectToScene(go, goScene);
    }

    /// <summary>Destroys the flare layers, then every other component but the placement and the animation kinds (animators, animations).</summary>
    public static void DeleteAllComponentsExcludeAnimator(GameObject go)
    {
        if (EngineObject.IsNone(go)) return;
        var all = go.GetComponents<Component>();
        foreach (var c in all)
            if (c.GetType().Name == "FlareLayer") EngineObject.Destroy(c);
        foreach (var c in all)
            if (c is not Transform && c.GetType().Name != "FlareLayer" && !IsAnimationKind(c)) EngineObject.Destroy(c);
    }

    private static bool IsAnimationKind(Component c) => c is Engine.Animation.Animator or Engine.Animation.Animation;

    /// <summary>The rays from the camera through its near plane's top-left and bottom-right corners (unit directions).</summary>
    public static void GetCameraCornerRays(Camera cam, out Ray topLeftRay, out Ray bottomRightRay)
    {
        topLeftRay = bottomRightRay = default;
        if (EngineObject.IsNone(cam)) return;
        var t = cam.transform;
        var rotation = t.rotation;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation), up = Vector3.Transform(Vector3.UnitY, rotation), right = Vector3.Transform(Vector3.UnitX, rotation);
        float n = cam.nearClipPlane, h = n * MathF.Tan(cam.fieldOfView * 0.5f * 0.017453292f), a = cam.aspect;
        topLeftRay = new Ray(t.position, Vector3.Normalize(forward * n + up * h - right * h * a));
        bottomRightRay = new Ray(t.position, Vector3.Normalize(forward * n + right * h * a - up * h));
    }
}
