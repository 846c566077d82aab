using Engine.Core;

namespace Host;

/// <summary>The plugin's modal dialog on the desktop: the host's message box with a title line, the message and one button.</summary>
internal static class PluginDialog
{
    /// <summary>Shows the box; its button (or close) hides it, and the button runs clicked; without a box the dialog is only logged.</summary>
    public static void Show(string title, string message, string okButtonName, Action clicked)
    {
        var box = AssetUpdateMessage.Instance;
        if (box == null)
        {
            EngineLog.Warning($"[AndroidPlugin] ShowDialog: no message box to show '{title}'");
            return;
        }
        string previous = box.confirmButtonText?.text;
        void Restore()
        {
            if (box.confirmButtonText != null) box.confirmButtonText.text = previous;
        }
        box.Show();
        box.SetMessage(string.IsNullOrEmpty(title) ? message : title + "\n" + message);
        if (box.confirmButtonText != null) box.confirmButtonText.text = okButtonName;
        box.SetConfirmCallback(() =>
        {
            Restore();
            clicked();
        });
        box.SetCloseCallback(Restore);
    }
}
