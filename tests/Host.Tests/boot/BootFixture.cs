using System.Numerics;
using DevServer;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace Host.Tests.boot;

/// <summary>A fresh world with the boot's message box and loading screen, local resources in a temporary folder, and a dev server.</summary>
public sealed class BootWorld : IAsyncDisposable
{
    public readonly string Package = Directory.CreateTempSubdirectory("pkg").FullName;
    public readonly NullBackend Backend = new();
    public readonly EngineLoop Loop;
    public DevServerApp Server;
    public AssetUpdateMessage Box;
    public Loading Loading;
    public readonly List<string> Opened = new();

    public BootWorld(string language = "en", bool withLanguageTable = true)
    {
        World.Reset();
        Time.Reset();
        Time.fixedStep = 1f / 60;
        Input.Reset();
        Application.Reset();
        HostState.Reset();
        // Preferences and caches go to the test's own folder, never the user's.
        UserData.Root = Path.Combine(Package, "user");
        LocalResources.Folder = Package;
        WriteResource("ClientRevision", "1.0.0\n");
        WriteResource("DesignRevision", "7");
        WriteResource("PrintEnabled", "false");
        WriteResource("Language", language);
        WriteResource("MajorChannelId", "desktop");
        WriteResource("MinorChannelId", "dev");
        WriteResource("LocalTextPool.json", """{"readingRemoteConfig":"读取中","internetUnreachable":"无网络","readRemoteConfigFail2":"全部失败","readRemoteConfigFail":"失败","confirmButtonText":"确定","onlyBase":"基础"}""");
        if (withLanguageTable)
            WriteResource("LocalTextPool_en.json", """{"readingRemoteConfig":"Reading","internetUnreachable":"No network","readRemoteConfigFail2":"All failed","confirmButtonText":"OK"}""");
        Loop = new EngineLoop(Backend) { Throttle = false };
        BuildScreens();
    }

    public void WriteResource(string name, string text) => File.WriteAllText(Path.Combine(Package, name), text);

    public async Task<DevServerApp> StartServer(string document = null)
    {
        DevServerApp.LogRequests = false;
        Server = await DevServerApp.StartAsync(new DevServerOptions { HttpPort = 0, GamePort = 0, Root = Path.GetTempPath() });
        Server.Config.Document = document ?? ChannelDocument();
        return Server;
    }

    /// <summary>A base URL where nothing listens (connection refused at once).</summary>
    public static string DeadUrl()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    public static string ChannelDocument(string extraGlobal = "", string channelEntry = "\"desktop_dev\": {}") =>
        "{ \"IsClosed\": \"\", \"MainPackageRevision\": \"1.0.0\", \"MainPackageVersion\": \"2.0\", " +
        "\"MainPackageUpdateBillboard\": \"Install {0}\", \"MainPackageAddress\": \"https://store.example/app\"" +
        (extraGlobal.Length > 0 ? ", " + extraGlobal : "") + (channelEntry.Length > 0 ? ", " + channelEntry : "") + " }";

    private void BuildScreens()
    {
        var loadingGo = new GameObject("Loading", typeof(RectTransform));
        loadingGo.AddComponent<Canvas>();
        var sliderGo = new GameObject("Slider", typeof(RectTransform));
        sliderGo.transform.SetParent(loadingGo.transform, false);
        var textGo = new GameObject("Text", typeof(RectTransform));
        textGo.transform.SetParent(loadingGo.transform, false);
        Loading = loadingGo.AddComponent<Loading>();
        Loading.slider = sliderGo.AddComponent<Slider>();
        Loading.text = textGo.AddComponent<Text>();

        var boxGo = new GameObject("Box", typeof(RectTransform));
        var canvas = boxGo.AddComponent<Canvas>();
        canvas.enabled = false;
        Box = boxGo.AddComponent<AssetUpdateMessage>();
        Box.textContainer = Child(boxGo, "Short");
        Box.text = Child(Box.textContainer, "Text").AddComponent<Text>();
        Box.text2Container = Child(boxGo, "Long");
        Box.text2 = Child(Box.text2Container, "Text").AddComponent<Text>();
        Box.confirmButton = Child(boxGo, "Confirm").AddComponent<Button>();
        Box.confirmButtonText = Child(Box.confirmButton.gameObject, "Label").AddComponent<Text>();
        Box.closeButton = Child(boxGo, "Close").AddComponent<Button>();
        Box.clearButton = Child(boxGo, "Clear").AddComponent<Button>();
        // Awake ran on AddComponent before the buttons were assigned: wire them as the scene build would.
        Box.WireButtons();
        Application.urlOpener = "true";
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    public Main CreateMain()
    {
        var go = new GameObject("Main");
        return go.AddComponent<Main>();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame();
    }

    /// <summary>Presses and releases a key over two frames.</summary>
    public void PressKey(KeyCode key)
    {
        var held = new bool[(int)KeyCode.Count];
        held[(int)key] = true;
        Backend.NextInput = new InputFrame { KeysHeld = held };
        Loop.RunFrame();
        Backend.NextInput = default;
        Loop.RunFrame();
    }

    public string BoxText => Box.textContainer.activeSelf ? Box.text.text : Box.text2.text;

    public async ValueTask DisposeAsync()
    {
        World.Reset();
        HostState.Reset();
        UserData.Root = null;
        if (Server != null) await Server.DisposeAsync();
        try { Directory.Delete(Package, true); } catch (IOException) { }
    }
}
