using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Audio;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Host;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Media.Bench;

/// <summary>
/// A click's sound request to the first non-silent sample the device mixes (seen by a processor on raylib's mixed
/// output), on a private PulseAudio null sink: the audio manager's PlayUIAudio against raylib's PlaySound of the same clip.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 40)]
public unsafe class ClickLatencyBench
{
    private static long _heardAt;
    private static volatile bool _armed;
    private Process _pulse;
    private string _dir;
    private EngineLoop _loop;
    private AudioManager _manager;
    private Sound _sound;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Mixed(void* buffer, uint frames)
    {
        if (!_armed) return;
        var samples = new ReadOnlySpan<float>(buffer, (int)frames * 2);
        foreach (float s in samples)
            if (s > 1e-4f || s < -1e-4f) { _heardAt = Stopwatch.GetTimestamp(); _armed = false; return; }
    }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("click-latency").FullName;
        string socket = Path.Combine(_dir, "native");
        var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes",
                     "-L", "module-null-sink sink_name=bench", "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1" })
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = _dir;
        psi.Environment["XDG_RUNTIME_DIR"] = _dir;
        _pulse = Process.Start(psi)!;
        var sw = Stopwatch.StartNew();
        while (!File.Exists(socket) && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        // libpulse reads the variable from the C environment.
        SetEnv("PULSE_SERVER", "unix:" + socket, 1);
        World.Reset();
        HostState.Reset();
        EngineLog.ConsoleEnabled = false;
        var device = AudioDevice.Open(headless: false);
        if (device.IsNull) throw new InvalidOperationException("no sound device: the private PulseAudio server did not start");
        RL.AttachAudioMixedProcessor(&Mixed);
        byte[] click = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "ui_click.wav"));
        _sound = RL.LoadSoundFromWave(LoadWave(click));
        _loop = new EngineLoop(new NullBackend()) { Throttle = false };
        var go = new GameObject("AudioManager");
        go.SetActive(false);
        _manager = go.AddComponent<AudioManager>();
        var ui = new GameObject("UISound");
        ui.transform.SetParent(go.transform, false);
        _manager.uiAudioSource = ui.AddComponent<AudioSource>();
        // The clip is loaded already, as for every click after the first.
        _manager.uiAudioClips["Audio/ui_click"] = AudioClipAsset.FromBytes("Audio/ui_click", click);
        go.SetActive(true);
    }

    private static Wave LoadWave(byte[] bytes)
    {
        fixed (byte* data = bytes)
        fixed (byte* type = ".wav\0"u8)
            return RL.LoadWaveFromMemory((sbyte*)type, data, bytes.Length);
    }

    // Every sound stopped and the mix silent again before the next request.
    [IterationSetup]
    public void Silence()
    {
        RL.StopSound(_sound);
        foreach (var s in _manager.uiAudioSourceInstanceList) s.Stop();
        Thread.Sleep(60);
        _heardAt = 0;
        _armed = true;
    }

    private static double Wait(long asked)
    {
        var sw = Stopwatch.StartNew();
        while (_armed && sw.Elapsed < TimeSpan.FromSeconds(2)) Thread.SpinWait(20);
        return (_heardAt - asked) * 1000.0 / Stopwatch.Frequency;
    }

    [Benchmark(Baseline = true, Description = "raylib PlaySound: request to first mixed sample")]
    public double RaylibPlaySound()
    {
        long asked = Stopwatch.GetTimestamp();
        RL.PlaySound(_sound);
        return Wait(asked);
    }

    [Benchmark(Description = "AudioManager.PlayUIAudio: request to first mixed sample")]
    public double PlayUIAudio()
    {
        long asked = Stopwatch.GetTimestamp();
        _manager.PlayUIAudio("Audio/ui_click", 1);
        return Wait(asked);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RL.DetachAudioMixedProcessor(&Mixed);
        RL.UnloadSound(_sound);
        World.Reset();
        AudioDevice.Close();
        if (!_pulse.HasExited) _pulse.Kill();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
