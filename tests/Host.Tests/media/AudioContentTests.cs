using Engine.Audio;
using Host.Tests.content;
using Xunit;

namespace Host.Tests.media;

/// <summary>The audio manager on the real asset loader: clips by name from built content, released when unused; bad ones reclaimed.</summary>
public sealed class AudioContentTests : IAsyncLifetime
{
    private readonly ContentWorld _w = new();
    private AudioManager _m;

    public async Task InitializeAsync()
    {
        AudioDevice.Close();
        _w.Write("Audio/tone.wav", AudioWorld.Wav(0.3));
        await _w.Start();
        var update = new AssetsUpdateManager();
        bool done = false;
        update.Start(() => done = true);
        _w.RunUntil(() => _w.Box.IsShown, update);
        _w.Box.OnConfirm();
        _w.RunUntil(() => done, update);
        update.Destroy();
        var go = new Engine.Scene.GameObject("AudioManager");
        go.SetActive(false);
        _m = go.AddComponent<AudioManager>();
        var ui = new Engine.Scene.GameObject("UISound");
        ui.transform.SetParent(go.transform, false);
        _m.uiAudioSource = ui.AddComponent<AudioSource>();
        go.SetActive(true);
    }

    public async Task DisposeAsync()
    {
        await _w.DisposeAsync();
        AudioDevice.Close();
    }

    [Fact]
    public void A_clip_loads_by_name_plays_and_is_released_once_nothing_holds_it()
    {
        _m.PlayUIAudio("Audio/tone", 1);
        _w.RunUntil(() => _m.uiAudioSourceInstanceList[0].isPlaying);
        Assert.Single(AssetsManager.Instance.audioClipsInScene);
        // 0.3 s of sound and 5 s of reservation later the clip goes back.
        Engine.Core.Time.fixedStep = 0.5f;
        _w.RunUntil(() => AssetsManager.Instance.audioClipsInScene.Count == 0);
        Assert.Empty(_m.uiAudioClips);
        Assert.Null(_m.uiAudioSourceInstanceList[0].clip);
    }

    [Theory]
    [InlineData("Audio/click")]   // bytes that are not audio
    [InlineData("Audio/missing")] // no such address
    public void A_clip_that_cannot_play_frees_its_clone_and_its_load(string name)
    {
        _m.PlayUIAudio(name, 1);
        _w.RunUntil(() => !_m.uiAudioDataList[0].isLoading);
        Assert.True(_m.uiAudioSourceInstanceTimeList[0] < 0);
        Assert.Empty(AssetsManager.Instance.audioClipsInScene);
        _m.PlayUIAudio("Audio/tone", 2);
        Assert.Single(_m.uiAudioSourceInstanceList);
    }
}
