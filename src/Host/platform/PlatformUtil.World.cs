using Engine.Core;
using Engine.Scene;
using Lua.Binding;

namespace Host;

/// <summary>Quality values, and the world operations (lights, fog, sky, terrain, colliders) this host does not draw yet: each says so once.</summary>
public static partial class PlatformUtil
{
    /// <summary>The engine's shadow kind (0 none, 1 hard only, 2 all), as last set.</summary>
    [LuaReadOnly] public static int shadows = 2;

    /// <summary>The shadow-map resolution (0 low .. 3 very high), as last set.</summary>
    [LuaReadOnly] public static int shadowResolution = 1;

    /// <summary>Mip levels dropped from every texture, as last set.</summary>
    [LuaReadOnly] public static int masterTextureLimit;

    /// <summary>The scene's fog switch.</summary>
    [LuaReadOnly] public static bool fogEnabled;

    private static readonly HashSet<string> saidNotYet = new();

    /// <summary>Sets the shadow kind (passed through).</summary>
    public static void SetShadows(int value) => shadows = value;

    /// <summary>Sets the shadow-map resolution (passed through).</summary>
    public static void SetShadowResolution(int value) => shadowResolution = value;

    /// <summary>Sets how many mip levels every texture drops (passed through).</summary>
    public static void SetMasterTextureLimit(int value) => masterTextureLimit = value;

    /// <summary>Shadows of the directional lights (not drawn yet).</summary>
    public static void SetLightingShadow(bool enabled, bool isSoftShadow) => NotYet("SetLightingShadow");

    /// <summary>The scene's sky and lights by index (not drawn yet).</summary>
    public static void SetSkyBox(int index) => NotYet("SetSkyBox");

    /// <summary>Linear fog and the sky material (fog is not drawn yet; the switch is kept).</summary>
    public static void SetSceneFog(bool enabled, float startDistance, float endDistance, Color color, Engine.Rendering.Material skyboxMtrl)
    {
        fogEnabled = enabled;
        NotYet("SetSceneFog");
    }

    /// <summary>Sets the scene's fog switch.</summary>
    public static void SetSceneFogEnabled(bool enabled) => fogEnabled = enabled;

    /// <summary>Reads the scene's fog switch.</summary>
    public static bool GetSceneFogEnabled() => fogEnabled;

    /// <summary>A cube collider (not there yet).</summary>
    public static void AddBoxCollider(GameObject go, float size, float offsetZ) => NotYet("AddBoxCollider");

    /// <summary>A box collider (not there yet).</summary>
    public static void AddBoxCollider(GameObject go, float sizeX, float sizeY, float sizeZ, float offsetZ) => NotYet("AddBoxCollider");

    /// <summary>Trees and foliage of the terrains (not there yet).</summary>
    public static void TerrainTreeVisible(bool visible) => NotYet("TerrainTreeVisible");

    /// <summary>The terrains' layer (not there yet).</summary>
    public static void SetTerrainsLayer(int layer) => NotYet("SetTerrainsLayer");

    private static void NotYet(string operation)
    {
        lock (saidNotYet)
            if (!saidNotYet.Add(operation)) return;
        EngineLog.Warning($"[PlatformUtil] {operation}: this host does not draw the 3D world yet; ignored");
    }
}
