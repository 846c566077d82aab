using System.Runtime.InteropServices;
using Engine.Content;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Audio.Raylib;

public sealed unsafe partial class RaylibAudioBackend
{
    /// <summary>A clip decoded once: its samples (kept for seeks) and the sound its voices alias.</summary>
    private sealed class SoundClip : AudioClipData
    {
        public readonly RaylibAudioBackend Owner;
        public readonly Wave Wave;
        public readonly Sound Sound;

        private SoundClip(RaylibAudioBackend owner, Wave wave, Sound sound, AudioFormat format)
        {
            Owner = owner; Wave = wave; Sound = sound;
            Format = format;
            Channels = (int)wave.Channels; Frequency = (int)wave.SampleRate; Samples = wave.SampleCount;
        }

        public static SoundClip Load(RaylibAudioBackend owner, byte[] bytes, AudioFormat format)
        {
            var wave = RaylibDecoding.DecodeWave(bytes, format);
            var sound = RL.LoadSoundFromWave(wave);
            if (!RL.IsSoundValid(sound))
            {
                RL.UnloadWave(wave);
                throw new AudioException($"the device cannot play this {format} clip ({wave.Channels} channels, {wave.SampleRate} Hz)");
            }
            return new SoundClip(owner, wave, sound, format);
        }

        protected override void Free()
        {
            Owner.Forget(this);
            RL.UnloadSound(Sound);
            RL.UnloadWave(Wave);
        }
    }

    /// <summary>A clip streamed while it plays: one native copy of its bytes that every voice's decoder reads.</summary>
    private sealed class MusicClip : AudioClipData
    {
        public readonly RaylibAudioBackend Owner;
        public readonly byte* Data;
        public readonly int Size;

        private MusicClip(RaylibAudioBackend owner, byte* data, int size, AudioFormat format, ClipShape shape)
        {
            Owner = owner; Data = data; Size = size;
            Format = format; Streamed = true;
            Channels = shape.Channels; Frequency = shape.Frequency; Samples = shape.Samples;
        }

        public static MusicClip Load(RaylibAudioBackend owner, byte[] bytes, AudioFormat format)
        {
            RaylibDecoding.MakePlayable(ref bytes, ref format);
            // The decoders read the bytes for as long as they play, so they live outside the managed heap.
            byte* data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            try
            {
                bytes.CopyTo(new Span<byte>(data, bytes.Length));
                var probe = RaylibDecoding.OpenMusic(data, bytes.Length, format);
                var shape = RaylibDecoding.ShapeOf(probe);
                RL.UnloadMusicStream(probe);
                return new MusicClip(owner, data, bytes.Length, format, shape);
            }
            catch
            {
                NativeMemory.Free(data);
                throw;
            }
        }

        protected override void Free()
        {
            Owner.Forget(this);
            NativeMemory.Free(Data);
        }
    }

    /// <summary>A voice of a decoded clip: an alias of the clip's sound; a seek plays a cropped copy until the end.</summary>
    private sealed class SoundVoice : AudioVoice
    {
        private readonly SoundClip _clip;
        private readonly Sound _alias;
        private Sound _tail;
        private bool _hasTail;

        public SoundVoice(SoundClip clip, Action<AudioVoice> released) : base(clip, released)
        {
            _clip = clip;
            _alias = RL.LoadSoundAlias(clip.Sound);
        }

        private Sound Current => _hasTail ? _tail : _alias;

        protected override void DeviceStart(float at)
        {
            FreeTail();
            long from = (long)(at * _clip.Frequency);
            if (from > 0 && from < _clip.Samples)
            {
                var copy = RL.WaveCopy(_clip.Wave);
                RL.WaveCrop(&copy, (int)from, (int)_clip.Samples);
                _tail = RL.LoadSoundFromWave(copy);
                RL.UnloadWave(copy);
                _hasTail = RL.IsSoundValid(_tail);
                if (_hasTail) { RL.SetSoundVolume(_tail, Volume); RL.SetSoundPitch(_tail, Pitch); }
            }
            RL.PlaySound(Current);
        }

        protected override void DevicePause() => RL.PauseSound(Current);
        protected override void DeviceResume() => RL.ResumeSound(Current);

        protected override void DeviceStop()
        {
            RL.StopSound(Current);
            FreeTail();
        }

        protected override void DeviceSeek(float at)
        {
            RL.StopSound(Current);
            DeviceStart(at);
            if (IsPaused) RL.PauseSound(Current);
        }

        protected override void DeviceVolume(float volume)
        {
            RL.SetSoundVolume(_alias, volume);
            if (_hasTail) RL.SetSoundVolume(_tail, volume);
        }

        protected override void DevicePitch(float pitch)
        {
            RL.SetSoundPitch(_alias, pitch);
            if (_hasTail) RL.SetSoundPitch(_tail, pitch);
        }

        // The device says when the sound ended; the clock only estimates the position in between.
        protected override StepResult DeviceStep(bool clockAtEnd)
        {
            if (RL.IsSoundPlaying(Current)) return StepResult.Playing;
            FreeTail();
            if (!Loop) return StepResult.Ended;
            RL.PlaySound(_alias);
            return StepResult.Looped;
        }

        protected override void DeviceFree()
        {
            FreeTail();
            RL.UnloadSoundAlias(_alias);
        }

        private void FreeTail()
        {
            if (!_hasTail) return;
            RL.StopSound(_tail);
            RL.UnloadSound(_tail);
            _hasTail = false;
        }
    }

    /// <summary>A voice of a streamed clip: its own music stream, fed every frame; the stream knows the position.</summary>
    private sealed class MusicVoice : AudioVoice
    {
        private Music _music;

        public MusicVoice(MusicClip clip, Action<AudioVoice> released) : base(clip, released)
        {
            _music = RaylibDecoding.OpenMusic(clip.Data, clip.Size, clip.Format);
            _music.Looping = false;
        }

        public override float Time
        {
            get => IsPlaying || IsPaused ? ClampTime(RL.GetMusicTimePlayed(_music)) : (float)clock;
            set => base.Time = value;
        }

        protected override void DeviceStart(float at)
        {
            RL.PlayMusicStream(_music);
            if (at > 0) RL.SeekMusicStream(_music, at);
        }

        protected override void DevicePause() => RL.PauseMusicStream(_music);
        protected override void DeviceResume() => RL.ResumeMusicStream(_music);
        protected override void DeviceStop() => RL.StopMusicStream(_music);
        protected override void DeviceSeek(float at) => RL.SeekMusicStream(_music, at);
        protected override void DeviceVolume(float volume) => RL.SetMusicVolume(_music, volume);
        protected override void DevicePitch(float pitch) => RL.SetMusicPitch(_music, pitch);
        protected override void DeviceLoop(bool loop) => _music.Looping = loop;

        // The stream loops by itself; without loop it stops at its end.
        protected override StepResult DeviceStep(bool clockAtEnd)
        {
            RL.UpdateMusicStream(_music);
            return RL.IsMusicStreamPlaying(_music) ? StepResult.Playing : StepResult.Ended;
        }

        protected override void DeviceFree() => RL.UnloadMusicStream(_music);
    }
}
