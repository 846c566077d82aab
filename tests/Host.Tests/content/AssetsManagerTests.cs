using Engine.Content;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Xunit;

namespace Host.Tests.content;

public sealed class AssetsManagerTests : IAsyncLifetime
{
    private readonly ContentWorld _w = new();
    private AssetsManager _am;
    private ContentSystem Content => ContentSetup.System;

    public async Task InitializeAsync()
    {
        await _w.Start();
        var m = new AssetsUpdateManager();
        bool done = false;
        m.Start(() => done = true);
        _w.RunUntil(() => _w.Box.IsShown, m);
        _w.Box.OnConfirm();
        _w.RunUntil(() => done, m);
        m.Destroy();
        _am = AssetsManager.Instance;
    }

    public Task DisposeAsync() => _w.DisposeAsync().AsTask();

    private void Frames(int n = 3) { for (int i = 0; i < n; i++) _w.Loop.RunFrame(); }

    private Image NewImage() => new GameObject("Img", typeof(RectTransform)).AddComponent<Image>();

    [Fact]
    public void Three_loads_and_one_unload_leave_two_entries_and_two_loads()
    {
        var img = NewImage();
        Sprite got = null;
        for (int i = 0; i < 3; i++) _am.LoadSprite("Sprites/icon", (s, go, layer, name, native) => got = s, img, "", true);
        Frames();
        Assert.Equal(3, _am.Sprites.Count);
        Assert.Equal(3, Content.LoadCountOf(got));
        _am.UnloadSprite(got);
        Assert.Equal(2, _am.Sprites.Count);
        Assert.Equal(2, Content.LoadCountOf(got));
        _am.UnloadAssets(_am.Sprites);
        Assert.Equal(0, Content.LoadCountOf(got));
        Assert.Equal(0, Content.OpenBundleCount);
    }

    [Fact]
    public void A_sprite_whose_image_went_away_before_the_load_is_released_at_once()
    {
        var img = NewImage();
        bool called = false;
        _am.LoadSprite("Sprites/icon", (s, go, layer, name, native) => called = true, img, "Group", false);
        EngineObject.DestroyImmediate(img.gameObject);
        Frames();
        Assert.False(called);
        Assert.Empty(_am.Sprites);
        Assert.Equal(0, Content.LoadedAssetCount);

        _am.LoadSprite("Sprites/icon", null, NewImage(), "", false);
        Frames();
        Assert.Single(_am.Sprites);
    }

    [Fact]
    public void The_same_panel_twice_keeps_the_first_and_destroys_the_second()
    {
        int calls = 0;
        _am.LoadUIWindow("UI/Panel_Login", (go, page, cls, disp) => calls++, "Login", 1, true);
        _am.LoadUIWindow("UI/Panel_Login", (go, page, cls, disp) => calls++, "Login", 1, true);
        Frames();
        Assert.Equal(1, calls);
        Assert.Single(_am.UIWindows);
        Assert.Equal(1, Content.InstanceCount);
        _am.UnloadUIWindow(_am.UIWindows[0]);
        Frames();
        Assert.Empty(_am.UIWindows);
        Assert.Equal(0, Content.InstanceCount);
        Assert.Equal(0, Content.LoadedAssetCount);
    }

    [Fact]
    public void Scene_scoped_loads_completing_after_the_set_was_released_are_released_and_audio_survives_it()
    {
        _am.PrepareScene();
        bool textureCallback = false;
        _am.LoadTexture("Sprites/icon", t => textureCallback = true);
        AudioClipAsset clip = null;
        _am.LoadAudio("Audio/click", c => clip = c);
        _am.ReleaseScene();
        Frames();
        Assert.False(textureCallback);
        Assert.NotNull(clip);
        Assert.Equal(AudioFormat.Wav, clip.format);
        Assert.Equal(1, Content.LoadedAssetCount);
        Assert.Single(_am.GetAudioClipsInScene());
    }

    [Fact]
    public void NationalWar_loads_hidden_first_and_is_activated_by_the_second_call()
    {
        _am.PrepareScene();
        var names = new List<string>();
        _am.LoadScene(AssetsManager.NationalWarScene, n => names.Add(n), null);
        _w.RunUntil(() => names.Count == 1);
        Assert.True(_am.IsLoadedScene);
        Assert.Single(_am.currentScene);
        Assert.Null(World.Current.Scenes.Find("MapRoot"));

        _am.LoadScene(AssetsManager.NationalWarScene, n => names.Add(n), null);
        Assert.Equal(new[] { "NationalWar", "NationalWar" }, names);
        Assert.False(_am.IsLoadedScene);
        _w.RunUntil(() => World.Current.Scenes.Find("MapRoot") != null);
        _am.ReleaseScene();
        Assert.Null(World.Current.Scenes.Find("MapRoot"));
    }

    [Fact]
    public void One_scene_at_a_time_and_unloading_an_unknown_name_is_reported()
    {
        _am.PrepareScene();
        var loaded = new List<string>();
        var progress = new List<float>();
        _am.LoadScene("WorldMap/City", n => loaded.Add(n), p => progress.Add(p));
        _w.RunUntil(() => loaded.Count == 1);
        Assert.Equal("City", loaded[0]);
        Assert.Equal(1f, progress[^1]);
        Assert.NotNull(World.Current.Scenes.Find("CityRoot"));

        _am.LoadScene("WorldMap/NationalWar", n => loaded.Add(n), null);
        Assert.Contains(_w.Errors, e => e == "Load Scene Fail. WorldMap/NationalWar");
        _am.UnloadScene("Nowhere");
        Assert.Contains(_w.Errors, e => e == "Unload Scene Failed Nowhere");

        _am.UnloadScene("City");
        Assert.Null(World.Current.Scenes.Find("CityRoot"));
        Assert.Empty(_am.currentScene);
        Frames();
        Assert.Equal(0, Content.LoadedAssetCount);
    }

    [Fact]
    public void A_failed_load_writes_one_error_naming_the_address_and_calls_nothing()
    {
        bool called = false;
        _am.LoadAudio("Audio/none", c => called = true);
        Frames();
        Assert.False(called);
        Assert.Contains(_w.Errors, e => e == "Load Asset Failed Audio/none");
    }
}
