using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Video.Ffmpeg;

/// <summary>
/// One decode of a source from a position, on its own thread: ffprobe for the shape (unless known), then
/// ffmpeg writing raw RGBA frames to a pipe, read with blocking reads into the bounded frame queue. Stopping
/// kills the process, which ends any read; nothing here touches the scene or the texture.
/// </summary>
internal sealed partial class FfmpegDecoder : IDisposable
{
    private const int StderrKeep = 2048;
    private static readonly TimeSpan ProbeLimit = TimeSpan.FromSeconds(20);

    private readonly FfmpegTools _tools;
    private readonly string _input, _display;
    private readonly double _start;
    private readonly bool _loop;
    private readonly VideoInfo _known;
    private readonly Thread _thread;
    private readonly StringBuilder _stderr = new();
    private readonly object _gate = new();
    private Process _process;
    private volatile bool _stopping;
    private volatile VideoInfo _info;
    private volatile FrameQueue _queue;
    private volatile string _error;
    private volatile bool _ended;
    private volatile string _local;
    private readonly CancellationTokenSource _stop = new();

    /// <summary>Decodes input (an ffmpeg input: "file:PATH" or a URL) from start seconds; info skips the probe when the shape is known.</summary>
    public FfmpegDecoder(FfmpegTools tools, string input, string display, double start, bool loop, VideoInfo info)
    {
        _tools = tools; _input = input; _display = display;
        _start = Math.Max(0, start); _loop = loop;
        _known = info;
        _thread = new Thread(Run) { IsBackground = true, Name = "video " + Path.GetFileName(display) };
    }

    /// <summary>What ffmpeg reads: the source, or the downloaded file of a URL (null until known).</summary>
    public string LocalInput => _local;

    /// <summary>The shape, once probed (the queue exists from then on).</summary>
    public VideoInfo Info => _info;

    /// <summary>Decoded frames waiting (null before the probe finished).</summary>
    public FrameQueue Queue => _queue;

    /// <summary>What went wrong, or null.</summary>
    public string Error => _error;

    /// <summary>True once the decoder wrote its last frame (not looping).</summary>
    public bool Ended => _ended;

    /// <summary>Index of the first frame this decode gives.</summary>
    public long StartIndex { get; private set; }

    public void Start() => _thread.Start();

    private void Run()
    {
        try
        {
            // A URL is downloaded first; the decoders (and the sound track) read the file.
            _local = VideoSource.IsUrl(_input, out _) ? "file:" + VideoDownload.Fetch(_input, _stop.Token) : _input;
            var info = _known ?? Probe();
            StartIndex = (long)Math.Round(_start * info.FrameRate);
            _queue = new FrameQueue(VideoLimits.QueuedFrames, info.Width * info.Height * 4);
            _info = info;
            Decode(info);
        }
        catch (VideoException e) { if (!_stopping) _error = e.Message; }
        // A stop kills and disposes the process under a read: that ends the read, and is no error.
        catch (Exception e) when (e is IOException or ObjectDisposedException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            if (!_stopping) _error = $"'{_display}': the decoder failed ({e.Message})";
        }
        finally { KillProcess(); }
    }

    private VideoInfo Probe()
    {
        var psi = Tool(_tools.FfprobePath, "-v", "error", "-protocol_whitelist", FfmpegTools.Protocols,
            "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate,nb_frames:format=duration", "-of", "json", _local);
        var p = StartProcess(psi);
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(ProbeLimit)) throw new VideoException($"'{_display}' did not open within {ProbeLimit.TotalSeconds:F0} s");
        p.WaitForExit();
        if (_stopping) throw new VideoException("stopped");
        if (p.ExitCode != 0) throw new VideoException($"'{_display}' cannot be opened: {StderrText()}");
        return VideoInfo.Parse(output.Result, _display);
    }

    private void Decode(VideoInfo info)
    {
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error", "-protocol_whitelist", FfmpegTools.Protocols };
        if (_loop) args.AddRange(new[] { "-stream_loop", "-1" });
        // Seeking before the input is fast: it jumps to the nearest key frame and decodes from there.
        if (_start > 0) args.AddRange(new[] { "-ss", _start.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) });
        args.AddRange(new[] { "-i", _local, "-an", "-sn", "-dn", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" });
        var p = StartProcess(Tool(_tools.FfmpegPath, args.ToArray()));
        var stream = p.StandardOutput.BaseStream;
        PipeSize.TryEnlarge(stream);
        long index = StartIndex;
        while (!_stopping)
        {
            var frame = _queue.Rent();
            if (frame == null) return;
            if (stream.ReadAtLeast(frame.Pixels, frame.Pixels.Length, throwOnEndOfStream: false) < frame.Pixels.Length) break;
            frame.Index = index++;
            if (!_queue.Add(frame)) return;
        }
        if (_stopping) return;
        p.WaitForExit(5000);
        if (p.HasExited && p.ExitCode != 0) _error = $"'{_display}' cannot be decoded: {StderrText()}";
        else _ended = true;
    }

    private static ProcessStartInfo Tool(string path, params string[] args)
    {
        var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private Process StartProcess(ProcessStartInfo psi)
    {
        lock (_gate)
        {
            if (_stopping) throw new VideoException("stopped");
            _process?.Dispose();
            _stderr.Clear();
            _process = new Process { StartInfo = psi };
            _process.ErrorDataReceived += (_, e) => KeepStderr(e.Data);
            _process.Start();
            _process.BeginErrorReadLine();
            return _process;
        }
    }

    // Only the end of the tool's complaints is kept: a broken file can make it write a lot.
    private void KeepStderr(string line)
    {
        if (line == null) return;
        lock (_stderr)
        {
            _stderr.AppendLine(line);
            if (_stderr.Length > StderrKeep) _stderr.Remove(0, _stderr.Length - StderrKeep);
        }
    }

    private string StderrText()
    {
        lock (_stderr)
        {
            string t = _stderr.ToString().Trim();
            return t.Length == 0 ? "no reason given" : t.Split('\n')[^1].Trim();
        }
    }

    private void KillProcess()
    {
        lock (_gate) FfmpegTools.Kill(ref _process);
    }

    /// <summary>Stops the decode: the process is killed, a waiting write returns, the thread ends.</summary>
    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        _stop.Cancel();
        _queue?.Close();
        KillProcess();
        if (_thread.IsAlive && !_thread.Join(TimeSpan.FromSeconds(5)))
            Core.EngineLog.Warning($"VIDEO: the decoder thread of '{_display}' did not end in time");
        else _stop.Dispose();
    }

    /// <summary>A bigger pipe lets the decoder run a frame or more ahead (the default 64 KiB holds a sliver of one).</summary>
    private static partial class PipeSize
    {
        private const int F_SETPIPE_SZ = 1031;

        [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
        private static partial int Fcntl(int fd, int cmd, int arg);

        public static void TryEnlarge(Stream s)
        {
            if (!OperatingSystem.IsLinux() || s is not System.IO.Pipes.PipeStream pipe) return;
            Fcntl((int)pipe.SafePipeHandle.DangerousGetHandle(), F_SETPIPE_SZ, 1 << 20);
        }
    }
}
