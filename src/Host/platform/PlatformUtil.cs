using Engine.Core;

namespace Host;

/// <summary>Platform utilities the boot needs: the exit window.</summary>
public static partial class PlatformUtil
{
    /// <summary>Shows the message box with msg; its confirm quits the application, its close only hides it.</summary>
    public static void OpenExitApplicationWindow(string msg)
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
