namespace Host;

/// <summary>A widget with no behaviour of its own: exposes a plain sub-object to its panel's table.</summary>
public class UIPannel : WidgetBase
{
}
