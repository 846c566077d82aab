using Engine.Rendering;
using Engine.Rendering.Fonts;
using Engine.Scene;
using Engine.Templates;

namespace Host;

/// <summary>The start scene from the package: loading screen, message box, event system, routine runner, Main (last, so the others registered first).</summary>
public static class StartScene
{
    public const string FileName = "StartScene.json";

    /// <summary>What can be read and decoded before the window exists: the scene text, its pictures, the fonts.</summary>
    public sealed class Prepared
    {
        public TemplateNode Node;
        public PackageAssets Assets;
    }

    /// <summary>Reads and decodes without touching the scene or the GPU, so it may run beside the window's opening.</summary>
    public static Prepared Prepare()
    {
        string text = LocalResources.Read(FileName) ?? throw new IOException($"the package has no {FileName} (in {LocalResources.Folder})");
        var node = TemplateJson.ParseScene(text, FileName);
        var assets = new PackageAssets(LocalResources.Folder);
        foreach (var a in TemplateAssets.References(node)) assets.Resolve(a.Address, a.Target);
        _ = FontLibrary.defaultFont;
        _ = FontLibrary.fallbacks;
        return new Prepared { Node = node, Assets = assets };
    }

    /// <summary>Builds the prepared scene (main thread).</summary>
    public static Scene Build(Prepared p) => World.Current.Scenes.LoadScene("Start", p.Node, p.Assets);

    /// <summary>Prepares and builds in one go.</summary>
    public static Scene Load() => Build(Prepare());
}
