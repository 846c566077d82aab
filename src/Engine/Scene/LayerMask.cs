namespace Engine.Scene;

/// <summary>The 32 named layers and masks built from them.</summary>
public static class LayerMask
{
    private static readonly string[] Names = new string[32];

    static LayerMask() => ResetNames();

    /// <summary>Restores the default layer names.</summary>
    public static void ResetNames()
    {
        Array.Clear(Names);
        Names[0] = "Default"; Names[1] = "TransparentFX"; Names[2] = "Ignore Raycast";
        Names[4] = "Water"; Names[5] = "UI"; Names[8] = "FreezeScreen"; Names[9] = "Scene3D";
    }

    /// <summary>Names a layer (content settings); an empty name clears it.</summary>
    public static void SetName(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), $"layer {layer} outside 0..31");
        Names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>Index of the named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (Names[i] != null && Names[i] == name) return i;
        return -1;
    }

    /// <summary>Name of a layer, or the empty string.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] ?? "" : "";

    /// <summary>Bit mask of the named layers (unknown names add nothing).</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}
