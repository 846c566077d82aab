using BenchmarkDotNet.Running;
using Media.Bench;

// play CLIP: plays a video as the game shows it and prints frames shown and dropped (timed from outside by farm-bench).
// clip PATH SECONDS: makes a 1280x720 30 fps test clip with a sound track.
if (args.Length >= 2 && args[0] == "play") return VideoPlayRun.Run(args[1]);
// still SECONDS: the same screen and frame loop with a picture that never changes, the drawing cost without a video.
if (args.Length >= 2 && args[0] == "still")
{
    VideoPlayRun.StillSeconds = double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
    return VideoPlayRun.Run("none", still: true);
}
if (args.Length >= 3 && args[0] == "clip") return BenchClips.Make(args[1], double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture)) ? 0 : 1;
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program { }
