using Engine.Content;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Audio.Raylib;

/// <summary>Channels, rate and length of a clip.</summary>
internal readonly record struct ClipShape(int Channels, int Frequency, long Samples);

/// <summary>
/// Audio decoding through raylib's decoders (WAV, Ogg Vorbis, MP3), which need no device: the null backend
/// decodes with them too, so bytes that cannot play fail the same way with or without sound.
/// </summary>
internal static unsafe class RaylibDecoding
{
    /// <summary>The file type raylib picks its decoder by.</summary>
    public static string FileType(AudioFormat format) => format switch
    {
        AudioFormat.Wav => ".wav",
        AudioFormat.Ogg => ".ogg",
        AudioFormat.Mp3 => ".mp3",
        AudioFormat.Flac => ".wav",
        _ => throw new AudioException($"unknown audio encoding ({format}): clips are WAV, Ogg Vorbis, MP3 or FLAC"),
    };

    /// <summary>Throws for bytes no decoder should be handed.</summary>
    public static void CheckBytes(byte[] bytes, AudioFormat format)
    {
        if (bytes == null || bytes.Length == 0) throw new AudioException("the clip has no bytes");
        if (bytes.Length > AudioLimits.MaxClipBytes) throw new AudioException($"the clip has {bytes.Length} bytes; at most {AudioLimits.MaxClipBytes} are accepted");
        FileType(format);
    }

    /// <summary>Bytes raylib can decode: FLAC becomes WAV (through ffmpeg), the rest stays as it is.</summary>
    public static void MakePlayable(ref byte[] bytes, ref AudioFormat format)
    {
        CheckBytes(bytes, format);
        if (format != AudioFormat.Flac) return;
        bytes = FlacToWav.Convert(bytes);
        format = AudioFormat.Wav;
    }

    /// <summary>The clip's shape; streamed clips open a decoder only (no full decode), others decode once.</summary>
    public static ClipShape Probe(byte[] bytes, AudioFormat format, bool streamed)
    {
        MakePlayable(ref bytes, ref format);
        if (!streamed)
        {
            var wave = DecodeWave(bytes, format);
            // Raylib-cs calls raylib's frame count SampleCount: samples per channel.
            try { return new ClipShape((int)wave.Channels, (int)wave.SampleRate, wave.SampleCount); }
            finally { RL.UnloadWave(wave); }
        }
        fixed (byte* data = bytes)
        {
            var music = OpenMusic(data, bytes.Length, format);
            using var quiet = new QuietLog();
            try { return ShapeOf(music); }
            finally { RL.UnloadMusicStream(music); }
        }
    }

    /// <summary>Decodes the whole clip into samples; the caller unloads the wave.</summary>
    public static Wave DecodeWave(byte[] bytes, AudioFormat format)
    {
        MakePlayable(ref bytes, ref format);
        using var quiet = new QuietLog();
        Wave wave;
        fixed (byte* data = bytes)
        fixed (byte* type = TypeBytes(format))
            wave = RL.LoadWaveFromMemory((sbyte*)type, data, bytes.Length);
        if (!RL.IsWaveValid(wave) || wave.SampleCount == 0)
        {
            if (wave.Data != null) RL.UnloadWave(wave);
            throw new AudioException($"the bytes are not {format} audio (or are cut short)");
        }
        return wave;
    }

    /// <summary>Opens a streaming decoder over memory that must stay valid until the music is unloaded.</summary>
    public static Music OpenMusic(byte* data, int length, AudioFormat format)
    {
        using var quiet = new QuietLog();
        Music music;
        fixed (byte* type = TypeBytes(format))
            music = RL.LoadMusicStreamFromMemory((sbyte*)type, data, length);
        if (!RL.IsMusicValid(music) || music.FrameCount == 0)
        {
            if (music.CtxData != null) RL.UnloadMusicStream(music);
            throw new AudioException($"the bytes are not {format} audio (or are cut short)");
        }
        return music;
    }

    /// <summary>Channels, rate and length of an open music stream.</summary>
    public static ClipShape ShapeOf(Music music) => new((int)music.Stream.Channels, (int)music.Stream.SampleRate, music.FrameCount);

    private static readonly byte[] Wav = ".wav\0"u8.ToArray(), Ogg = ".ogg\0"u8.ToArray(), Mp3 = ".mp3\0"u8.ToArray();

    private static byte[] TypeBytes(AudioFormat format) => format switch
    {
        AudioFormat.Wav => Wav,
        AudioFormat.Ogg => Ogg,
        _ => Mp3,
    };
}

/// <summary>Raylib logs errors only while it lives: without a device raylib warns that a music stream has no device buffer, yet the decoder works.</summary>
internal readonly struct QuietLog : IDisposable
{
    public QuietLog() => RL.SetTraceLogLevel(TraceLogLevel.Error);

    public void Dispose() => RL.SetTraceLogLevel(TraceLogLevel.Warning);
}
