using Engine.Scene;

namespace Engine.Animation;

/// <summary>A clip as one player plays it: time, speed (negative plays backwards), wrap mode, weight and whether it plays.</summary>
public sealed class AnimationState
{
    private float _speed = 1f, _weight = 1f, _time, _shown;
    internal readonly ClipBinding binding;

    /// <summary>Set by Play: the first sample shows the state's time as it was played, before any step.</summary>
    internal bool fresh;

    /// <summary>Once-states of an animator hold their last pose instead of stopping.</summary>
    internal bool holdAtEnd;

    /// <summary>The name the player knows the state by.</summary>
    public string name { get; }

    /// <summary>The clip played.</summary>
    public AnimationClip clip { get; }

    /// <summary>True while the state plays.</summary>
    public bool enabled;

    /// <summary>How the state wraps at the ends; Default takes the clip's.</summary>
    public WrapMode wrapMode = WrapMode.Default;

    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name ?? clip.name;
        this.clip = clip;
        binding = new ClipBinding(clip);
    }

    /// <summary>The clip's length in seconds.</summary>
    public float length => clip.length;

    /// <summary>Seconds into the clip (not a number reads as 0).</summary>
    public float time { get => _time; set => _time = float.IsFinite(value) ? value : 0f; }

    /// <summary>Time as a fraction of the length.</summary>
    public float normalizedTime
    {
        get => clip.length > 0 ? _time / clip.length : 0f;
        set => time = value * clip.length;
    }

    /// <summary>Playback rate; negative plays backwards, 0 stands still.</summary>
    public float speed { get => _speed; set => _speed = float.IsFinite(value) ? value : 0f; }

    /// <summary>How much the state counts against what the objects already show (0..1).</summary>
    public float weight { get => _weight; set => _weight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>The wrap mode in force.</summary>
    public WrapMode EffectiveWrap => wrapMode == WrapMode.Default ? clip.wrapMode : wrapMode;

    /// <summary>Moves time on by dt × speed; false when a once-state reached its end (its end pose is then sampled).</summary>
    internal bool Advance(float dt)
    {
        float len = clip.length;
        float t = _time + dt * _speed;
        switch (EffectiveWrap)
        {
            case WrapMode.Loop:
                _time = len > 0 ? Repeat(t, len) : 0f;
                _shown = _time;
                return true;
            case WrapMode.PingPong:
                _time = len > 0 ? Repeat(t, 2 * len) : 0f;
                _shown = _time > len ? 2 * len - _time : _time;
                return true;
            case WrapMode.ClampForever:
                _shown = _time = Math.Clamp(t, 0f, len);
                return true;
        }
        if (!holdAtEnd)
        {
            if (_speed > 0 && t >= len) { _shown = _time = len; return false; }
            if (_speed < 0 && t <= 0) { _shown = _time = 0; return false; }
        }
        _shown = _time = Math.Clamp(t, 0f, len);
        return true;
    }

    /// <summary>The time inside the clip that the state shows now (time set from outside is wrapped here).</summary>
    internal float SampleTime()
    {
        float len = clip.length;
        return EffectiveWrap switch
        {
            WrapMode.Loop => len > 0 ? Repeat(_time, len) : 0f,
            WrapMode.PingPong => len > 0 ? PingPong(_time, len) : 0f,
            _ => Math.Clamp(_time, 0f, len),
        };
    }

    /// <summary>Writes the pose at the time just reached by Advance.</summary>
    internal void SampleAdvanced(GameObject root)
    {
        binding.Bind(root);
        binding.Sample(_shown, _weight);
    }

    /// <summary>Writes the state's pose into the objects under root.</summary>
    internal void Sample(GameObject root)
    {
        binding.Bind(root);
        binding.Sample(SampleTime(), _weight);
    }

    private static float Repeat(float t, float len)
    {
        float r = t - MathF.Floor(t / len) * len;
        return r >= len || r < 0 ? 0f : r;
    }

    private static float PingPong(float t, float len)
    {
        float r = Repeat(t, 2 * len);
        return r > len ? 2 * len - r : r;
    }
}
