using System.Diagnostics;
using Engine.Core;
using Engine.Input;
using Engine.Scene;

namespace Host;

/// <summary>
/// The script author's loop: F5 runs the in-game content check (the game restarts its scripts when the check
/// downloaded something). With a watched source folder, a change there rebuilds the content first and then checks,
/// and the download box of that check is confirmed on the author's behalf.
/// </summary>
public sealed class ContentWatch : Component
{
    /// <summary>Quiet time after the last change before a build starts (an editor saves in several writes).</summary>
    public const double SettleSeconds = 0.3;

    /// <summary>A build running longer than this is stopped and counted as failed.</summary>
    public const double BuildTimeoutSeconds = 600;

    /// <summary>How long after a check found new content its download box is confirmed automatically.</summary>
    public const double ConfirmWindowSeconds = 5;

    private FileSystemWatcher _watcher;
    private string _buildCommand;
    private long _changedAt;
    private volatile string _changedName;
    private WatchBuild _build;
    private bool _rebuildAfter;
    private int _checkAfter; // 0 none, 1 a check, 2 a check whose box is confirmed
    private double _confirmUntil;

    /// <summary>The last thing the watch said (it also goes to the console).</summary>
    public string LastMessage { get; private set; }

    /// <summary>True while a content build started by the watch is running.</summary>
    public bool Building => _build != null;

    /// <summary>Watches a content source folder; each settled change runs the build command (through /bin/sh), then the check.</summary>
    public void Watch(string sourceFolder, string buildCommand)
    {
        _buildCommand = buildCommand;
        _watcher = new FileSystemWatcher(sourceFolder) { IncludeSubdirectories = true };
        _watcher.Changed += OnChanged;
        _watcher.Created += OnChanged;
        _watcher.Deleted += OnChanged;
        _watcher.Renamed += OnChanged;
        _watcher.Error += (_, e) => Say($"watching '{sourceFolder}' failed: {e.GetException().Message}; F5 still rebuilds", error: true);
        _watcher.EnableRaisingEvents = true;
        Say($"watching {sourceFolder}; a change rebuilds the content and restarts the scripts (F5 forces it)");
    }

    // A watcher thread: only note the time, the main thread does the work.
    private void OnChanged(object sender, FileSystemEventArgs e)
    {
        if (IsEditorScratch(Path.GetFileName(e.FullPath))) return;
        _changedName = e.FullPath;
        Interlocked.Exchange(ref _changedAt, Stopwatch.GetTimestamp());
    }

    /// <summary>Files editors write beside the real one while saving (backups, swap files, lock files, vim's probe).</summary>
    public static bool IsEditorScratch(string name) =>
        name.Length == 0 || name.EndsWith('~') || name.StartsWith(".#") || name.EndsWith(".swp") || name.EndsWith(".swx") ||
        name.EndsWith(".tmp") || name == "4913";

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F5)) Requested("F5");
        long changed = Interlocked.Read(ref _changedAt);
        if (changed != 0 && Stopwatch.GetElapsedTime(changed).TotalSeconds >= SettleSeconds)
        {
            Interlocked.CompareExchange(ref _changedAt, 0, changed);
            Requested("changed: " + _changedName);
        }
        if (_build != null && _build.Finished(BuildTimeoutSeconds)) BuildEnded();
        if (_checkAfter != 0 && Main.Instance?.assetsUpdateManager == null)
        {
            bool confirm = _checkAfter == 2;
            _checkAfter = 0;
            Check(confirm);
        }
        ConfirmDownloadBox();
    }

    private void Requested(string why)
    {
        if (_buildCommand == null) { Check(autoConfirm: false); return; }
        if (_build != null) { _rebuildAfter = true; return; }
        Say($"{why}; building the content");
        try { _build = WatchBuild.Start(_buildCommand); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Say($"cannot start the content build '{_buildCommand}': {e.Message}", error: true);
        }
    }

    private void BuildEnded()
    {
        var build = _build;
        _build = null;
        if (_rebuildAfter)
        {
            _rebuildAfter = false;
            Requested("changed again during the build");
            return;
        }
        if (!build.Succeeded)
        {
            Say($"the content build failed ({build.Status}); the game keeps its current content\n{build.OutputTail()}", error: true);
            return;
        }
        Say($"content built in {build.Elapsed.TotalSeconds:F1} s; checking for new content");
        Check(autoConfirm: true);
    }

    private void Check(bool autoConfirm)
    {
        var main = Main.Instance;
        if (main == null || main.scriptHost == null)
        {
            Say("the game is still starting; it takes the newest content when it does");
            return;
        }
        if (main.assetsUpdateManager != null)
        {
            // Asking now would be answered "nothing to download"; ask again once the running check is over.
            if (_checkAfter == 0) Say("a content check is running; checking again after it");
            _checkAfter = autoConfirm ? 2 : 1;
            return;
        }
        main.CheckAssetUpdateWhenGameIsPlayingThenRestartGame(found =>
        {
            Say(found ? "new content found; the scripts restart with it" : "no new content to load");
            // The box follows at once; an unrelated box shown much later is left to the author.
            if (found && autoConfirm) _confirmUntil = Time.realtimeSinceStartup + ConfirmWindowSeconds;
        });
    }

    // The check asks before downloading; in the watch loop the author already said yes by saving.
    private void ConfirmDownloadBox()
    {
        if (_confirmUntil == 0) return;
        if (Time.realtimeSinceStartup > _confirmUntil) { _confirmUntil = 0; return; }
        var box = AssetUpdateMessage.Instance;
        if (box == null || !box.IsShown || box.confirmCallback == null) return;
        _confirmUntil = 0;
        box.OnConfirm();
    }

    private void Say(string message, bool error = false)
    {
        LastMessage = message;
        (error ? Console.Error : Console.Out).WriteLine("watch: " + message);
    }

    protected override void OnDestroy()
    {
        _watcher?.Dispose();
        _watcher = null;
        _build?.Kill();
        _build = null;
    }
}
