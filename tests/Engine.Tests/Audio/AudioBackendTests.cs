using System.Diagnostics;
using Engine.Audio;
using Engine.Content;
using Engine.Rendering;
using Engine.Tests.Support;
using Xunit;

namespace Engine.Tests.Audio;

public class AudioBackendTests : EngineTest
{
    private sealed class NoDevice : IAudioBackend
    {
        public bool disposed;
        public string Name => "no-device";
        public bool IsNull => false;
        public float MasterVolume { get; set; }
        public int VoiceCount => 0;
        public void Open() => throw new BackendUnavailableException("no sound device could be opened (test)");
        public AudioClipData LoadClip(byte[] bytes, AudioFormat format, bool streamed) => throw new NotSupportedException();
        public IAudioVoice CreateVoice(AudioClipData clip) => throw new NotSupportedException();
        public void Update(float deltaSeconds) { }
        public void Dispose() => disposed = true;
    }

    [Fact]
    public void Headless_runs_get_the_null_backend_and_a_missing_device_falls_back_to_it_with_one_warning()
    {
        using (var headless = AudioBackends.Open(headless: true)) Assert.True(headless.IsNull);
        Assert.Empty(warnings);
        var failing = new NoDevice();
        using var fallback = AudioBackends.Open(headless: false, () => failing);
        Assert.Equal("null", fallback.Name);
        Assert.True(failing.disposed);
        Assert.Equal("AUDIO: no sound device could be opened (test); sound is off (null audio backend)", Assert.Single(warnings));
    }

    [Fact]
    public void The_raylib_backend_without_a_sound_server_or_card_falls_back_with_one_line_and_no_alsa_noise()
    {
        string none = Path.Combine(Path.GetTempPath(), "no-sound-" + Guid.NewGuid().ToString("N"));
        var r = ChildProcess.Run("audio-open", new Dictionary<string, string>
        {
            ["PULSE_SERVER"] = "unix:" + none,
            ["ALSA_CONFIG_PATH"] = none,
        }, TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.Contains("backend=null", r.Output);
        // Warnings go to standard error: one line from us and nothing from the sound libraries.
        var lines = r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("AUDIO: no sound device could be opened (no PulseAudio server, no ALSA card); sound is off (null audio backend)", Assert.Single(lines));
    }

    [Fact]
    public void The_raylib_backend_plays_decoded_and_streamed_clips_on_a_null_sink()
    {
        string dir = Directory.CreateTempSubdirectory("pulse-test").FullName;
        Process server = null;
        try
        {
            server = StartPulse(dir, out string socket);
            if (server == null)
            {
                Console.WriteLine("skipped: no pulseaudio to start a null sink");
                return;
            }
            var r = ChildProcess.Run("audio-device", new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:" + socket },
                TimeSpan.FromSeconds(90), Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures"));
            Assert.True(r.ExitCode == 0 && r.Output.Contains("ok"), r.Output + r.Errors);
        }
        finally
        {
            if (server != null && !server.HasExited) { server.Kill(); server.WaitForExit(5000); }
            server?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // A private sound server with one null sink: nothing plays on the machine's own server (if any).
    private static Process StartPulse(string dir, out string socket)
    {
        socket = Path.Combine(dir, "native");
        var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes",
                     "-L", "module-null-sink sink_name=testsink", "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1" })
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = dir;
        psi.Environment["XDG_RUNTIME_DIR"] = dir;
        psi.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(dir, "run");
        psi.Environment["PULSE_STATE_PATH"] = Path.Combine(dir, "state");
        Process p;
        try { p = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception) { return null; }
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var sw = Stopwatch.StartNew();
        while (!File.Exists(socket) && !p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        if (File.Exists(socket)) return p;
        if (!p.HasExited) p.Kill();
        p.Dispose();
        return null;
    }
}
