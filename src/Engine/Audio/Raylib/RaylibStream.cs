using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Audio.Raylib;

public sealed unsafe partial class RaylibAudioBackend
{
    /// <summary>Frames per device block of a stream: about 46 ms at 44.1 kHz, two of them queued, so a slow game frame does not starve the sound (the clock is interpolated between blocks).</summary>
    private const int StreamBlockFrames = 2048;

    private readonly List<IAudioStream> _streams = new();

    // Streams go before the device closes, like voices.
    private void DisposeStreams()
    {
        for (int i = _streams.Count - 1; i >= 0; i--) if (i < _streams.Count) _streams[i].Dispose();
    }

    public IAudioStream OpenStream(int sampleRate, int channels)
    {
        CheckOpen();
        var s = new DeviceStream(sampleRate, channels, x => _streams.Remove(x));
        _streams.Add(s);
        return s;
    }

    /// <summary>
    /// A raylib audio stream fed block by block. Its clock counts the blocks the device took back (the one before
    /// is playing), moved on by wall time between refills and never past what was written.
    /// </summary>
    private sealed class DeviceStream : IAudioStream
    {
        private readonly AudioStream _stream;
        private readonly System.Diagnostics.Stopwatch _since = new();
        private long _written;
        private double _anchor;
        private bool _playing, _started, _disposed, _primed;
        private float _volume = 1f;
        private readonly Action<DeviceStream> _released;

        public DeviceStream(int sampleRate, int channels, Action<DeviceStream> released)
        {
            SampleRate = sampleRate; Channels = channels; _released = released;
            RL.SetAudioStreamBufferSizeDefault(StreamBlockFrames);
            _stream = RL.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
            RL.SetAudioStreamBufferSizeDefault(0);
            if (!RL.IsAudioStreamValid(_stream)) throw new AudioException($"the device cannot play a {channels}-channel {sampleRate} Hz stream");
        }

        public int SampleRate { get; }
        public int Channels { get; }
        public int BlockFrames => StreamBlockFrames;
        public bool IsPlaying => _playing;

        public bool NeedsBlock => !_disposed && RL.IsAudioStreamProcessed(_stream);

        public double Position
        {
            get
            {
                double p = _anchor + (_playing && _primed ? _since.Elapsed.TotalSeconds : 0);
                return Math.Min(p, (double)_written / SampleRate);
            }
        }

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
                if (!_disposed) RL.SetAudioStreamVolume(_stream, _volume);
            }
        }

        public void Write(ReadOnlySpan<short> block)
        {
            if (_disposed || block.Length < StreamBlockFrames * Channels) return;
            // Both blocks are free at the start; after that each refill means one block finished playing.
            long playedBefore = _written - StreamBlockFrames;
            fixed (short* p = block) RL.UpdateAudioStream(_stream, p, StreamBlockFrames);
            _written += StreamBlockFrames;
            if (_written <= 2 * StreamBlockFrames) return;
            _primed = true;
            double at = (double)playedBefore / SampleRate;
            if (at > Position) { _anchor = at; _since.Restart(); }
        }

        public void Play()
        {
            if (_disposed || _playing) return;
            // Playing from the start resets the device's read position: after a pause only resume.
            if (_started) RL.ResumeAudioStream(_stream);
            else RL.PlayAudioStream(_stream);
            _started = _playing = true;
            _since.Restart();
        }

        public void Pause()
        {
            if (_disposed || !_playing) return;
            _anchor = Position;
            RL.PauseAudioStream(_stream);
            _playing = false;
            _since.Reset();
        }

        public void Update(float deltaSeconds) { }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            RL.StopAudioStream(_stream);
            RL.UnloadAudioStream(_stream);
            _released(this);
        }
    }
}
