using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.Scene;
using Engine.Ui;

namespace Host;

/// <summary>One run of the host: applies the settings, plugs the subsystems in, loads the start scene, runs frames, tears down.</summary>
public sealed class HostApp
{
    private readonly HostOptions _o;
    private readonly HostSettings _settings;

    public HostApp(HostOptions options, HostSettings settings)
    {
        _o = options;
        _settings = settings;
    }

    /// <summary>Runs until the window closes, the frame limit is reached or the game quits (after <see cref="Apply"/>); 0 unless start-up or a --play step failed.</summary>
    public int Run()
    {
        var settings = _settings;
        var devTools = PlayRegistration.Prepare(_o.PlayFile, _o.WatchFolder, _o.WatchBuildCommand);
        EngineLog.OpenFile(UserData.Folder("logs"));
        if (_o.FixedStep.HasValue) Time.fixedStep = _o.FixedStep;

        // Reading and decoding the start scene overlaps the window's opening (the slowest step of start-up).
        HostComponents.RegisterAll();
        var prepared = _o.Gallery ? null : Task.Run(StartScene.Prepare);
        IRenderBackend backend = _o.Headless ? new NullBackend() : new RaylibBackend();
        int status = 0;
        try { backend.Open(settings.WindowWidth, settings.WindowHeight, settings.WindowTitle); }
        catch
        {
            prepared?.ContinueWith(t => t.Exception, TaskScheduler.Default);
            throw;
        }
        try
        {
            HostRegistrations.FillBootStages();
            MediaRegistration.OpenDevices(backend.IsHeadless);
            ScriptWatchdog.PollCloseRequest = backend.PollCloseRequest;
            Engine.Ui.UiClipboard.backend = backend;
            var loop = new EngineLoop(backend) { Renderer = new SceneRenderer(), Throttle = !_o.Headless };
            if (_o.Gallery) Gallery.GalleryScene.Build();
            else StartScene.Build(prepared.GetAwaiter().GetResult());
            devTools.Attach(loop);
            if (_o.StartupTiming) ReportFirstFrame(loop);
            loop.Run(_o.Frames);
            status = devTools.Finish();
            // A closed window or the frame limit ends the application like Quit: quit handlers hear it.
            Application.Quit();
            Finish(backend);
        }
        finally
        {
            World.Reset();
            MediaRegistration.CloseDevices();
            backend.Dispose();
            EngineLog.CloseFile();
        }
        return status;
    }

    /// <summary>Hands the settings, with the command line over them, to the subsystems that read them.</summary>
    public static void Apply(HostOptions o, HostSettings settings)
    {
        UserData.Root = o.UserDataDir ?? (string.IsNullOrEmpty(settings.UserData) ? null : settings.UserData);
        if (o.PackageDir != null) LocalResources.Folder = o.PackageDir;
        if (o.ConfigUrls.Count > 0) Main.ChannelsConfigDomainList = o.ConfigUrls.ToArray();
        else if (settings.ChannelsConfigDomainList != null) Main.ChannelsConfigDomainList = settings.ChannelsConfigDomainList;
        ContentSetup.PublicKey = settings.ContentSigningPublicKey;
        Channel.ChannelSettings.AccountServiceUrl = settings.AccountServiceUrl;
        HostLuaClasses.MemoryLimitBytes = settings.LuaMemoryLimitBytes;
        Lua.Binding.LuaState.DefaultMemoryLimit = settings.LuaMemoryLimitBytes;
        ClientNet.NetLimits.Apply(settings.NetReceivedFrameBytes, settings.NetUnsentFrameBytes);
        var ins = settings.SafeAreaInsets;
        Screen.simulatedInsets = (ins[0], ins[1], ins[2], ins[3]);
        CrashReportAPI.Dsn = o.CrashReportDsn ?? settings.CrashReportDsn;
        AndroidPlugin.configuredApiLevel = settings.AndroidApiLevel;
    }

    // Process start to the first presented frame, for the start-up benchmark.
    private static void ReportFirstFrame(EngineLoop loop)
    {
        bool done = false;
        loop.AfterDraw += () =>
        {
            if (done) return;
            done = true;
            var started = System.Diagnostics.Process.GetCurrentProcess().StartTime;
            Console.WriteLine($"startup: first frame after {(DateTime.Now - started).TotalMilliseconds:F0} ms");
        };
    }

    private void Finish(IRenderBackend backend)
    {
        if (_o.DumpUiPath != null) UiDump.Write(_o.DumpUiPath);
        if (_o.ScreenshotPath != null && !backend.SaveScreenshot(_o.ScreenshotPath))
            EngineLog.Error("HOST: no frame to save as a screenshot (headless runs draw nothing)");
    }
}
