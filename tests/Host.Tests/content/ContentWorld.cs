using System.Security.Cryptography;
using System.Text.Json.Nodes;
using ContentBuilder;
using DevServer;
using Engine.Content;
using Engine.Core;
using Engine.Prefs;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace Host.Tests.content;

/// <summary>A fresh world with loading screen and message box, user data and preferences in a temporary folder, sample-like content built and served by a dev server.</summary>
public sealed class ContentWorld : IAsyncDisposable
{
    public static readonly string[] Labels = { "LuaScripts", "UI", "Sprites", "Audio", "WorldMap" };
    public readonly string Root = Directory.CreateTempSubdirectory("content-host").FullName;
    public readonly EngineLoop Loop = new(new NullBackend()) { Throttle = false };
    public readonly string KeyPem;
    public DevServerApp Server;
    public AssetUpdateMessage Box;
    public Loading Loading;
    public readonly List<string> Errors = new();

    public string Source => Path.Combine(Root, "src");
    public string Served => Path.Combine(Root, "served");
    public string ContentUrl => Server.BaseUrl + ContentService.Prefix;

    public ContentWorld()
    {
        World.Reset();
        Time.Reset();
        HostState.Reset();
        LocalResources.Folder = Directory.CreateDirectory(Path.Combine(Root, "pkg")).FullName;
        File.WriteAllText(Path.Combine(LocalResources.Folder, "MajorChannelId"), "desktop");
        File.WriteAllText(Path.Combine(LocalResources.Folder, "MinorChannelId"), "dev");
        File.WriteAllText(Path.Combine(LocalResources.Folder, "ClientRevision"), "1.0.0");
        UserData.Root = Path.Combine(Root, "user");
        PlayerPrefs.FilePath = Path.Combine(Root, "user", "prefs.json");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        KeyPem = key.ExportPkcs8PrivateKeyPem();
        ContentSetup.PublicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        ContentSetup.RemoteLoadPath = () => ContentUrl;
        WriteBuiltInCatalog();
        EngineLog.LineWritten += OnLine;

        Write("LuaScripts/Main.lua", "function main() end");
        Write("LuaScripts/Common/Util.lua", "return {}");
        Write("UI/Panel_Login.template.json", "{ \"name\": \"Panel_Login\", \"rect\": { \"stretch\": true } }");
        Write("Sprites/icon.png", Png());
        Write("Audio/click.wav", "RIFF\0\0\0\0WAVEfmt ");
        Write("WorldMap/NationalWar.scene.json", "{ \"name\": \"NationalWar\", \"roots\": [ { \"name\": \"MapRoot\" } ] }");
        Write("WorldMap/City.scene.json", "{ \"name\": \"City\", \"roots\": [ { \"name\": \"CityRoot\" } ] }");
        Write("content.json", "{ \"folders\": { \"Sprites\": { \"type\": \"sprite\", \"labels\": [\"Sprites\"] } }, \"entries\": { \"WorldMap/NationalWar.scene.json\": { \"address\": \"NationalWar\" } } }");
        BuildScreens();
    }

    private void OnLine(LogLevel level, string text) { if (level == LogLevel.Error) lock (Errors) Errors.Add(text); }

    public void Write(string rel, string text) => Write(rel, System.Text.Encoding.UTF8.GetBytes(text));

    public void Write(string rel, byte[] bytes)
    {
        string p = Path.Combine(Source, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    /// <summary>A 2x2 PNG.</summary>
    public static byte[] Png() => Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAQAAAAECAYAAACp8Z5+AAAAEklEQVR42mP4z8DwHxkzkC4AADxAH+Ea86VIAAAAAElFTkSuQmCC");

    public BuildResult Build() => ContentBuild.Run(new BuildOptions { Source = Source, Output = Served, PrivateKeyPem = KeyPem });

    private void WriteBuiltInCatalog()
    {
        string dir = Path.Combine(LocalResources.Folder, ContentSetup.BuiltInCatalogFolder);
        Directory.CreateDirectory(dir);
        byte[] json = CatalogJson.Write(new CatalogData());
        File.WriteAllBytes(Path.Combine(dir, CatalogStore.CatalogFile), json);
        File.WriteAllText(Path.Combine(dir, CatalogStore.SignatureFile), CatalogSignature.Sign(json, KeyPem));
    }

    public async Task Start(string extraConfig = "")
    {
        Build();
        DevServerApp.LogRequests = false;
        Server = await DevServerApp.StartAsync(new DevServerOptions { HttpPort = 0, GamePort = 0, Root = Root, ContentPath = Served, ChannelsConfigPath = "none.json" });
        Configure(extraConfig);
        var texts = ConfigManager.Instance.localTextPool;
        foreach (var k in new[] { "loadingAssets", "checkingLocalAssets", "contentInitFailed", "contentCheckForCatalogUpdateFailed", "contentUpdateCatalogFailed", "contentGetDownloadSizeAsyncFailed", "contentPleaseRetry", "waitingformaintenance" })
            texts[k] = k == "loadingAssets" ? "loading {0}% {1}/{2} MB" : k;
    }

    /// <summary>Sets the channel configuration document (labels, content address, billboard, extra values).</summary>
    public void Configure(string extra = "")
    {
        string doc = "{ \"AssetsUpdateAddress\": \"" + ContentUrl + "\", \"DownloadList\": \"" + string.Join(";", Labels) + "\", " +
            "\"AssetsUpdateBillboard\": \"Download {0} MB?\", \"desktop_dev\": {}" + (extra.Length > 0 ? ", " + extra : "") + " }";
        ConfigManager.Instance.jsonData = JsonNode.Parse(doc);
    }

    private void BuildScreens()
    {
        var loadingGo = new GameObject("Loading", typeof(RectTransform));
        loadingGo.AddComponent<Canvas>();
        Loading = loadingGo.AddComponent<Loading>();
        Loading.slider = Child(loadingGo, "Slider").AddComponent<Slider>();
        Loading.text = Child(loadingGo, "Text").AddComponent<Text>();
        var boxGo = new GameObject("Box", typeof(RectTransform));
        boxGo.AddComponent<Canvas>().enabled = false;
        Box = boxGo.AddComponent<AssetUpdateMessage>();
        Box.textContainer = Child(boxGo, "Short");
        Box.text = Child(Box.textContainer, "Text").AddComponent<Text>();
        Box.text2Container = Child(boxGo, "Long");
        Box.text2 = Child(Box.text2Container, "Text").AddComponent<Text>();
        var routines = new GameObject("Routines");
        routines.AddComponent<RoutineRunner>();
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    public string BoxText => Box.textContainer.activeSelf ? Box.text.text : Box.text2.text;
    public string LoadingText => Loading.text.text;

    /// <summary>Runs frames, with a manager's per-frame update, until the condition holds (bounded by time, not by frames).</summary>
    public int RunUntil(Func<bool> done, AssetsUpdateManager m = null, int timeoutMs = 20000)
        => FrameWait.Until(done, () => { Loop.RunFrame(); m?.Update(); }, () => $"loading text '{LoadingText}'", Errors, timeoutMs, yieldNow: true);

    public async ValueTask DisposeAsync()
    {
        EngineLog.LineWritten -= OnLine;
        World.Reset();
        HostState.Reset();
        PlayerPrefs.FilePath = null;
        UserData.Root = null;
        if (Server != null) await Server.DisposeAsync();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
