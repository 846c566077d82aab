using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Templates;
using Engine.Ui;

namespace Host;

/// <summary>The game executable: options, settings, window, start scene, frame loop.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The user data folder keeps this name so data stored by earlier versions is found.
        UserData.ApplicationName = "ThreeKingdomsHost";
        HostOptions options;
        try { options = HostOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("host: " + e.Message);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        if (options.LuaFile != null) return ScriptRunnerEntry.Run(options.LuaFile, options.LuaArgs);
        if (options.LuaAnnotationsPath != null) return ScriptRunnerEntry.WriteAnnotations(options.LuaAnnotationsPath);
        try
        {
            return new HostApp(options).Run();
        }
        catch (BackendUnavailableException e)
        {
            Console.Error.WriteLine("host: " + e.Message);
            return 3;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or TemplateException)
        {
            Console.Error.WriteLine("host: " + e.Message);
            return 1;
        }
    }
}
