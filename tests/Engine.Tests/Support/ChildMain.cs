using Engine.Prefs;

namespace Engine.Tests.Support;

/// <summary>Entry point when a test starts this assembly as a child process ("dotnet Engine.Tests.dll role args").</summary>
public static class ChildMain
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "prefs-writer") return PrefsWriter(args[1]);
        if (args.Length == 1 && args[0] == "audio-open") return Audio.AudioChild.OpenAndName();
        if (args.Length == 2 && args[0] == "audio-device") return Audio.AudioChild.PlayOnDevice(args[1]);
        Console.Error.WriteLine("usage: Engine.Tests.dll prefs-writer FILE | audio-open | audio-device FIXTURES");
        return 2;
    }

    /// <summary>Saves ever-growing preferences in a loop until killed; says "saved" after the first save.</summary>
    private static int PrefsWriter(string file)
    {
        PlayerPrefs.FilePath = file;
        string filler = new('x', 4096);
        for (int i = 1; ; i++)
        {
            PlayerPrefs.SetInt("counter", i);
            PlayerPrefs.SetString("filler" + (i % 50), filler);
            PlayerPrefs.SetString("check", "value-" + i);
            PlayerPrefs.Save();
            if (i == 1) { Console.Out.WriteLine("saved"); Console.Out.Flush(); }
        }
    }
}
