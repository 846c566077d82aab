using System.Text;
using Engine.Content;
using Engine.Particles;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests.Content;
using Xunit;

namespace Engine.Tests.Particles;

public class ParticleEffectAssetTests : IAsyncLifetime
{
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAQAAAAECAYAAACp8Z5+AAAAEklEQVR42mP4z8DwHxkzkC4AADxAH+Ea86VIAAAAAElFTkSuQmCC");
    private readonly ContentFixture _f = new();
    private ContentSystem S => _f.System;

    public async Task InitializeAsync()
    {
        World.Reset();
        _f.Write("Fx/star.png", Png);
        _f.Write("Fx/click.particles.json", """
            { "duration": 0.4, "looping": false, "maxParticles": 64, "rateOverTime": 0,
              "bursts": [ { "time": 0, "count": 16 } ], "startLifetime": [0.3, 0.5], "startSpeed": [100, 200],
              "startSize": 12, "startColor": ["#FFE08A", "#FFFFFF"], "gravity": [0, -300],
              "shape": { "type": "circle", "radius": 4 }, "sizeOverLifetime": [1, 0.2],
              "colorOverLifetime": ["#FFFFFFFF", "#FFFFFF00"], "simulationSpace": "world", "texture": { "asset": "Fx/star" } }
            """);
        _f.Write("Fx/broken.particles.json", "{ \"shape\": { \"type\": \"spiral\" } }");
        await _f.PublishAsync();
        Assert.Equal(AsyncOperationStatus.Succeeded, _f.DownloadAll().Status);
    }

    public async Task DisposeAsync()
    {
        World.Reset();
        await _f.DisposeAsync();
    }

    [Fact]
    public void An_effect_template_is_built_typed_and_loads_with_its_picture()
    {
        Assert.Equal(ContentTypes.Particles, S.CurrentCatalog.Data.Entries.Single(e => e.Address == "Fx/click").Type);
        var fx = _f.Wait(S.LoadAssetAsync<ParticleEffectAsset>("Fx/click"));
        var s = fx.settings;
        Assert.Equal((0.4f, false, 64, 16), (s.duration, s.looping, s.maxParticles, s.bursts[0].count));
        Assert.Equal((0.3f, 0.5f, 12f, 12f), (s.startLifetime.min, s.startLifetime.max, s.startSize.min, s.startSize.max));
        Assert.Equal((ParticleShape.Circle, 4f, ParticleSpace.World), (s.shape, s.radius, s.simulationSpace));
        Assert.Equal(-300f, s.gravity.Y);
        Assert.Equal((4, "star"), (s.texture.width, s.texture.name));
        Assert.Equal(2, S.LoadedAssetCount);
        S.Release(fx);
        Assert.Equal((0, 0), (S.LoadedAssetCount, S.OpenBundleCount));

        var broken = S.LoadAssetAsync<ParticleEffectAsset>("Fx/broken");
        Assert.Equal(AsyncOperationStatus.Failed, _f.Status(broken));
        Assert.Contains("unknown shape \"spiral\"", broken.OperationException.Message);
    }
}

public class ParticleEffectJsonTests
{
    [Theory]
    [InlineData("[1, 2]", "not an object")]
    [InlineData("{ \"speed\": 3 }", "unknown member \"speed\"")]
    [InlineData("{ \"startSize\": [1, 2, 3] }", "startSize has 2 values")]
    [InlineData("{ \"startColor\": \"red\" }", "bad colour 'red'")]
    [InlineData("{ \"gravity\": [1] }", "gravity has 2 or 3 numbers")]
    [InlineData("{ \"simulationSpace\": \"screen\" }", "neither \"local\" nor \"world\"")]
    [InlineData("{ \"duration\": \"long\" }", "is not valid")]
    [InlineData("{ \"texture\": { \"asset\": \"x\" } }", "nothing loads references")]
    [InlineData("{ \"shape\": { \"sides\": 5 } }", "unknown shape member \"sides\"")]
    [InlineData("{ unquoted: 1 }", "is not valid")]
    public void A_bad_template_is_refused_with_a_message_naming_it(string json, string message)
    {
        var e = Assert.Throws<ContentException>(() => ParticleEffectJson.Parse(Encoding.UTF8.GetBytes(json), "Fx/bad"));
        Assert.Contains("Fx/bad", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Huge_counts_are_read_and_left_to_the_system_to_cap()
    {
        var s = ParticleEffectJson.Parse(Encoding.UTF8.GetBytes("{ \"maxParticles\": 1e40, \"bursts\": [ { \"count\": 99999999999 } ], \"rateOverTime\": 1e30 }"), "Fx/huge");
        Assert.Equal(int.MaxValue, s.maxParticles);
        Assert.Equal(int.MaxValue, s.bursts[0].count);
        Assert.Equal(1e30f, s.rateOverTime);
    }
}
