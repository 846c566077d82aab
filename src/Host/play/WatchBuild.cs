using System.Diagnostics;

namespace Host;

/// <summary>One run of the content build command through /bin/sh, its output kept (the last lines only) for a failure report.</summary>
public sealed class WatchBuild
{
    /// <summary>Output lines kept for the report.</summary>
    public const int KeptLines = 40;

    private readonly Process _process;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Queue<string> _tail = new();
    private bool _timedOut, _done;
    private int _exitCode;

    private WatchBuild(Process p) { _process = p; }

    /// <summary>Starts the command in the current folder.</summary>
    public static WatchBuild Start(string command)
    {
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(command);
        var p = new Process { StartInfo = psi };
        var build = new WatchBuild(p);
        p.OutputDataReceived += (_, e) => build.Keep(e.Data);
        p.ErrorDataReceived += (_, e) => build.Keep(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return build;
    }

    // Output threads.
    private void Keep(string line)
    {
        if (line == null) return;
        lock (_tail)
        {
            _tail.Enqueue(line);
            while (_tail.Count > KeptLines) _tail.Dequeue();
        }
    }

    /// <summary>Time since the start.</summary>
    public TimeSpan Elapsed => _clock.Elapsed;

    /// <summary>True once the command has ended; one running past the time-out is stopped and ends as failed.</summary>
    public bool Finished(double timeoutSeconds)
    {
        if (_done) return true;
        if (!_process.HasExited)
        {
            if (_clock.Elapsed.TotalSeconds < timeoutSeconds) return false;
            _timedOut = true;
            Kill();
        }
        // The output threads are done only after a wait without time-out returns.
        _process.WaitForExit();
        _clock.Stop();
        _exitCode = _process.ExitCode;
        _process.Dispose();
        _done = true;
        return true;
    }

    /// <summary>True when the command ended with status 0 in time.</summary>
    public bool Succeeded => _done && !_timedOut && _exitCode == 0;

    /// <summary>How the command ended.</summary>
    public string Status => _timedOut ? "stopped after its time-out" : _done ? "exit status " + _exitCode : "running";

    /// <summary>The last lines of its output.</summary>
    public string OutputTail()
    {
        lock (_tail) return string.Join("\n", _tail);
    }

    /// <summary>Stops the command and what it started (a build still running when the game ends).</summary>
    public void Kill()
    {
        if (_done) return;
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("watch: stopping the content build: " + e.Message);
        }
    }
}
