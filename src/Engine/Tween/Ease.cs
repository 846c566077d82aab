namespace Engine.Tween;

/// <summary>Easing curves: how a tween's progress maps to the share of the change applied.</summary>
public enum Ease
{
    /// <summary>Use the manager's default ease.</summary>
    Unset = 0,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Blinks between start and end; the amplitude parameter is the number of blinks (odd ends at the end value, even at the start).</summary>
    Flash, InFlash, OutFlash, InOutFlash,
    /// <summary>A curve or function given with SetEase.</summary>
    Custom,
}

/// <summary>What a tween does at the end of each loop.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start and play again.</summary>
    Restart = 0,
    /// <summary>Play backwards, then forwards again.</summary>
    Yoyo = 1,
    /// <summary>Play again from where the last loop ended, adding the change each time.</summary>
    Incremental = 2,
}

/// <summary>How a rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (never more than 180 degrees).</summary>
    Fast = 0,
    /// <summary>Through the Euler angles as given, so 360 and more turn fully.</summary>
    FastBeyond360 = 1,
}
