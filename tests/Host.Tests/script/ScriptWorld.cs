using System.Security.Cryptography;
using ContentBuilder;
using Engine.Content;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace Host.Tests.script;

/// <summary>
/// A fresh world for the script host: loading screen, message box and routine runner; local resources, user data and
/// a signed content build in a temporary folder, its bundles already in the cache (as after a finished update).
/// </summary>
public sealed class ScriptWorld : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("script-host").FullName;
    public readonly NullBackend Backend = new();
    public readonly EngineLoop Loop;
    public readonly Dictionary<string, string> Scripts = new(StringComparer.Ordinal);
    public readonly List<string> Errors = new();
    public readonly List<string> Lines = new();
    public AssetUpdateMessage Box;
    public Loading Loading;
    public RoutineRunner Runner;
    private readonly string _keyPem;

    public string Package => Path.Combine(Root, "pkg");
    public string Source => Path.Combine(Root, "src");

    public ScriptWorld()
    {
        World.Reset();
        Time.Reset();
        Time.fixedStep = 1f / 60;
        Input.Reset();
        Application.Reset();
        HostState.Reset();
        Directory.CreateDirectory(Package);
        LocalResources.Folder = Package;
        WriteResource("ClientRevision", "1.0.0\n");
        WriteResource("DesignRevision", "7");
        WriteResource("PrintEnabled", "true");
        WriteResource("Language", "en");
        WriteResource("MajorChannelId", "desktop");
        WriteResource("MinorChannelId", "dev");
        WriteResource("LocalTextPool.json", """{"initializingLua":"初始化","confirmButtonText":"确定","scriptsFailed":"脚本失败：{0}"}""");
        WriteResource("LocalTextPool_en.json", """{"initializingLua":"Initialising","confirmButtonText":"OK","scriptsFailed":"Scripts failed: {0}"}""");
        ConfigManager.Instance.Init();
        UserData.Root = Path.Combine(Root, "user");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        _keyPem = key.ExportPkcs8PrivateKeyPem();
        ContentSetup.PublicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        ScriptRegistration.FillBootStages();
        ScriptState.RegisterClasses = HostLuaClasses.Register;
        EngineLog.LineWritten += OnLine;
        Loop = new EngineLoop(Backend) { Throttle = false };
        BuildScreens();
    }

    private void OnLine(LogLevel level, string text)
    {
        lock (Lines) Lines.Add(text);
        if (level == LogLevel.Error) lock (Errors) Errors.Add(text);
    }

    public void WriteResource(string name, string text) => File.WriteAllText(Path.Combine(Package, name), text);

    /// <summary>Builds the scripts (address → text; every address under "LuaScripts/") as the content, its bundles put in the cache, and starts the content system.</summary>
    public void BuildContent(IEnumerable<KeyValuePair<string, byte[]>> extraFiles = null)
    {
        if (Directory.Exists(Source)) Directory.Delete(Source, true);
        Directory.CreateDirectory(Source);
        foreach (var (address, text) in Scripts) WriteSource(address + ".lua", System.Text.Encoding.UTF8.GetBytes(text));
        if (extraFiles != null) foreach (var (rel, bytes) in extraFiles) WriteSource(rel, bytes);
        string output = Path.Combine(Package, ContentSetup.BuiltInCatalogFolder);
        if (Directory.Exists(output)) Directory.Delete(output, true);
        var result = ContentBuild.Run(new BuildOptions { Source = Source, Output = output, PrivateKeyPem = _keyPem });
        ContentSetup.Reset();
        var content = ContentSetup.System;
        foreach (var b in result.Catalog.Bundles)
        {
            string target = content.Cache.PathOf(b.Name, b.Sha256.ToLowerInvariant());
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(output, b.Name + ".bundle"), target, true);
        }
        bool done = false;
        content.InitializeAsync().Completed += op => done = op.Status == AsyncOperationStatus.Succeeded ? true : throw op.OperationException;
        RunUntil(() => done);
    }

    private void WriteSource(string rel, byte[] bytes)
    {
        string p = Path.Combine(Source, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    private void BuildScreens()
    {
        var loadingGo = new GameObject("Loading", typeof(RectTransform));
        loadingGo.AddComponent<Canvas>();
        Loading = loadingGo.AddComponent<Loading>();
        Loading.slider = Child(loadingGo, "Slider").AddComponent<Slider>();
        Loading.text = Child(loadingGo, "Text").AddComponent<Text>();
        Loading.Hide();
        var boxGo = new GameObject("Box", typeof(RectTransform));
        boxGo.AddComponent<Canvas>().enabled = false;
        Box = boxGo.AddComponent<AssetUpdateMessage>();
        Box.textContainer = Child(boxGo, "Short");
        Box.text = Child(Box.textContainer, "Text").AddComponent<Text>();
        Box.text2Container = Child(boxGo, "Long");
        Box.text2 = Child(Box.text2Container, "Text").AddComponent<Text>();
        Runner = new GameObject("Routines").AddComponent<RoutineRunner>();
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    public string BoxText => Box.textContainer.activeSelf ? Box.text.text : Box.text2.text;

    /// <summary>A script host, built and initialised: complete is counted in Completions.</summary>
    public LuaManager StartHost()
    {
        var m = new LuaManager();
        m.Init(() => Completions++);
        return m;
    }

    /// <summary>Times an init-complete callback ran.</summary>
    public int Completions;

    /// <summary>Starts a host and runs frames until its scripts are loaded (or the message box shows a failure).</summary>
    public LuaManager LoadHost()
    {
        int before = Completions;
        var m = StartHost();
        RunUntil(() => Completions > before || Box.IsShown);
        return m;
    }

    public DevServer.DevServerApp Server;

    /// <summary>Boots a Main against a local channel configuration; the content update completes at once, the script host is the real one.</summary>
    public async Task<Main> BootMain()
    {
        DevServer.DevServerApp.LogRequests = false;
        Server = await DevServer.DevServerApp.StartAsync(new DevServer.DevServerOptions { HttpPort = 0, GamePort = 0, Root = Path.GetTempPath() });
        Server.Config.Document = Host.Tests.boot.BootWorld.ChannelDocument();
        Main.ChannelsConfigDomainList = new[] { Server.BaseUrl };
        BootStages.CreateAssetsUpdate = () => new CompletedUpdate();
        ScriptRegistration.FillBootStages();
        return new GameObject("Main").AddComponent<Main>();
    }

    /// <summary>A content update with nothing to do: complete at once, in-game checks find something when told to.</summary>
    public sealed class CompletedUpdate : IAssetsUpdate
    {
        public static bool Downloaded;
        public void Start(Action completeCallback) => completeCallback();
        public void CheckAssetsUpdateWhenGameIsPlaying(Action<bool> completeCallback2, Action<bool> prepareDownloadCallback)
        {
            prepareDownloadCallback?.Invoke(Downloaded);
            completeCallback2(Downloaded);
        }
        public void Update() { }
        public void Destroy() { }
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame();
    }

    /// <summary>Runs frames until the condition holds (bounded by time, not by frames).</summary>
    public int RunUntil(Func<bool> done, int timeoutMs = 20000)
        => FrameWait.Until(done, Loop.RunFrame, () => $"box '{BoxText}'", Errors, timeoutMs);

    public bool Logged(string part)
    {
        lock (Lines) return Lines.Any(l => l.Contains(part, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // The runner may end a test on another thread than the one that ran it.
        EngineThread.Claim();
        LuaManager.Instance?.LuaEnv?.Adopt();
        LuaManager.Instance?.Destroy();
        Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        EngineLog.LineWritten -= OnLine;
        World.Reset();
        HostState.Reset();
        ContentSetup.Reset();
        UserData.Root = null;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
