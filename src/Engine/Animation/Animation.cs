using Engine.Core;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// The animation player: named states of clips on this object and below it, played, stopped and sampled once a frame.
/// Playing a state stops the others; several enabled states (through their flags) blend by weight in list order.
/// </summary>
public sealed class Animation : AnimationPlayerBase
{
    /// <summary>The default clip (played by Play() and on enabling when playAutomatically).</summary>
    public AnimationClip clip;

    /// <summary>Every clip the player knows, each a state under the clip's name.</summary>
    public AnimationClip[] clips = Array.Empty<AnimationClip>();

    /// <summary>Plays the default clip when the component becomes enabled.</summary>
    public bool playAutomatically = true;

    /// <summary>The wrap mode of new states (Default: each clip's own).</summary>
    public WrapMode wrapMode = WrapMode.Default;

    /// <summary>Most states one player holds (scripts add clips; a runaway loop must not fill memory).</summary>
    public const int MaxStates = 256;

    private readonly List<AnimationState> _states = new();
    private bool _toldFull;
    private AnimationClip[] _builtFrom;
    private AnimationClip _builtClip;

    /// <summary>The state of that name, or null.</summary>
    public AnimationState this[string name] => GetState(name);

    /// <summary>The state of that name, or null.</summary>
    public AnimationState GetState(string name)
    {
        EnsureStates();
        foreach (var s in _states) if (s.name == name) return s;
        return null;
    }

    /// <summary>Number of states.</summary>
    public int GetClipCount()
    {
        EnsureStates();
        return _states.Count;
    }

    /// <summary>Adds (or replaces) a state for a clip under a name.</summary>
    public void AddClip(AnimationClip newClip, string newName)
    {
        if (newClip == null) return;
        EnsureStates();
        newName ??= newClip.name;
        _states.RemoveAll(s => s.name == newName);
        AddState(newName, newClip);
    }

    private void AddState(string stateName, AnimationClip c)
    {
        if (_states.Count >= MaxStates)
        {
            if (!_toldFull) EngineLog.Error($"ANIMATION: the player on '{gameObject?.name}' holds {MaxStates} states; clip '{stateName}' is not added");
            _toldFull = true;
            return;
        }
        _states.Add(new AnimationState(stateName, c) { wrapMode = wrapMode });
    }

    /// <summary>Removes the state of that name.</summary>
    public void RemoveClip(string clipName)
    {
        EnsureStates();
        _states.RemoveAll(s => s.name == clipName);
    }

    /// <summary>True while any state plays.</summary>
    public bool isPlaying
    {
        get
        {
            foreach (var s in _states) if (s.enabled) return true;
            return false;
        }
    }

    /// <summary>True while the named state plays.</summary>
    public bool IsPlaying(string name) => GetState(name)?.enabled == true;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => clip != null && Play(clip.name);

    /// <summary>Plays the named state from its current time and stops the others; false when there is no such state or the player is destroyed.</summary>
    public bool Play(string name)
    {
        if (IsDestroyed) return false;
        var state = GetState(name);
        if (state == null) return false;
        foreach (var s in _states)
            if (s != state && s.enabled) { s.enabled = false; s.time = 0; }
        if (!state.enabled)
        {
            state.enabled = true;
            state.fresh = true;
            state.binding.Refresh();
        }
        return true;
    }

    /// <summary>Stops every state and rewinds it; the objects keep their pose.</summary>
    public void Stop()
    {
        foreach (var s in _states) { s.enabled = false; s.time = 0; }
    }

    /// <summary>Stops and rewinds the named state.</summary>
    public void Stop(string name)
    {
        var s = GetState(name);
        if (s == null) return;
        s.enabled = false;
        s.time = 0;
    }

    /// <summary>Writes the pose of every playing state now, without moving time.</summary>
    public void Sample()
    {
        if (IsDestroyed || gameObject == null) return;
        foreach (var s in _states) if (s.enabled) s.Sample(gameObject);
    }

    protected override void Enabled()
    {
        if (playAutomatically && clip != null && !isPlaying) Play();
    }

    internal override void Step(float dt)
    {
        var states = _states;
        var root = gameObject;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.enabled) continue;
            if (s.fresh)
            {
                s.fresh = false;
                s.Sample(root);
            }
            else if (s.Advance(dt)) s.SampleAdvanced(root);
            else
            {
                s.SampleAdvanced(root);
                s.enabled = false;
                s.time = 0;
                continue;
            }
            if (IsDestroyed || !isActiveAndEnabled) return;
        }
    }

    internal override void Fault() => Stop();

    // The template fills clip and clips after the component is made; states follow those fields.
    private void EnsureStates()
    {
        if (ReferenceEquals(_builtFrom, clips) && ReferenceEquals(_builtClip, clip)) return;
        _builtFrom = clips;
        _builtClip = clip;
        if (clip != null && !Has(clip.name)) AddState(clip.name, clip);
        if (clips != null)
            foreach (var c in clips)
                if (c != null && !Has(c.name)) AddState(c.name, c);
    }

    private bool Has(string name)
    {
        foreach (var s in _states) if (s.name == name) return true;
        return false;
    }
}
