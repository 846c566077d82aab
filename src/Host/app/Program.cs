using Engine.Rendering;
using Engine.Templates;

namespace Host;

/// <summary>The game executable: options and settings, then the game, the script runner or the annotation writer.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The user data folder keeps this name so data stored by earlier versions is found.
        Engine.Core.UserData.ApplicationName = "ThreeKingdomsHost";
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
        HostSettings settings;
        try { settings = HostSettings.Load(options.SettingsPath ?? HostSettings.DefaultPath); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("host: " + e.Message);
            return 1;
        }
        HostApp.Apply(options, settings);
        if (options.LuaFile != null) return ScriptRunnerEntry.Run(options.LuaFile, options.LuaArgs);
        if (options.LuaAnnotationsPath != null) return ScriptRunnerEntry.WriteAnnotations(options.LuaAnnotationsPath);
        try
        {
            return new HostApp(options, settings).Run();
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
