using System.Text;

namespace Engine.Tests.Audio;

/// <summary>Clips for the audio tests: a WAV made here, an Ogg Vorbis and an MP3 file (0.5 s tones) next to the tests.</summary>
public static class AudioFixtures
{
    /// <summary>A 16-bit PCM WAV of a tone.</summary>
    public static byte[] Wav(double seconds, int rate = 8000, int channels = 1)
    {
        int frames = (int)(seconds * rate), dataBytes = frames * channels * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        for (int i = 0; i < frames; i++)
        {
            short s = (short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 12000);
            for (int c = 0; c < channels; c++) w.Write(s);
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A file from the fixtures folder.</summary>
    public static byte[] File(string name) => System.IO.File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name));
}
