using Engine.Animation;
using Engine.Content;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Content;

/// <summary>Clips and controllers are content: loaded by address with the sprites and clips they name.</summary>
public class ClipContentTests : IAsyncLifetime
{
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAQAAAAECAYAAACp8Z5+AAAAEklEQVR42mP4z8DwHxkzkC4AADxAH+Ea86VIAAAAAElFTkSuQmCC");
    private readonly ContentFixture _f = new();
    private ContentSystem S => _f.System;

    public async Task InitializeAsync()
    {
        World.Reset();
        Engine.Ui.UiComponents.RegisterAll();
        _f.Write("content.json", "{ \"folders\": { \"Sprites\": { \"type\": \"sprite\" } } }");
        _f.Write("Sprites/a.png", Png);
        _f.Write("Sprites/b.png", Png);
        _f.Write("Anim/Flip.anim.json", """
            { "wrapMode": "loop", "curves": [
              { "component": "Image", "property": "sprite", "keys": [ { "t": 0, "sprite": { "asset": "Sprites/a" } }, { "t": 0.5, "sprite": { "asset": "Sprites/b" } } ] },
              { "component": "CanvasGroup", "property": "alpha", "keys": [[0, 1], [1, 0]] } ] }
            """);
        _f.Write("Anim/Lamp.controller.json", """{ "states": [ { "name": "flip", "clip": { "asset": "Anim/Flip" } } ] }""");
        await _f.PublishAsync();
        Assert.Equal(AsyncOperationStatus.Succeeded, _f.DownloadAll().Status);
    }

    public async Task DisposeAsync()
    {
        World.Reset();
        await _f.DisposeAsync();
    }

    [Fact]
    public void A_clip_loads_with_its_sprites_and_a_controller_with_its_clips_and_all_go_back_together()
    {
        var controller = _f.Wait(S.LoadAssetAsync<AnimatorController>("Anim/Lamp"));
        var clip = controller.Find("flip").clip;
        Assert.Equal(("Flip", "Anim/Flip", WrapMode.Loop, 1f), (clip.name, clip.Address, clip.wrapMode, clip.length));
        Assert.Contains("Anim/Flip.anim.json", clip.sourceFile);
        var sprites = clip.tracks.Single(t => t.kind == TrackKind.Sprite).sprites;
        Assert.All(sprites, k => Assert.NotNull(k.sprite));
        Assert.Equal(4, S.LoadedAssetCount);
        S.Release(controller);
        Assert.Equal((0, 0), (S.LoadedAssetCount, S.OpenBundleCount));
    }
}
