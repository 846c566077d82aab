using Engine.Scene;
using Engine.Templates;

namespace Host;

/// <summary>The start scene from the package: loading screen, message box, event system, routine runner, Main (last, so the others registered first).</summary>
public static class StartScene
{
    public const string FileName = "StartScene.json";

    /// <summary>Builds the start scene; a missing or broken scene file is a clear error.</summary>
    public static Scene Load()
    {
        string text = LocalResources.Read(FileName) ?? throw new IOException($"the package has no {FileName} (in {LocalResources.Folder})");
        var node = TemplateJson.ParseScene(text, FileName);
        return World.Current.Scenes.LoadScene("Start", node, new PackageAssets(LocalResources.Folder));
    }
}
