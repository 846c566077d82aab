namespace Host;

/// <summary>Platform utilities for host and scripts.</summary>
public static partial class PlatformUtil
{
    /// <summary>Shows the message box with msg; its confirm quits the application, its close only hides it.</summary>
    public static void OpenExitApplicationWindow(string msg) => ExitWindow.Open(msg);
}
