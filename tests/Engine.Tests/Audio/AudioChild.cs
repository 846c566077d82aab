using System.Diagnostics;
using Engine.Audio;
using Engine.Content;

namespace Engine.Tests.Audio;

/// <summary>What the audio tests run in a child process, whose sound server the parent chooses through the environment.</summary>
public static class AudioChild
{
    /// <summary>Opens audio as the host would and prints the backend's name.</summary>
    public static int OpenAndName()
    {
        using var audio = AudioBackends.Open(headless: false);
        Console.Out.WriteLine("backend=" + audio.Name);
        return 0;
    }

    /// <summary>Plays a decoded and a streamed clip on the real device; prints "ok" or what went wrong (exit 1).</summary>
    public static int PlayOnDevice(string fixtures)
    {
        try
        {
            using var audio = AudioBackends.Open(headless: false);
            Check(audio.Name == "raylib", $"backend {audio.Name}");

            var sound = audio.CreateVoice(audio.LoadClip(AudioFixtures.Wav(0.3, 22050), AudioFormat.Wav, false));
            sound.Play();
            Check(sound.IsPlaying, "the sound does not play");
            Check(SinkInputs() >= 1, "the sound server has no stream from us");
            Check(Until(audio, () => !sound.IsPlaying), "the sound never ended");
            Check(sound.Time == 0f, $"an ended sound is at {sound.Time}");
            sound.Time = 0.2f;
            sound.Play();
            Check(sound.IsPlaying && sound.Time >= 0.2f, "a seek before play did not start there");
            sound.Loop = true;
            Run(audio, 1.0);
            Check(sound.IsPlaying, "a looping sound stopped");

            var music = audio.CreateVoice(audio.LoadClip(File.ReadAllBytes(Path.Combine(fixtures, "tone.ogg")), AudioFormat.Ogg, true));
            music.Play();
            Check(Until(audio, () => music.Time > 0.05f), "the music's time never moved");
            music.Pause();
            float held = music.Time;
            Run(audio, 0.2);
            Check(music.IsPaused && music.Time == held, $"a paused stream moved from {held} to {music.Time}");
            music.Time = 0.4f;
            music.Play();
            // The stream counts what it handed to the device, so its position trails by a buffer or more on a loaded machine.
            Check(music.Time >= 0.2f && music.Time > held, $"the seek went to {music.Time}");
            Check(Until(audio, () => !music.IsPlaying), "the music never ended");

            // A stream fed block by block (a video's sound): its position moves while it plays and holds while paused.
            using var stream = audio.OpenStream(44100, 2);
            var block = new short[stream.BlockFrames * 2];
            long frame = 0;
            void Feed()
            {
                while (stream.NeedsBlock)
                {
                    for (int i = 0; i < stream.BlockFrames; i++, frame++) block[2 * i] = block[2 * i + 1] = (short)(Math.Sin(frame * 2 * Math.PI * 440 / 44100) * 8000);
                    stream.Write(block);
                }
            }
            Feed();
            stream.Play();
            var clock = Stopwatch.StartNew();
            while (stream.Position < 0.5 && clock.Elapsed.TotalSeconds < 8) { Thread.Sleep(10); Feed(); }
            Check(stream.Position >= 0.5, $"the stream's position stayed at {stream.Position}");
            Check(stream.Position <= (double)frame / 44100, "the stream's position passed what was written");
            stream.Pause();
            double heldAt = stream.Position;
            Thread.Sleep(200);
            Check(stream.Position == heldAt, $"a paused stream moved from {heldAt} to {stream.Position}");
            Console.Out.WriteLine("ok");
            return 0;
        }
        catch (Exception e)
        {
            Console.Out.WriteLine("failed: " + e.Message);
            return 1;
        }
    }

    private static void Check(bool ok, string what)
    {
        if (!ok) throw new InvalidOperationException(what);
    }

    // Frames of 20 ms until the condition holds (true) or 8 s passed (false).
    private static bool Until(IAudioBackend audio, Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 8)
        {
            Run(audio, 0.02);
            if (done()) return true;
        }
        return false;
    }

    // Frames of 20 ms for a while.
    private static void Run(IAudioBackend audio, double seconds)
    {
        for (double t = 0; t < seconds; t += 0.02)
        {
            Thread.Sleep(20);
            audio.Update(0.02f);
        }
    }

    // Streams the sound server is playing now ("pactl" reaches the same server through PULSE_SERVER).
    private static int SinkInputs()
    {
        var psi = new ProcessStartInfo("pactl", "list short sink-inputs") { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
    }
}
