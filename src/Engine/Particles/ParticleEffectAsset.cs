using Engine.Content;

namespace Engine.Particles;

/// <summary>An effect template from content (a ".particles.json" file): the settings every system made from it shares.</summary>
public sealed class ParticleEffectAsset : ContentAsset
{
    /// <summary>The catalog type name of effect templates.</summary>
    public const string TypeName = ContentTypes.Particles;

    /// <summary>The settings (shared: clone before changing one system's).</summary>
    public ParticleSettings settings { get; internal set; } = new();

    /// <summary>An asset around settings made in code (tests, tools).</summary>
    public static ParticleEffectAsset From(ParticleSettings settings, string name = "") =>
        new() { settings = settings ?? new ParticleSettings(), name = name ?? "" };

    /// <summary>The registration for the asset type table.</summary>
    internal static AssetType Type() => new(TypeName, typeof(ParticleEffectAsset), new[] { ".particles.json" },
        c => new ParticleEffectAsset { settings = ParticleEffectJson.Parse(c.Bytes, c.Entry.Address, a => c.Load<Rendering.Texture2D>(a), a => c.Load<Rendering.Material>(a)) });
}
