using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.Scene;
using Engine.Templates;
using Engine.Ui;

namespace Host;

/// <summary>One run of the host: sets the engine up, loads the start scene, runs frames, tears down.</summary>
public sealed class HostApp
{
    private readonly HostOptions _o;

    public HostApp(HostOptions options) { _o = options; }

    public int Run()
    {
        var settings = HostSettings.Load(_o.SettingsPath ?? HostSettings.DefaultPath);
        UserData.Root = _o.UserDataDir ?? (string.IsNullOrEmpty(settings.UserData) ? null : settings.UserData);
        EngineLog.OpenFile(UserData.Folder("logs"));
        if (_o.PackageDir != null) LocalResources.Folder = _o.PackageDir;
        Main.ChannelsConfigDomainList = _o.ConfigUrls.Count > 0 ? _o.ConfigUrls.ToArray() : settings.ChannelsConfigDomainList;
        var ins = settings.SafeAreaInsets;
        Screen.simulatedInsets = (ins[0], ins[1], ins[2], ins[3]);
        if (_o.FixedStep.HasValue) Time.fixedStep = _o.FixedStep;
        ClientNet.NetLimits.Apply(settings.NetReceivedFrameBytes, settings.NetUnsentFrameBytes);

        // Reading and decoding the start scene overlaps the window's opening (the slowest step of start-up).
        HostComponents.RegisterAll();
        var prepared = _o.Gallery ? null : Task.Run(StartScene.Prepare);
        IRenderBackend backend = _o.Headless ? new NullBackend() : new RaylibBackend();
        try { backend.Open(settings.WindowWidth, settings.WindowHeight, settings.WindowTitle); }
        catch
        {
            prepared?.ContinueWith(t => t.Exception, TaskScheduler.Default);
            throw;
        }
        try
        {
            ContentStages.Install(settings.ContentSigningPublicKey, _o.PackageDir);
            Engine.Ui.UiClipboard.backend = backend;
            var loop = new EngineLoop(backend) { Renderer = new SceneRenderer(), Throttle = !_o.Headless };
            if (_o.Gallery) Engine.Ui.Gallery.GalleryScene.Build();
            else StartScene.Build(prepared.GetAwaiter().GetResult());
            if (_o.StartupTiming) ReportFirstFrame(loop);
            loop.Run(_o.Frames);
            // A closed window or the frame limit ends the application like Quit: quit handlers hear it.
            Application.Quit();
            Finish(backend);
        }
        finally
        {
            World.Reset();
            backend.Dispose();
            EngineLog.CloseFile();
        }
        return 0;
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
