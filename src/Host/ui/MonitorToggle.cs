using Engine.Scene;
using Engine.Ui;

namespace Host;

/// <summary>Writes its toggle's state as "IsToggle" into the table of the panel three levels up.</summary>
public class MonitorToggle : Component
{
    internal UIView iView;
    internal Toggle toggle;
    private Action<bool> listener;

    protected override void Start()
    {
        iView = transform.parent?.parent?.parent?.GetComponent<UIView>();
        toggle = GetComponent<Toggle>();
        if (toggle == null) return;
        listener = isOn => OnToggleClick(toggle, isOn);
        toggle.onValueChanged.AddListener(listener);
    }

    /// <summary>Sets "IsToggle" = isOn in the panel's table.</summary>
    internal void OnToggleClick(Toggle toggle, bool isOn)
    {
        if (iView != null && iView.TableUsable) iView.uiTable["IsToggle"] = isOn;
    }

    protected override void OnDestroy() => toggle?.onValueChanged.RemoveAllListeners();
}
