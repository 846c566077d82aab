using Engine.Core;

namespace Host;

/// <summary>The exit window: the message box with one message whose confirm quits the application.</summary>
public static class ExitWindow
{
    /// <summary>Shows msg in the box's short layout; its confirm quits, its close only hides it. Without a box it quits at once.</summary>
    public static void Open(string msg)
    {
        var box = AssetUpdateMessage.Instance;
        if (box == null)
        {
            Log.Error("OpenExitApplicationWindow: no message box; quitting. " + msg);
            Application.Quit();
            return;
        }
        box.Show();
        box.SetMessage(msg);
        box.SetConfirmCallback(Application.Quit);
    }
}
