using Engine.Core;
using Engine.Ui;

namespace Host;

/// <summary>A script-facing input field that remembers whether editing has ended.</summary>
public class InputText : WidgetBase
{
    internal bool isInputEnd;

    private InputField field;
    private Action<string> changed, ended;

    protected override void Awake()
    {
        field = GetComponent<InputField>();
        if (field == null) return;
        changed = _ => onChange();
        ended = _ => onEndEdit();
        field.onValueChanged.AddListener(changed);
        field.onEndEdit.AddListener(ended);
    }

    protected override void OnDestroy()
    {
        if (field == null) return;
        field.onValueChanged.RemoveListener(changed);
        field.onEndEdit.RemoveListener(ended);
    }

    /// <summary>Sets the field's text and returns str.</summary>
    public string SetText(string str)
    {
        var f = field ?? GetComponent<InputField>();
        if (f != null) f.text = str;
        return str;
    }

    /// <summary>The field's text ("" without a field).</summary>
    public string GetText() => (field ?? GetComponent<InputField>())?.text ?? "";

    /// <summary>The text changed: editing goes on.</summary>
    public void onChange()
    {
        EngineLog.Message("onChange=====================");
        isInputEnd = false;
    }

    /// <summary>Editing ended.</summary>
    public void onEndEdit()
    {
        EngineLog.Message("onEndEdit=====================");
        isInputEnd = true;
    }

    /// <summary>True once editing ended and the text has not changed since.</summary>
    public bool GetIsEnd() => isInputEnd;
}
