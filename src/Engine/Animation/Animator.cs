namespace Engine.Animation;

/// <summary>
/// A state-switching animator: a controller's named states, each a clip with a speed; Play switches at once (no
/// blending). A once-clip holds its end pose, or hands over to the state's next state. Switching the component off
/// freezes the pose.
/// </summary>
public sealed class Animator : AnimationPlayerBase
{
    /// <summary>The states to switch between.</summary>
    public AnimatorController controller;

    /// <summary>Playback rate of every state (on top of each state's own); 0 freezes, negative plays backwards.</summary>
    public float speed { get => _speed; set => _speed = float.IsFinite(value) ? value : 0f; }

    private float _speed = 1f;
    private AnimatorController _builtFor;
    private AnimationState[] _states = Array.Empty<AnimationState>();
    private AnimationState _current;
    private AnimatorControllerState _currentDef;

    /// <summary>The name of the state playing, or "" before any.</summary>
    public string currentState => _currentDef?.name ?? "";

    /// <summary>Seconds into the current state's clip.</summary>
    public float currentTime => _current?.time ?? 0f;

    /// <summary>True when the named state is the current one.</summary>
    public bool IsInState(string stateName) => _currentDef != null && _currentDef.name == stateName;

    /// <summary>Switches to the named state from its start; false when the controller has no such state.</summary>
    public bool Play(string stateName) => Play(stateName, 0, 0f);

    /// <summary>Switches to the named state at a normalised time (layer is accepted for callers that pass one; there is one layer).</summary>
    public bool Play(string stateName, int layer, float normalizedTime)
    {
        if (IsDestroyed) return false;
        Build();
        if (controller == null) return false;
        for (int i = 0; i < controller.states.Length; i++)
        {
            if (controller.states[i].name != stateName || _states[i] == null) continue;
            _currentDef = controller.states[i];
            _current = _states[i];
            _current.normalizedTime = float.IsFinite(normalizedTime) ? Math.Clamp(normalizedTime, 0f, 1f) : 0f;
            _current.fresh = true;
            _current.binding.Refresh();
            return true;
        }
        return false;
    }

    protected override void Enabled()
    {
        Build();
        if (_current != null || controller == null || controller.states.Length == 0) return;
        Play(controller.defaultState.Length > 0 ? controller.defaultState : controller.states[0].name);
    }

    internal override void Step(float dt)
    {
        Build();
        var state = _current;
        if (state == null) return;
        if (state.fresh) state.fresh = false;
        else
        {
            state.speed = _speed * _currentDef.speed;
            state.Advance(dt);
            state.SampleAdvanced(gameObject);
            if (_currentDef.next != null && state.EffectiveWrap is WrapMode.Once && (state.speed > 0 ? state.time >= state.length : state.speed < 0 && state.time <= 0))
                Play(_currentDef.next);
            return;
        }
        state.Sample(gameObject);
    }

    internal override void Fault()
    {
        _current = null;
        _currentDef = null;
    }

    // A new controller (set by code or a template) brings new states.
    private void Build()
    {
        if (ReferenceEquals(_builtFor, controller)) return;
        _builtFor = controller;
        _current = null;
        _currentDef = null;
        var defs = controller?.states ?? Array.Empty<AnimatorControllerState>();
        _states = new AnimationState[defs.Length];
        for (int i = 0; i < defs.Length; i++)
            if (defs[i]?.clip != null) _states[i] = new AnimationState(defs[i].name, defs[i].clip) { holdAtEnd = true };
    }
}
