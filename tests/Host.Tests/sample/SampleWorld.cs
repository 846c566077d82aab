using System.Text.Json.Nodes;
using ClientNet;
using DevServer.GameServer;
using Engine.Scene;
using Engine.Ui;
using Host.Tests.ui;

namespace Host.Tests.sample;

/// <summary>
/// The sample game's own content (sample/content) in a UI world with a real script host and a real game server on a
/// free loopback port; panels are driven through the event system as a player would.
/// </summary>
public sealed class SampleWorld : IAsyncDisposable
{
    public readonly UiWorld U = new();
    public GameServer Server;

    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Game.sln not found above " + AppContext.BaseDirectory);
    }

    public static string ContentSource => Path.Combine(RepoRoot(), "sample", "content");

    public SampleWorld()
    {
        U.W.Scripts.Clear();
        foreach (var file in Directory.GetFiles(ContentSource, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(ContentSource, file).Replace('\\', '/');
            if (rel == "README.md") continue;
            U.Files[rel] = File.ReadAllBytes(file);
        }
    }

    /// <summary>Starts the game server, points the configuration at it, builds the content and runs "main"; returns when the login panel shows.</summary>
    public async Task Start()
    {
        Server = new GameServer(0);
        await Server.StartAsync();
        ConfigManager.Instance.jsonData = JsonNode.Parse(
            "{ \"GameServerHost\": \"127.0.0.1\", \"GameServerPort\": \"" + Server.Port + "\", \"desktop_dev\": {} }");
        ProtocolReceiverHost.Lookup = () => LuaProtocolReceiver.Bind(LuaManager.Instance?.LuaEnv);
        U.Start();
        new GameObject("ScriptHostDriver").AddComponent<ScriptHostDriver>();
        WaitOpen("UI/Panel_Login");
    }

    public UIManager UI => UIManager.Instance;

    public void WaitOpen(string page) => U.RunUntil(() => UI.IsHaveLayerName(page));

    public void WaitClosed(string page) => U.RunUntil(() => !UI.IsHaveLayerName(page));

    /// <summary>The object at a path under the page's panel ("Box/btn_login").</summary>
    public GameObject At(string page, string path)
    {
        var panel = UI.Dic_WindowMgr[page];
        var t = panel.transform.Find(path) ?? throw new InvalidOperationException($"{page} has no {path}");
        return t.gameObject;
    }

    public string TextAt(string page, string path) => At(page, path).GetComponent<Text>().text;

    public void WaitText(string page, string path, Func<string, bool> ok) =>
        U.RunUntil(() => UI.IsHaveLayerName(page) && ok(TextAt(page, path)));

    public void Type(string page, string path, string text) => At(page, path).GetComponent<InputField>().text = text;

    public void Click(string page, string path) => U.Click(At(page, path));

    /// <summary>Types the account name, presses the login button and waits for the city.</summary>
    public void LogIn(string account)
    {
        Type("UI/Panel_Login", "Box/AccountInput", account);
        Click("UI/Panel_Login", "Box/btn_login");
        WaitOpen("UI/Panel_MainCity");
    }

    public async ValueTask DisposeAsync()
    {
        ProtocolReceiverHost.Lookup = null;
        U.Dispose();
        if (Server != null) await Server.DisposeAsync();
    }
}

/// <summary>Drives the script host every frame, as Main does in the game ("onUpdate", the scripts' own socket update).</summary>
public sealed class ScriptHostDriver : Component
{
    protected override void Update() => LuaManager.Instance?.Update();
}
