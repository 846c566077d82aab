using System.Text;
using Engine.Animation;
using Engine.Scene;
using Engine.Templates;
using Engine.Tests.Support;

namespace Engine.Tests.Anim;

/// <summary>Clips written as clip files, players on fresh objects, frames of 0.1 s.</summary>
public abstract class AnimTestBase : EngineTest
{
    protected AnimTestBase()
    {
        Engine.Ui.UiComponents.RegisterAll();
        ComponentRegistry.Register(typeof(Dial));
    }

    /// <summary>A clip parsed from clip-file text, as the content loader reads it.</summary>
    protected static AnimationClip Clip(string json, string name = "clip", Func<string, Engine.Rendering.Sprite> sprites = null) =>
        AnimationClipJson.Parse(Encoding.UTF8.GetBytes(json), name, "Anim/" + name + ".anim.json", sprites, ComponentRegistry.Find);

    /// <summary>localPosition.x from 0 to 1 over one second with straight segments.</summary>
    protected static AnimationClip Ramp(string wrap = "once", string name = "ramp") =>
        Clip("{ \"wrapMode\": \"" + wrap + "\", \"curves\": [ { \"property\": \"localPosition.x\", \"keys\": [[0, 0], [1, 1]] } ] }", name);

    /// <summary>An object with a player holding the clips (not playing yet).</summary>
    protected static Engine.Animation.Animation Player(out GameObject go, params AnimationClip[] clips)
    {
        go = new GameObject("Actor");
        var a = go.AddComponent<Engine.Animation.Animation>();
        a.playAutomatically = false;
        a.clips = clips;
        return a;
    }
}

/// <summary>A component with fields a clip can drive.</summary>
public sealed class Dial : Component
{
    public float angle;
    public int notches;
    public bool lit;
    public float Throws { get => 0; set => throw new InvalidOperationException("the dial jammed"); }
}
