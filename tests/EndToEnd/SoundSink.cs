using System.Diagnostics;

namespace EndToEnd;

/// <summary>
/// A private PulseAudio server with one null sink (so parallel runs on one machine never hear each other), and a
/// recording of the sink's monitor with sox; the host reaches the server through PULSE_SERVER.
/// </summary>
public sealed class SoundSink : IDisposable
{
    private const string Sink = "e2esink";
    private readonly string _dir = Directory.CreateTempSubdirectory("e2e-pulse").FullName;
    private readonly Process _server;
    private Process _recorder;

    /// <summary>The server's address for PULSE_SERVER (null when no server could start).</summary>
    public string Address { get; }

    /// <summary>The recording, once <see cref="StopRecording"/> returned.</summary>
    public string RecordingPath => Path.Combine(_dir, "monitor.wav");

    public SoundSink()
    {
        string socket = Path.Combine(_dir, "native");
        var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes",
                     "-L", $"module-null-sink sink_name={Sink}", "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1" })
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = _dir;
        psi.Environment["XDG_RUNTIME_DIR"] = _dir;
        psi.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(_dir, "run");
        psi.Environment["PULSE_STATE_PATH"] = Path.Combine(_dir, "state");
        _server = Process.Start(psi)!;
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        var sw = Stopwatch.StartNew();
        while (!File.Exists(socket) && !_server.HasExited && sw.Elapsed < TimeSpan.FromSeconds(15)) Thread.Sleep(20);
        Address = File.Exists(socket) ? "unix:" + socket : null;
    }

    /// <summary>Starts recording the sink's monitor (16 kHz mono); true once sox runs.</summary>
    public bool StartRecording()
    {
        var psi = new ProcessStartInfo("sox") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-q", "-t", "pulseaudio", Sink + ".monitor", "-r", "16000", "-c", "1", "-b", "16", RecordingPath }) psi.ArgumentList.Add(a);
        psi.Environment["PULSE_SERVER"] = Address;
        _recorder = Process.Start(psi)!;
        _recorder.BeginErrorReadLine();
        _recorder.BeginOutputReadLine();
        var sw = Stopwatch.StartNew();
        while (!File.Exists(RecordingPath) && !_recorder.HasExited && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        return File.Exists(RecordingPath) && !_recorder.HasExited;
    }

    /// <summary>Ends the recording the way sox finishes a file (an interrupt: it writes the header and exits).</summary>
    public void StopRecording()
    {
        if (_recorder == null || _recorder.HasExited) return;
        Interrupt(_recorder.Id);
        if (!_recorder.WaitForExit(10000)) _recorder.Kill();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    private static void Interrupt(int pid) => Kill(pid, 2);

    /// <summary>Loudness (RMS, 0..1) of each quarter second of the recording.</summary>
    public float[] QuarterSecondLevels()
    {
        var bytes = File.ReadAllBytes(RecordingPath);
        int data = FindData(bytes);
        int samples = (bytes.Length - data) / 2, per = 16000 / 4;
        var levels = new float[samples / per];
        for (int w = 0; w < levels.Length; w++)
        {
            double sum = 0;
            for (int i = 0; i < per; i++)
            {
                double s = BitConverter.ToInt16(bytes, data + (w * per + i) * 2) / 32768.0;
                sum += s * s;
            }
            levels[w] = (float)Math.Sqrt(sum / per);
        }
        return levels;
    }

    // The samples follow the "data" chunk header.
    private static int FindData(byte[] b)
    {
        for (int i = 12; i + 8 <= b.Length; i++)
            if (b[i] == 'd' && b[i + 1] == 'a' && b[i + 2] == 't' && b[i + 3] == 'a') return i + 8;
        throw new InvalidDataException("the recording has no data chunk");
    }

    public void Dispose()
    {
        StopRecording();
        _recorder?.Dispose();
        if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(5000); }
        _server.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
