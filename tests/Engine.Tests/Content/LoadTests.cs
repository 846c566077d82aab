using Engine.Content;
using Engine.Rendering;
using Engine.Scene;
using Engine.Templates;
using Xunit;

namespace Engine.Tests.Content;

public class SpriteHolder : Component
{
    public Sprite sprite;
    public TextAsset note;
}

public class LoadTests : IAsyncLifetime
{
    private readonly ContentFixture _f = new();
    private ContentSystem S => _f.System;

    public async Task InitializeAsync()
    {
        World.Reset();
        ComponentRegistry.Register(typeof(SpriteHolder));
        _f.Write("Sprites/icon.png", Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAQAAAAECAYAAACp8Z5+AAAAEklEQVR42mP4z8DwHxkzkC4AADxAH+Ea86VIAAAAAElFTkSuQmCC"));
        _f.Write("content.json", "{ \"folders\": { \"Sprites\": { \"type\": \"sprite\", \"labels\": [\"Sprites\"] } }, \"entries\": { \"Sprites/icon.png\": { \"sprite\": { \"rect\": [1, 1, 2, 3], \"pivot\": [0, 1], \"border\": [1, 0, 0, 1] } } } }");
        _f.Write("UI/note.txt", "note");
        _f.Write("UI/Panel.template.json", "{ \"name\": \"Panel\", \"components\": [ { \"type\": \"SpriteHolder\", \"sprite\": { \"asset\": \"Sprites/icon\" }, \"note\": { \"asset\": \"UI/note\" } } ] }");
        _f.Write("Maps/Town.scene.json", "{ \"name\": \"Town\", \"roots\": [ { \"name\": \"TownRoot\", \"components\": [ { \"type\": \"SpriteHolder\", \"sprite\": { \"asset\": \"Sprites/icon\" } } ] } ] }");
        _f.Write("Maps/Field.scene.json", "{ \"name\": \"Field\", \"roots\": [ { \"name\": \"FieldRoot\" } ] }");
        await _f.PublishAsync();
        Assert.Equal(AsyncOperationStatus.Succeeded, _f.DownloadAll().Status);
    }

    public async Task DisposeAsync()
    {
        World.Reset();
        await _f.DisposeAsync();
    }

    [Fact]
    public void Loads_are_counted_per_asset_and_the_asset_is_freed_at_zero()
    {
        var a = _f.Wait(S.LoadAssetAsync<Sprite>("Sprites/icon"));
        var b = _f.Wait(S.LoadAssetAsync<Sprite>("Sprites/icon"));
        Assert.Same(a, b);
        Assert.Equal((2, 2, 3), (S.LoadCountOf(a), (int)a.rect.width, (int)a.rect.height));
        Assert.Equal(new System.Numerics.Vector2(0, 3), a.pivot);
        var tex = _f.Wait(S.LoadAssetAsync<Texture2D>("Sprites/icon"));
        Assert.Equal((4, 4), (tex.width, tex.height));
        Assert.Equal(2, S.LoadedAssetCount);

        var h = S.LoadAssetAsync<Sprite>("Sprites/icon");
        _f.Wait(h);
        S.Release(h);
        Assert.False(h.IsValid());
        Assert.True(S.Release(a));
        Assert.Equal(1, S.LoadCountOf(a));
        Assert.True(S.Release(a));
        Assert.Equal(0, S.LoadCountOf(a));
        Assert.False(S.Release(a));
        S.Release(tex);
        Assert.Equal((0, 0), (S.LoadedAssetCount, S.OpenBundleCount));
    }

    [Fact]
    public void Every_text_of_a_label_loads_in_one_operation_and_its_release_gives_them_back()
    {
        var seen = new List<string>();
        var h = S.LoadAssetsAsync<TextAsset>("UI", t => seen.Add(t.Address));
        var all = _f.Wait(h);
        Assert.Equal(new[] { "UI/note" }, all.Select(t => t.Address));
        Assert.Equal(new[] { "UI/note" }, seen);
        Assert.Equal(1, S.LoadedAssetCount);
        S.Release(h);
        Assert.Equal(0, S.LoadedAssetCount);
        Assert.Equal(AsyncOperationStatus.Failed, _f.Status(S.LoadAssetsAsync<TextAsset>("NoLabel")));
    }

    [Fact]
    public void Instances_hold_the_assets_their_templates_refer_to_until_released()
    {
        var one = _f.Wait(S.InstantiateAsync("UI/Panel"));
        var two = _f.Wait(S.InstantiateAsync("UI/Panel"));
        var holder = one.GetComponent<SpriteHolder>();
        Assert.NotNull(holder.sprite);
        Assert.Equal("note", holder.note.text);
        Assert.Same(holder.sprite, two.GetComponent<SpriteHolder>().sprite);
        Assert.Equal(2, S.LoadCountOf(holder.sprite));
        Assert.Equal(2, S.InstanceCount);

        Assert.True(S.ReleaseInstance(one));
        Assert.True(one.IsDestroyPending);
        Assert.Equal(1, S.LoadCountOf(holder.sprite));
        Assert.False(S.ReleaseInstance(new GameObject("stranger")));
        S.Release((object)two);
        Assert.Equal((0, 0, 0), (S.InstanceCount, S.LoadedAssetCount, S.OpenBundleCount));
    }

    [Fact]
    public void A_scene_loaded_without_activation_is_built_when_activated_and_gives_everything_back_on_unload()
    {
        var si = _f.Wait(S.LoadSceneAsync("Maps/Town", LoadSceneMode.Additive, activateOnLoad: false));
        Assert.Equal("Town", si.Name);
        Assert.False(si.IsActivated);
        Assert.Null(World.Current.Scenes.Find("TownRoot"));
        _f.Wait(si.ActivateAsync());
        Assert.NotNull(World.Current.Scenes.Find("TownRoot"));
        Assert.Equal(2, S.LoadedAssetCount);

        _f.Wait(S.UnloadSceneAsync(si));
        Assert.Null(World.Current.Scenes.Find("TownRoot"));
        Assert.Equal((0, 0), (S.LoadedAssetCount, S.OpenBundleCount));
        Assert.Equal(AsyncOperationStatus.Failed, _f.Status(S.UnloadSceneAsync(si)));
    }

    [Fact]
    public void Scene_loads_asked_for_in_one_frame_run_by_priority()
    {
        var order = new List<string>();
        var low = S.LoadSceneAsync("Maps/Field", priority: 1);
        var high = S.LoadSceneAsync("Maps/Town", priority: 200);
        low.Completed += h => order.Add(h.Result.Name);
        high.Completed += h => order.Add(h.Result.Name);
        _f.Pump(() => low.IsDone && high.IsDone);
        Assert.Equal(new[] { "Town", "Field" }, order);
        S.Release(low);
        S.Release(high);
        Assert.Null(World.Current.Scenes.Find("FieldRoot"));
    }

    public enum Broken { TamperedOnDisk, NotDownloaded, UnknownAddress, WrongType }

    [Theory]
    [InlineData(Broken.TamperedOnDisk, "does not match")]
    [InlineData(Broken.NotDownloaded, "download it first")]
    [InlineData(Broken.UnknownAddress, "no Sprite at")]
    [InlineData(Broken.WrongType, "no Sprite at")]
    public void Loads_that_cannot_be_trusted_or_found_fail_with_a_clear_message(Broken broken, string message)
    {
        var bundle = S.CurrentCatalog.Data.Bundles.Single(b => b.Name.StartsWith("sprites_"));
        string path = S.Cache.PathOf(bundle.Name, bundle.Sha256);
        string address = "Sprites/icon";
        switch (broken)
        {
            case Broken.TamperedOnDisk:
                var bytes = File.ReadAllBytes(path); bytes[^3] ^= 1; File.WriteAllBytes(path, bytes);
                break;
            case Broken.NotDownloaded: File.Delete(path); break;
            case Broken.UnknownAddress: address = "Sprites/none"; break;
            case Broken.WrongType: address = "UI/note"; break;
        }
        var restarted = _f.NewSystem();
        Assert.Equal(AsyncOperationStatus.Succeeded, _f.Status(restarted.InitializeAsync()));
        var h = restarted.LoadAssetAsync<Sprite>(address);
        Assert.Equal(AsyncOperationStatus.Failed, _f.Status(h));
        Assert.Contains(message, h.OperationException.Message);
        if (broken == Broken.TamperedOnDisk) Assert.Empty(restarted.Cache.GetCachedVersions(bundle.Name));
        Assert.Equal(0, restarted.LoadedAssetCount);
    }
}
