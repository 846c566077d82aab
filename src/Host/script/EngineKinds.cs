using Engine.Content;
using Engine.Prefs;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Lua.Binding;
using EngineTime = Engine.Core.Time;

namespace Host;

/// <summary>The engine's kinds the scripts reach, grouped by kind; a later subsystem (particles, line renderers, animation, the skeleton graphic) adds its own list in its own registration.</summary>
public static class EngineKinds
{
    /// <summary>Scene objects, their placement and components.</summary>
    public static LuaClassList Scene() => new LuaClassList()
        .Add(typeof(EngineObject), "CS.Object")
        .Add(typeof(GameObject), "CS.GameObject")
        .Add(typeof(Component), "CS.Component")
        .Add(typeof(Transform), "CS.Transform")
        .Add(typeof(LayerMask), "CS.LayerMask")
        // Layer names are the project's settings.
        .Hide(typeof(LayerMask), nameof(LayerMask.SetName))
        .Hide(typeof(LayerMask), nameof(LayerMask.ResetNames));

    /// <summary>UI rectangles, canvases, the UI components, ray casting and layout rebuilding.</summary>
    public static LuaClassList Ui() => new LuaClassList()
        .Add(typeof(RectTransform), "CS.RectTransform")
        .Add(typeof(Canvas), "CS.Canvas")
        .Add(typeof(CanvasGroup), "CS.CanvasGroup")
        .Add(typeof(Graphic), "CS.Graphic")
        .Add(typeof(Selectable), "CS.Selectable")
        .Add(typeof(Button), "CS.Button")
        .Add(typeof(Image), "CS.Image")
        .Add(typeof(RawImage), "CS.RawImage")
        .Add(typeof(Text), "CS.Text")
        .Add(typeof(InputField), "CS.InputField")
        .Add(typeof(Toggle), "CS.Toggle")
        .Add(typeof(ToggleGroup), "CS.ToggleGroup")
        .Add(typeof(Slider), "CS.Slider")
        .Add(typeof(Dropdown), "CS.Dropdown")
        .Add(typeof(ScrollRect), "CS.ScrollRect")
        .Add(typeof(Scrollbar), "CS.Scrollbar")
        .Add(typeof(Engine.Ui.EventSystems.GraphicRaycaster), "CS.GraphicRaycaster")
        .Add(typeof(LayoutRebuilder), "CS.LayoutRebuilder")
        // The frame loop's own layout passes.
        .Hide(typeof(LayoutRebuilder), nameof(LayoutRebuilder.Clear))
        .Hide(typeof(LayoutRebuilder), nameof(LayoutRebuilder.RebuildPending))
        .Hide(typeof(LayoutRebuilder), nameof(LayoutRebuilder.RebuildPendingAround))
        .Hide(typeof(Canvas), nameof(Canvas.UpdateRootLayout));

    /// <summary>Cameras, world renderers, materials, sprites and textures.</summary>
    public static LuaClassList Rendering() => new LuaClassList()
        .Add(typeof(Camera), "CS.Camera")
        .Add(typeof(WorldRenderer), "CS.Renderer")
        .Add(typeof(WorldRenderPass), "CS.WorldRenderPass")
        .Hide(typeof(WorldRenderer), nameof(WorldRenderer.Draw))
        // Frame captures hook in from the host, not from scripts.
        .Hide(typeof(Camera), nameof(Camera.AddPostRender))
        .Hide(typeof(Camera), nameof(Camera.RemovePostRender))
        .Add(typeof(Material), "CS.Material")
        .Add(typeof(Sprite), "CS.Sprite")
        .Add(typeof(Texture2D), "CS.Texture2D")
        .Hide(typeof(Material), nameof(Material.ResetGlobals));

    /// <summary>Text resources, stored preferences, time and random numbers.</summary>
    public static LuaClassList Services() => new LuaClassList()
        .Add(typeof(TextAsset), "CS.TextAsset")
        .Add(typeof(PlayerPrefs), "CS.PlayerPrefs")
        .Add(typeof(EngineTime), "CS.Time")
        .Add(typeof(ScriptRandom), "CS.Random")
        // Where preferences are stored and how frames are stepped are the host's settings; the frame rate is the governor's.
        .Hide(typeof(PlayerPrefs), nameof(PlayerPrefs.FilePath))
        .Hide(typeof(PlayerPrefs), nameof(PlayerPrefs.Reload))
        .Hide(typeof(EngineTime), nameof(EngineTime.BeginFrame))
        .Hide(typeof(EngineTime), nameof(EngineTime.Reset))
        .Hide(typeof(EngineTime), nameof(EngineTime.fixedStep))
        .ReadOnly(typeof(EngineTime), nameof(EngineTime.maximumDeltaTime))
        .ReadOnly(typeof(EngineTime), nameof(EngineTime.targetFrameRate));

    /// <summary>Waiting routines and what they wait for.</summary>
    public static LuaClassList Waits() => new LuaClassList()
        .Add(typeof(Coroutine), "CS.Coroutine")
        .Add(typeof(WaitForSeconds), "CS.WaitForSeconds")
        .Add(typeof(WaitForSecondsRealtime), "CS.WaitForSecondsRealtime")
        .Add(typeof(WaitForEndOfFrame), "CS.WaitForEndOfFrame");

    /// <summary>Generic lists of 32-bit and 64-bit integers, objects and strings, and host exceptions.</summary>
    public static LuaClassList Collections() => new LuaClassList()
        .Add(typeof(List<int>), "CS.List_int")
        .Add(typeof(List<long>), "CS.List_long")
        .Add(typeof(List<object>), "CS.List_object")
        .Add(typeof(List<string>), "CS.List_string")
        .Add(typeof(Exception), "CS.Exception");

    /// <summary>Every list of this file.</summary>
    public static IEnumerable<LuaClassList> All()
    {
        yield return Scene();
        yield return Ui();
        yield return Rendering();
        yield return Services();
        yield return Waits();
        yield return Collections();
    }
}
