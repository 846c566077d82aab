using Engine.Scene;
using Engine.Ui;
using Engine.Ui.EventSystems;

namespace Host;

/// <summary>Reports interactions with the UI control on its object to the scripts' "RecordUIReport", for statistics.</summary>
public class UIReport : Component, ISelectHandler, IPointerUpHandler
{
    /// <summary>The name reported.</summary>
    public string uiReportName = "";

    /// <summary>The button on this object (clicks report).</summary>
    public Button button;

    /// <summary>The toggle on this object (every change reports).</summary>
    public Toggle toggle;

    /// <summary>The input field on this object (being selected reports).</summary>
    public InputField inputField;

    /// <summary>The slider on this object (a pointer release reports).</summary>
    public Slider slider;

    private Action _onClick;
    private Action<bool> _onToggle;

    /// <summary>Finds the controls and listens to the button and the toggle.</summary>
    protected override void Start()
    {
        button = GetComponent<Button>();
        toggle = GetComponent<Toggle>();
        inputField = GetComponent<InputField>();
        slider = GetComponent<Slider>();
        if (button != null) button.onClick.AddListener(_onClick = Report);
        if (toggle != null) toggle.onValueChanged.AddListener(_onToggle = _ => Report());
    }

    /// <summary>Tells the scripts' "RecordUIReport" the report name, when the scripts have it.</summary>
    [Lua.Binding.LuaHide]
    public void Report() => ScriptCall.Run(LuaManager.Instance?.RecordUIReport, uiReportName ?? "", "RecordUIReport");

    /// <summary>Selected: reports when the object has an input field.</summary>
    public void OnSelect(BaseEventData eventData)
    {
        if (!EngineObject.IsNone(inputField)) Report();
    }

    /// <summary>Pointer released: reports when the object has a slider.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        if (!EngineObject.IsNone(slider)) Report();
    }

    /// <summary>Stops listening and drops the controls.</summary>
    protected override void OnDestroy()
    {
        if (_onClick != null && button != null) button.onClick.RemoveListener(_onClick);
        if (_onToggle != null && toggle != null) toggle.onValueChanged.RemoveListener(_onToggle);
        _onClick = null;
        _onToggle = null;
        button = null;
        toggle = null;
        inputField = null;
        slider = null;
    }
}
