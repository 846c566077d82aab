using System.Globalization;

namespace Host;

/// <summary>Command-line options of the host.</summary>
public sealed class HostOptions
{
    public bool Headless;
    public int Frames;
    public string ScreenshotPath;
    public readonly List<string> ConfigUrls = new();
    public string UserDataDir;
    public string DumpUiPath;
    public bool Gallery;
    public string SettingsPath;
    public string PackageDir;
    public string LuaFile;
    public string[] LuaArgs = Array.Empty<string>();
    public bool Help;
    public float? FixedStep;
    public bool StartupTiming;
    public string LuaAnnotationsPath;
    public string PlayFile;
    public string WatchFolder;
    public string WatchBuildCommand;
    public string CrashReportDsn;

    public const string Usage = """
        Usage: ./run [options] [-- host options]
          --headless              run without a window (null renderer)
          --frames N              exit after N frames (status 0 unless the host failed)
          --screenshot PATH       save the last frame as PNG (needs a window)
          --config-url URL        channel-configuration server base URL; repeatable; replaces the configured list
          --user-data DIR         folder for preferences, content cache and logs
          --dump-ui PATH          at exit, write the visible UI as JSON (texts, buttons, canvases)
          --gallery               show the UI component gallery instead of the game
          --settings FILE         host settings file (default: settings.json next to the host)
          --package DIR           folder of the local package resources
          --fixed-step SECONDS    advance every frame by exactly this time (reproducible runs)
          --startup-timing        print the time from process start to the first drawn frame
          --lua-annotations PATH  write a Lua language-server annotation file of the host classes, then exit
          --lua FILE [ARGS...]    run one Lua file with the host's modules and classes, then exit
          --play FILE             drive the game with the steps of FILE; exit 0 when all pass (see README)
          --watch [DIR]           rebuild when a file under DIR (./run: sample/content) changes, then check for new content (F5 forces it)
          --watch-build COMMAND   the content build --watch runs (through /bin/sh) before each check (./run: scripts/build-content.sh)
          --crash-dsn DSN         where crash reports go (replaces the "CrashReportDsn" setting)
          --help                  this text
        """;

    /// <summary>Parses the arguments; throws ArgumentException with a clear message on a bad one.</summary>
    public static HostOptions Parse(string[] args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"option {a} needs a value");
            switch (a)
            {
                case "--": break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Frames) || o.Frames < 0)
                        throw new ArgumentException("--frames needs a whole number of frames");
                    break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--config-url":
                    string url = Next();
                    o.ConfigUrls.Add(url.EndsWith('/') ? url : url + "/");
                    break;
                case "--user-data": o.UserDataDir = Next(); break;
                case "--dump-ui": o.DumpUiPath = Next(); break;
                case "--gallery": o.Gallery = true; break;
                case "--settings": o.SettingsPath = Next(); break;
                case "--package": o.PackageDir = Next(); break;
                case "--fixed-step":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out float step) || step <= 0)
                        throw new ArgumentException("--fixed-step needs a positive number of seconds");
                    o.FixedStep = step;
                    break;
                case "--lua":
                    o.LuaFile = Next();
                    o.LuaArgs = args[(i + 1)..];
                    return o;
                case "--startup-timing": o.StartupTiming = true; break;
                case "--lua-annotations": o.LuaAnnotationsPath = Next(); break;
                case "--play": o.PlayFile = Next(); break;
                case "--watch": o.WatchFolder = Next(); break;
                case "--watch-build": o.WatchBuildCommand = Next(); break;
                case "--crash-dsn": o.CrashReportDsn = Next(); break;
                case "-h" or "--help": o.Help = true; break;
                default: throw new ArgumentException($"unknown option '{a}' (see --help)");
            }
        }
        if (o.WatchBuildCommand != null && o.WatchFolder == null) throw new ArgumentException("--watch-build needs --watch DIR");
        return o;
    }
}
