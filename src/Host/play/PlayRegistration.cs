using Engine.Core;
using Engine.Scene;

namespace Host;

/// <summary>The developer's tools of one run: the play driver (--play), the content watch (--watch) and F5. They add no templates, classes or boot stages: the application attaches them to the built scene.</summary>
public sealed class PlayRegistration
{
    private readonly PlayScript _script;
    private readonly string _watchFolder, _buildCommand;
    private PlayDriver _driver;
    private EngineLoop _loop;

    private PlayRegistration(PlayScript script, string watchFolder, string buildCommand)
    {
        _script = script;
        _watchFolder = watchFolder;
        _buildCommand = buildCommand;
    }

    /// <summary>Reads the step file and checks the watched folder before the window opens; throws InvalidDataException with a clear message.</summary>
    public static PlayRegistration Prepare(string playFile, string watchFolder, string buildCommand)
    {
        var script = playFile != null ? PlayScript.Load(playFile) : null;
        string folder = null;
        if (watchFolder != null)
        {
            folder = Path.GetFullPath(watchFolder);
            if (!Directory.Exists(folder)) throw new InvalidDataException($"watch: no folder '{watchFolder}' to watch");
        }
        return new PlayRegistration(script, folder, buildCommand);
    }

    /// <summary>Puts the tools into the built scene, on an object that survives scene changes.</summary>
    public void Attach(EngineLoop loop)
    {
        _loop = loop;
        var go = new GameObject("DevTools");
        GameObject.DontDestroyOnLoad(go);
        var watch = go.AddComponent<ContentWatch>();
        if (_watchFolder != null) watch.Watch(_watchFolder, _buildCommand);
        if (_script == null) return;
        _driver = go.AddComponent<PlayDriver>();
        _driver.Begin(_script, loop.Backend);
    }

    /// <summary>Right after the frame loop, before the application quits: the run's exit status (the play's result; 0 without one).</summary>
    public int Finish()
    {
        if (_driver == null) return 0;
        if (!_driver.ExitCode.HasValue)
            _driver.Stopped(_loop != null && _loop.Backend.CloseRequested ? "the window was closed"
                : Application.IsQuitting ? "the game quit" : "the frame limit was reached");
        return _driver.ExitCode ?? 1;
    }
}
