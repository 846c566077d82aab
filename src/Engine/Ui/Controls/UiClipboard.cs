using Engine.Rendering;

namespace Engine.Ui;

/// <summary>The system clipboard as the UI sees it: the backend's when one is set, else a process-local text.</summary>
public static class UiClipboard
{
    private static string _local = "";

    /// <summary>The window backend whose clipboard is used (the host sets it when it opens the window).</summary>
    public static IRenderBackend backend;

    /// <summary>Clipboard text (empty when none).</summary>
    public static string text
    {
        get
        {
            var b = backend;
            if (b == null) return _local;
            try { return b.ClipboardText ?? ""; }
            catch (Exception e)
            {
                Core.EngineLog.Warning($"UI: clipboard read failed: {e.Message}");
                return "";
            }
        }
        set
        {
            value ??= "";
            var b = backend;
            if (b == null) { _local = value; return; }
            try { b.ClipboardText = value; }
            catch (Exception e) { Core.EngineLog.Warning($"UI: clipboard write failed: {e.Message}"); }
        }
    }
}
