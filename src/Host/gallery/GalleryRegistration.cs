using Lua.Binding;

namespace Host.Gallery;

/// <summary>What the gallery adds to the application: its own components, nothing for the scripts, no boot stage.</summary>
public static class GalleryRegistration
{
    /// <summary>The gallery's components (built in code, registered so captured copies of its scene can be rebuilt).</summary>
    public static readonly Type[] Components = { typeof(GalleryDraggable), typeof(GalleryDropZone), typeof(GalleryScroller) };

    /// <summary>The gallery exposes nothing to scripts.</summary>
    public static LuaClassList LuaClasses() => new LuaClassList();
}
