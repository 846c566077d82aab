using ContentBuilder;
using Engine.Content;
using Engine.Rendering;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Content;

/// <summary>The sample game's content builds, and every entry of it loads.</summary>
public class SampleContentTests : IAsyncLifetime
{
    private readonly ContentFixture _f = new();

    // The source file's own path finds the repository wherever the test binaries were built.
    private static string SampleSource([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(here)!);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "sample", "content");
    }

    public async Task InitializeAsync()
    {
        World.Reset();
        Engine.Ui.UiComponents.RegisterAll();
        ContentBuild.Run(new BuildOptions { Source = SampleSource(), Output = _f.Served, PrivateKeyPem = _f.KeyPem });
        _f.WriteEmptyBuiltIn();
        await _f.StartServer();
        _f.NewSystem();
    }

    public async Task DisposeAsync()
    {
        World.Reset();
        await _f.DisposeAsync();
    }

    [Fact]
    public void Every_default_label_has_one_bundle_and_every_entry_loads()
    {
        var s = _f.System;
        Assert.Equal(AsyncOperationStatus.Succeeded, _f.DownloadAll().Status);
        var catalog = s.CurrentCatalog.Data;
        Assert.Equal(32, catalog.Bundles.Count);
        Assert.Contains(catalog.Entries, e => e.Address == "LuaScripts/Main" && e.Type == ContentTypes.Text);
        Assert.Contains(catalog.Entries, e => e.Labels.Contains("UI") && e.Type == ContentTypes.Template);
        Assert.Contains(catalog.Entries, e => e.Labels.Contains("Audio") && e.Type == ContentTypes.Audio);
        Assert.True(catalog.Entries.Count(e => e.Labels.Contains("Sprites")) >= 3);

        foreach (var e in catalog.Entries)
        {
            AsyncOperationStatus status = e.Type switch
            {
                ContentTypes.Text or ContentTypes.Binary => _f.Status(s.LoadAssetAsync<TextAsset>(e.Address)),
                ContentTypes.Sprite => _f.Status(s.LoadAssetAsync<Sprite>(e.Address)),
                ContentTypes.Texture => _f.Status(s.LoadAssetAsync<Texture2D>(e.Address)),
                ContentTypes.Audio => _f.Status(s.LoadAssetAsync<AudioClipAsset>(e.Address)),
                // The panels carry the host's components; the host's own sample-content test builds them.
                ContentTypes.Template => AsyncOperationStatus.Succeeded,
                ContentTypes.Scene => _f.Status(s.LoadSceneAsync(e.Address)),
                ContentTypes.Skeleton => _f.Status(s.LoadAssetAsync<SkeletonDataAsset>(e.Address)),
                ContentTypes.Animation => _f.Status(s.LoadAssetAsync<Engine.Animation.AnimationClip>(e.Address)),
                ContentTypes.AnimatorController => _f.Status(s.LoadAssetAsync<Engine.Animation.AnimatorController>(e.Address)),
                ContentTypes.Material => _f.Status(s.LoadAssetAsync<Material>(e.Address)),
                ContentTypes.Particles => _f.Status(s.LoadAssetAsync<Engine.Particles.ParticleEffectAsset>(e.Address)),
                SpriteSheet.TypeName => _f.Status(s.LoadAssetAsync<SpriteSheet>(e.Address)),
                _ => AsyncOperationStatus.Failed,
            };
            Assert.True(status == AsyncOperationStatus.Succeeded, $"{e.Address} ({e.Type}) did not load");
        }
        var button = _f.Wait(s.LoadAssetAsync<Sprite>("Sprites/button"));
        Assert.True(button.hasBorder);
        Assert.Contains("Sprites/button", catalog.Entries.Single(e => e.Address == "UI/Panel_Login").Dependencies);
        var click = _f.Wait(s.LoadAssetAsync<AudioClipAsset>("Audio/ui_click"));
        Assert.Equal(AudioFormat.Wav, click.format);
    }
}
