using Engine.Scene;

namespace Host;

/// <summary>Base of every script-facing widget: the name under which the widget is stored in its panel's Lua table.</summary>
public class WidgetBase : Component
{
    /// <summary>The key of this widget in its panel's table.</summary>
    public string variableName = "";
}
