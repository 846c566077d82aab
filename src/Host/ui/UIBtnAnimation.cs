using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Ui.EventSystems;

namespace Host;

/// <summary>Shrinks the widget a little while it is pressed, or plays its press clip forwards on press and backwards on release.</summary>
public class UIBtnAnimation : WidgetBase, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>Script-facing; not consulted.</summary>
    public bool IsAni = true;

    /// <summary>The scale at rest.</summary>
    internal Vector3 curScale = Vector3.One;

    /// <summary>Played on press instead of the 95 % scale (a clip of this object); none keeps the scale.</summary>
    public AnimationClip pressClip;

    private bool remembered;
    private Engine.Animation.Animation player;

    protected override void Start() => Remember();

    private void Remember()
    {
        if (remembered) return;
        remembered = true;
        curScale = transform.localScale;
    }

    /// <summary>Press: 95 % of the rest scale, or the press clip forwards.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        Remember();
        EngineLog.Message("IsAni================" + IsAni + " " + curScale);
        if (PressState() is { } state) Run(state, 1f);
        else transform.localScale = curScale * 0.95f;
    }

    /// <summary>Release: back to the rest scale, or the press clip backwards from where it is.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        Remember();
        if (PressState() is { } state) Run(state, -1f);
        else transform.localScale = curScale;
    }

    /// <summary>Does nothing.</summary>
    public void OnPointerClick(PointerEventData eventData) { }

    // The press clip lives in a player on this object, made on the first press.
    private AnimationState PressState()
    {
        if (pressClip == null || IsDestroyed) return null;
        if (player == null)
        {
            player = gameObject.GetComponent<Engine.Animation.Animation>() ?? gameObject.AddComponent<Engine.Animation.Animation>();
            player.playAutomatically = false;
        }
        if (player.GetState(pressClip.name) == null) player.AddClip(pressClip, pressClip.name);
        return player.GetState(pressClip.name);
    }

    // A release during the press clip turns it round where it is; otherwise it runs from its end.
    private void Run(AnimationState state, float speed)
    {
        if (!state.enabled) state.time = speed > 0 ? 0f : state.length;
        state.speed = speed;
        player.Play(state.name);
    }
}
