namespace Host.Tests.ui;

/// <summary>Panel templates for the tests, written as content would be.</summary>
public static class Panels
{
    /// <summary>A panel root with canvas (order), scaler, raycaster and a view of script luaName (none without a view); children and view fields as JSON fragments.</summary>
    public static string Panel(string name, string luaName = null, int order = 0, string viewFields = "", string children = "", bool fullScreen = false, bool canvas = true)
    {
        var comps = new List<string>();
        if (canvas)
        {
            comps.Add($$"""{ "type": "Canvas", "sortingOrder": {{order}} }""");
            comps.Add("""{ "type": "CanvasScaler", "referenceResolution": [1280, 720] }""");
            comps.Add("""{ "type": "GraphicRaycaster" }""");
        }
        if (luaName != null)
            comps.Add($$"""{ "type": "UIView", "luaName": "{{luaName}}", "isFullScreen": {{(fullScreen ? "true" : "false")}}{{(viewFields.Length > 0 ? ", " + viewFields : "")}} }""");
        return $$"""
            { "name": "{{name}}", "layer": "UI", "rect": { "stretch": true },
              "components": [ {{string.Join(", ", comps)}} ],
              "children": [ {{children}} ] }
            """;
    }

    /// <summary>A button child: image, engine button and a UIButton widget with its variable name.</summary>
    public static string Button(string name, string variableName, float x = 0, float y = 0, string uiButtonFields = "") => $$"""
        { "name": "{{name}}", "rect": { "size": [200, 80], "pos": [{{x}}, {{y}}] },
          "components": [ { "type": "Image" }, { "type": "Button" },
                          { "type": "UIButton", "variableName": "{{variableName}}"{{(uiButtonFields.Length > 0 ? ", " + uiButtonFields : "")}} } ] }
        """;

    /// <summary>The script of a panel that writes each life event it hears into "journal" as "tag event".</summary>
    public static string Journaling(string tag) => $$"""
        function awake() note('{{tag}} awake') end
        function onEnable() note('{{tag}} onEnable') end
        function start() note('{{tag}} start') end
        function onDisable() note('{{tag}} onDisable') end
        function destroy() note('{{tag}} destroy') end
        """;
}
