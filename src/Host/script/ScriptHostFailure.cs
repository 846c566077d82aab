using Engine.Core;

namespace Host;

/// <summary>The script host could not start: the boot message box names the script and the error; its confirm restarts the host.</summary>
public static class ScriptHostFailure
{
    /// <summary>Shows the failure of script (an address, or "main") with error; confirming restarts the script host.</summary>
    public static void Show(string script, string error)
    {
        string detail = script + ": " + error;
        EngineLog.Error("SCRIPT: the scripts could not start: " + detail);
        string text = TextFormat.Fill(ConfigManager.Instance.GetLocalText("scriptsFailed"), detail);
        // The boot did not finish: the loading screen stays behind the box, over whatever the scripts had opened.
        Loading.Instance?.Show();
        var box = AssetUpdateMessage.Instance;
        if (box == null) return;
        box.Show();
        box.SetMessage(text);
        box.SetConfirmCallback(Retry);
        box.SetCloseCallback(Retry);
    }

    /// <summary>Closes the UI and builds the script host again two frame ends later (through Main, which owns the host).</summary>
    public static void Retry()
    {
        var main = Main.Instance;
        if (main != null) main.CleanupAndRestart();
        else LuaManager.Instance?.Destroy();
    }
}
