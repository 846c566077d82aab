using System.Diagnostics;
using Engine.Audio;

namespace Engine.Video.Ffmpeg;

/// <summary>
/// A video's sound: a second ffmpeg writes the audio track as 16-bit stereo PCM to a pipe, read on its own thread
/// into a bounded ring; the main thread moves whole blocks from the ring into an audio stream, whose position is
/// the video's clock. The end of the track (or a decoder that gives up) is padded with silence.
/// </summary>
internal sealed class FfmpegAudioTrack : IDisposable
{
    public const int Rate = 44100, Channels = 2;
    private const int RingFrames = Rate; // a second of sound ahead at most

    private readonly short[] _ring = new short[RingFrames * Channels];
    private readonly object _gate = new();
    private readonly Thread _thread;
    private readonly string _ffmpeg, _input;
    private readonly double _start;
    private readonly bool _loop;
    private short[] _block = Array.Empty<short>();
    private int _head, _count; // in samples
    private volatile bool _stopping, _ended;
    private Process _process;

    /// <summary>The stream it plays through (created on the main thread by the player).</summary>
    public IAudioStream Stream { get; private set; }

    /// <summary>True once the decoder gave its last sample (and the ring ran dry).</summary>
    public bool Drained { get { lock (_gate) return _ended && _count == 0; } }

    public FfmpegAudioTrack(string ffmpeg, string input, double start, bool loop)
    {
        _ffmpeg = ffmpeg; _input = input; _start = Math.Max(0, start); _loop = loop;
        _thread = new Thread(Run) { IsBackground = true, Name = "video sound" };
    }

    /// <summary>Opens the stream on the device and starts decoding.</summary>
    public void Start(IAudioBackend device)
    {
        Stream = device.OpenStream(Rate, Channels);
        _block = new short[Stream.BlockFrames * Channels];
        _thread.Start();
    }

    private void Run()
    {
        var psi = new ProcessStartInfo(_ffmpeg) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error", "-protocol_whitelist", FfmpegTools.Protocols };
        if (_loop) args.AddRange(new[] { "-stream_loop", "-1" });
        if (_start > 0) args.AddRange(new[] { "-ss", _start.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) });
        args.AddRange(new[] { "-i", _input, "-vn", "-sn", "-dn", "-f", "s16le", "-ac", "2", "-ar", "44100", "pipe:1" });
        foreach (var a in args) psi.ArgumentList.Add(a);
        var chunk = new byte[8192];
        try
        {
            lock (_gate)
            {
                if (_stopping) return;
                _process = Process.Start(psi);
            }
            // Its complaints are drained unread (a full pipe would stall it); a track that fails just goes silent.
            _process.BeginErrorReadLine();
            var pipe = _process.StandardOutput.BaseStream;
            int carry = 0;
            while (!_stopping)
            {
                int n = pipe.Read(chunk, carry, chunk.Length - carry);
                if (n <= 0) break;
                n += carry;
                int samples = n / 2;
                if (!Put(chunk, samples)) return;
                carry = n - samples * 2;
                if (carry > 0) chunk[0] = chunk[n - 1];
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // A stop kills the process under the read; a decoder that fails leaves the rest silent.
            if (!_stopping) Core.EngineLog.Warning($"VIDEO: the sound of '{_input}' stopped: {e.Message}");
        }
        finally
        {
            lock (_gate) { _ended = true; Monitor.PulseAll(_gate); }
            Kill();
        }
    }

    // Copies samples into the ring, waiting while it is full; false once stopping.
    private bool Put(byte[] bytes, int samples)
    {
        int at = 0;
        while (at < samples)
        {
            lock (_gate)
            {
                while (_count == _ring.Length && !_stopping) Monitor.Wait(_gate);
                if (_stopping) return false;
                int tail = (_head + _count) % _ring.Length;
                int room = Math.Min(_ring.Length - _count, _ring.Length - tail);
                int take = Math.Min(room, samples - at);
                Buffer.BlockCopy(bytes, at * 2, _ring, tail * 2, take * 2);
                _count += take;
                at += take;
            }
        }
        return true;
    }

    /// <summary>Main thread, each frame: hands the stream every block it has room for (silence once the track ran out).</summary>
    public void Pump(float deltaSeconds)
    {
        var s = Stream;
        if (s == null) return;
        s.Update(deltaSeconds);
        while (s.NeedsBlock)
        {
            lock (_gate)
            {
                if (_count < _block.Length && !_ended) break;
                int take = Math.Min(_count, _block.Length);
                for (int i = 0; i < take; i++) _block[i] = _ring[(_head + i) % _ring.Length];
                Array.Clear(_block, take, _block.Length - take);
                _head = (_head + take) % _ring.Length;
                _count -= take;
                Monitor.PulseAll(_gate);
            }
            s.Write(_block);
        }
    }

    private void Kill()
    {
        lock (_gate) FfmpegTools.Kill(ref _process);
    }

    /// <summary>Stops decoding and closes the stream.</summary>
    public void Dispose()
    {
        lock (_gate) { _stopping = true; Monitor.PulseAll(_gate); }
        Kill();
        if (_thread.IsAlive && !_thread.Join(TimeSpan.FromSeconds(5)))
            Core.EngineLog.Warning($"VIDEO: the sound thread of '{_input}' did not end in time");
        Stream?.Dispose();
        Stream = null;
    }
}
