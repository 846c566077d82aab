using System.Text.Json;
using StbImageSharp;

namespace EndToEnd;

/// <summary>Runs the host on a step file from tests/EndToEnd/plays in a scratch folder, where the steps write their screenshots and dumps.</summary>
public sealed class PlayRun
{
    public readonly string Dir;
    public HostProcess.Result Result;

    public PlayRun(string dir) { Dir = dir; }

    /// <summary>The step file's full path.</summary>
    public static string PlayFile(string name) => Path.Combine(HostProcess.RepoRoot, "tests", "EndToEnd", "plays", name);

    /// <summary>True when a real window can be opened (./test runs this suite under xvfb-run).</summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Runs the play with the extra host options.</summary>
    public PlayRun Run(string play, IEnumerable<string> options, int seconds = 180, IDictionary<string, string> env = null)
    {
        var args = new List<string> { "--play", PlayFile(play), "--user-data", Path.Combine(Dir, "user") };
        args.AddRange(options);
        Result = HostProcess.Run(args, TimeSpan.FromSeconds(seconds), env, workingDir: Dir);
        return this;
    }

    /// <summary>A UI dump a step wrote.</summary>
    public JsonElement Dump(string name) => JsonDocument.Parse(File.ReadAllText(Path.Combine(Dir, name))).RootElement;

    /// <summary>The visible texts of a dump.</summary>
    public IEnumerable<string> Texts(string dump) => Dump(dump).GetProperty("texts").EnumerateArray().Select(t => t.GetProperty("text").GetString());

    /// <summary>The screen rectangle (top-left origin) of the first dumped text or button whose path ends with the given end.</summary>
    public (int X, int Y, int W, int H) RectOf(string dump, string kind, string pathEnd) =>
        RectOf(Dump(dump).GetProperty(kind).EnumerateArray().First(x => x.GetProperty("path").GetString().EndsWith(pathEnd, StringComparison.Ordinal)));

    /// <summary>The screen rectangle of the first dumped button with the label.</summary>
    public (int X, int Y, int W, int H) ButtonRect(string dump, string label) =>
        RectOf(Dump(dump).GetProperty("buttons").EnumerateArray().First(x => x.GetProperty("label").GetString() == label));

    private static (int X, int Y, int W, int H) RectOf(JsonElement e)
    {
        var r = e.GetProperty("rect");
        return ((int)r.GetProperty("x").GetDouble(), (int)r.GetProperty("y").GetDouble(), (int)r.GetProperty("width").GetDouble(), (int)r.GetProperty("height").GetDouble());
    }

    /// <summary>A screenshot a step wrote.</summary>
    public Picture Screenshot(string name) => new(ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(Dir, name)), ColorComponents.RedGreenBlue));
}

/// <summary>Pixels of a screenshot, origin top-left.</summary>
public sealed class Picture
{
    private readonly ImageResult _img;

    public Picture(ImageResult img) { _img = img; }

    public int Width => _img.Width;
    public int Height => _img.Height;

    public (int r, int g, int b) this[int x, int y]
    {
        get
        {
            int i = (y * _img.Width + x) * 3;
            return (_img.Data[i], _img.Data[i + 1], _img.Data[i + 2]);
        }
    }
}
