using Engine.Audio;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace Host.Tests.media;

/// <summary>A world with an audio manager (music source and interface template) on the null device, and a clip loader the test completes by hand.</summary>
public sealed class AudioWorld : IDisposable
{
    public readonly EngineLoop Loop = new(new NullBackend()) { Throttle = false };
    public readonly HandLoader Loader = new();
    public readonly AudioManager Manager;
    public readonly List<string> Warnings = new();

    public AudioWorld(bool configured = true)
    {
        World.Reset();
        Time.Reset();
        Time.fixedStep = 0.1f;
        HostState.Reset();
        AudioDevice.Close();
        EngineLog.LineWritten += OnLine;
        var go = new GameObject("AudioManager");
        go.SetActive(false);
        Manager = go.AddComponent<AudioManager>();
        Manager.loader = Loader;
        if (configured)
        {
            var music = new GameObject("Music");
            music.transform.SetParent(go.transform, false);
            Manager.backgroundAudioSource = music.AddComponent<AudioSource>();
            Manager.backgroundAudioSource.loop = true;
            var ui = new GameObject("UISound");
            ui.transform.SetParent(go.transform, false);
            Manager.uiAudioSource = ui.AddComponent<AudioSource>();
        }
        go.SetActive(true);
    }

    private void OnLine(LogLevel level, string text) { if (level >= LogLevel.Warning) lock (Warnings) Warnings.Add(text); }

    public void Frames(int n = 1) { for (int i = 0; i < n; i++) Loop.RunFrame(); }

    /// <summary>A 16-bit mono WAV tone.</summary>
    public static byte[] Wav(double seconds, int rate = 8000)
    {
        int frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 12000));
        w.Flush();
        return ms.ToArray();
    }

    public void Dispose()
    {
        EngineLog.LineWritten -= OnLine;
        World.Reset();
        AudioDevice.Close();
        HostState.Reset();
    }
}

/// <summary>Loads that finish when the test says so; counts loads and releases per name, as the asset loader would.</summary>
public sealed class HandLoader : IAudioClipLoader
{
    private readonly Dictionary<string, AudioClipAsset> _assets = new();
    private readonly List<(string name, Action<AudioClipAsset> loaded, Action failed)> _pending = new();
    public readonly Dictionary<string, int> Loads = new(), Held = new();

    /// <summary>Offers a clip under a name (bytes that are not audio make a corrupt clip).</summary>
    public void Offer(string name, byte[] bytes) => _assets[name] = AudioClipAsset.FromBytes(name, bytes);

    public int Pending => _pending.Count;

    public void Load(string name, Action<AudioClipAsset> loaded, Action failed)
    {
        Loads[name] = Loads.GetValueOrDefault(name) + 1;
        _pending.Add((name, loaded, failed));
    }

    public void Release(AudioClipAsset clip) => Held[clip.name] = Held.GetValueOrDefault(clip.name) - 1;

    /// <summary>Finishes the oldest pending load of name (every pending load when null): offered names succeed, others fail.</summary>
    public void Complete(string name = null)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (name != null && p.name != name) continue;
            _pending.RemoveAt(i);
            if (_assets.TryGetValue(p.name, out var a))
            {
                Held[p.name] = Held.GetValueOrDefault(p.name) + 1;
                p.loaded(a);
            }
            else p.failed();
            if (name != null) return;
            i--;
        }
    }
}
