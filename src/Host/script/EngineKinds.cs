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
        .Add(typeof(LayerMask), "CS.LayerMask");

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
        .Add(typeof(LayoutRebuilder), "CS.LayoutRebuilder");

    /// <summary>Cameras, world renderers, materials, sprites and textures.</summary>
    public static LuaClassList Rendering() => new LuaClassList()
        .Add(typeof(Camera), "CS.Camera")
        .Add(typeof(WorldRenderer), "CS.Renderer")
        .Add(typeof(WorldRenderPass), "CS.WorldRenderPass")
        .Add(typeof(Material), "CS.Material")
        .Add(typeof(Sprite), "CS.Sprite")
        .Add(typeof(Texture2D), "CS.Texture2D");

    /// <summary>Text resources, stored preferences, time and random numbers.</summary>
    public static LuaClassList Services() => new LuaClassList()
        .Add(typeof(TextAsset), "CS.TextAsset")
        .Add(typeof(PlayerPrefs), "CS.PlayerPrefs")
        .Hide(typeof(PlayerPrefs), nameof(PlayerPrefs.FilePath)) // where preferences live is the host's choice, not a script's
        .Add(typeof(EngineTime), "CS.Time")
        .Hide(typeof(EngineTime), nameof(EngineTime.fixedStep)) // a developer's option of the command line
        .ReadOnly(typeof(EngineTime), nameof(EngineTime.maximumDeltaTime))
        .Add(typeof(ScriptRandom), "CS.Random");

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
