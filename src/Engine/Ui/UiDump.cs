using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>Writes the visible UI as JSON for tests and debugging: canvases with their sorting order, active texts that are not transparent or masked away, and active buttons (with a visible flag), rectangles in screen pixels with the origin top-left.</summary>
public static class UiDump
{
    /// <summary>Writes the dump to a file (through a temporary file, so readers never see half of it); false with a log line on failure.</summary>
    public static bool Write(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) { EngineLog.Warning("UI: dump path is empty"); return false; }
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = full + ".tmp";
            File.WriteAllText(tmp, ToJson(), new UTF8Encoding(false));
            File.Move(tmp, full, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warning($"UI: writing the dump '{path}' failed: {e.Message}");
            return false;
        }
    }

    /// <summary>The dump as a JSON text.</summary>
    public static string ToJson()
    {
        Canvas.ForceUpdateCanvases();
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("screenWidth", Screen.width);
            w.WriteNumber("screenHeight", Screen.height);
            w.WriteString("origin", "top-left");
            w.WriteStartArray("canvases");
            foreach (var c in CanvasOrder.SortingCanvases())
            {
                w.WriteStartObject();
                w.WriteString("name", c.name);
                w.WriteString("path", PathOf(c.gameObject));
                w.WriteNumber("sortingOrder", c.sortingOrder);
                w.WriteString("renderMode", c.rootCanvas.renderMode.ToString());
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("texts");
            foreach (var t in Each<Text>())
            {
                if (string.IsNullOrEmpty(t.text) || !UiVisibility.IsVisible(t) || UiVisibility.ClippedAway(t.rectTransform)) continue;
                w.WriteStartObject();
                w.WriteString("path", PathOf(t.gameObject));
                w.WriteString("text", t.text);
                WriteRect(w, t.rectTransform);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("buttons");
            foreach (var b in Each<Button>())
            {
                w.WriteStartObject();
                w.WriteString("path", PathOf(b.gameObject));
                var label = b.gameObject.GetComponentInChildren<Text>();
                w.WriteString("label", label?.text ?? "");
                w.WriteBoolean("interactable", b.IsInteractable());
                w.WriteBoolean("visible", !UiVisibility.ClippedAway(b.transform as RectTransform));
                WriteRect(w, b.transform as RectTransform);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static IEnumerable<T> Each<T>() where T : Component
    {
        foreach (var c in CanvasOrder.SortingCanvases())
        {
            if (!c.isRootCanvas) continue;
            foreach (var x in c.gameObject.GetComponentsInChildren<T>())
                if (x.isActiveAndEnabled) yield return x;
        }
    }

    private static void WriteRect(Utf8JsonWriter w, RectTransform rt)
    {
        var r = rt != null ? RectTransformUtility.ScreenRect(rt) : default;
        w.WriteStartObject("rect");
        w.WriteNumber("x", Round(r.x));
        w.WriteNumber("y", Round(Screen.height - r.yMax));
        w.WriteNumber("width", Round(r.width));
        w.WriteNumber("height", Round(r.height));
        w.WriteEndObject();
    }

    private static double Round(float v) => float.IsFinite(v) ? Math.Round(v, 1) : 0;

    /// <summary>The scene path of an object as the dump writes it: root name, then each child name, joined by "/".</summary>
    public static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.transform; t != null; t = t.parent) parts.Add(t.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
