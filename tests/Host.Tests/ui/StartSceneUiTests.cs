using Engine.Rendering;
using Engine.Templates;
using Engine.Ui;
using Xunit;

namespace Host.Tests.ui;

public sealed class StartSceneUiTests
{
    [Fact]
    public void The_start_scene_holds_UIRoot_and_a_UICamera_that_draws_the_UI_layer_before_Main_is_built()
    {
        HostComponents.RegisterAll();
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "package", StartScene.FileName));
        var roots = TemplateJson.ParseScene(text).Children.Select(n => n.Name).ToList();
        var scene = TemplateJson.ParseScene(text).Children;
        var root = scene.Single(n => n.Name == "UIRoot");
        var camera = scene.Single(n => n.Name == "UICamera");
        Assert.Equal(typeof(RectTransform), root.PlacementType);
        var cam = camera.Components.Single(c => c.Type == typeof(Camera));
        Assert.Equal(1 << Engine.Scene.LayerMask.NameToLayer("UI"), Convert.ToInt32(cam.Fields["cullingMask"]));
        Assert.True(roots.IndexOf("UIRoot") < roots.IndexOf("Main") && roots.IndexOf("UICamera") < roots.IndexOf("Main"));
        Assert.All(new[] { root, camera }, n => Assert.Contains(n.Components, c => c.Type == typeof(DonotDestroy)));
    }
}
