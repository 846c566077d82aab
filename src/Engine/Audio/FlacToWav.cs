using System.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// FLAC has no decoder in raylib's build: ffmpeg (already needed for video) turns it into 16-bit WAV once, at load.
/// </summary>
internal static class FlacToWav
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>The WAV bytes of a FLAC clip; throws <see cref="AudioException"/> when ffmpeg is missing or the bytes are not FLAC.</summary>
    public static byte[] Convert(byte[] flac)
    {
        string ffmpeg = Video.Ffmpeg.FfmpegTools.Find(null, out _)?.FfmpegPath
            ?? throw new AudioException("FLAC clips are decoded with ffmpeg, which is not installed (Debian package ffmpeg)");
        var psi = new ProcessStartInfo(ffmpeg) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-nostdin", "-hide_banner", "-loglevel", "error", "-f", "flac", "-i", "pipe:0", "-f", "wav", "-acodec", "pcm_s16le", "pipe:1" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new AudioException("ffmpeg did not start");
        var errors = p.StandardError.ReadToEndAsync();
        // Written beside the read: a clip larger than the pipe would block both sides otherwise.
        var write = Task.Run(() =>
        {
            try { p.StandardInput.BaseStream.Write(flac); p.StandardInput.Close(); }
            catch (IOException) { }
        });
        using var wav = new MemoryStream();
        // Read with a bound: a small file may decode to far more than any clip should hold.
        var copy = Task.Run(() =>
        {
            var chunk = new byte[65536];
            int n;
            while ((n = p.StandardOutput.BaseStream.Read(chunk)) > 0)
            {
                if (wav.Length + n > AudioLimits.MaxClipBytes) return false;
                wav.Write(chunk, 0, n);
            }
            return true;
        });
        if (!copy.Wait(Limit) || !copy.Result || !p.WaitForExit(Limit))
        {
            bool tooBig = copy.IsCompleted && !copy.Result;
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new AudioException(tooBig
                ? $"the FLAC clip decodes to more than {AudioLimits.MaxClipBytes} bytes"
                : $"decoding the FLAC clip took longer than {Limit.TotalSeconds:F0} s");
        }
        write.Wait(Limit);
        if (p.ExitCode != 0 || wav.Length == 0)
            throw new AudioException($"the bytes are not FLAC audio (or are cut short): {LastLine(errors.Result)}");
        return wav.ToArray();
    }

    private static string LastLine(string text)
    {
        var t = text.Trim();
        return t.Length == 0 ? "no reason given" : t.Split('\n')[^1].Trim();
    }
}
