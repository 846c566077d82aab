using System.Security.Cryptography;
using System.Text;
using ContentBuilder;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.EventSystems;
using Host;

namespace Panel.Bench;

/// <summary>Calls the script host's per-frame step as the boot's Main does (the 0.1 s binding tick collects Lua garbage).</summary>
public sealed class HostTicker : Component
{
    protected override void Update() => LuaManager.Instance?.Update();
}

/// <summary>
/// A world with UIRoot, UICamera and an event system, a running script host, and a built content (in the cache)
/// holding a 200-widget panel with its script, the same tree without a view, and a small panel with per-frame functions.
/// </summary>
public sealed class PanelWorld : IDisposable
{
    public const int Widgets = 200;
    public const string Panel = "UI/Panel200", Plain = "UI/Plain200", Ticking = "UI/Ticking";

    public readonly string Root = Directory.CreateTempSubdirectory("panel-bench").FullName;
    public readonly EngineLoop Loop = new(new NullBackend()) { Throttle = false };
    public LuaManager Host;

    /// <summary>eventSystem = false leaves the event system out (its pointer pass is not the panels' cost).</summary>
    public PanelWorld(bool eventSystem = true)
    {
        World.Reset();
        HostState.Reset();
        Time.Reset();
        Time.fixedStep = 1f / 60;
        HostComponents.RegisterAll();
        EngineLog.ConsoleEnabled = false;
        BuildContent();
        new GameObject("UICamera").AddComponent<Camera>();
        new GameObject("UIRoot", typeof(RectTransform));
        if (eventSystem) new GameObject("EventSystem").AddComponent<EventSystem>();
        UIRegistration.FillBootStages();
        Host = new LuaManager();
        bool loaded = false;
        Host.Init(() => loaded = true);
        RunUntil(() => loaded);
        Host.Start();
        new GameObject("Main").AddComponent<HostTicker>();
    }

    private void BuildContent()
    {
        using var k = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string keyPem = k.ExportPkcs8PrivateKeyPem();
        string publicKey = Convert.ToBase64String(k.ExportSubjectPublicKeyInfo());
        string src = Path.Combine(Root, "src"), pkg = Path.Combine(Root, "pkg");
        Write(src, "LuaScripts/Main.lua", "function main() end\nfunction onDestroy() end\nfunction GarbageCollectLua() end");
        Write(src, "LuaScripts/UI/Panel200.lua", """
            local clicks = 0
            function awake() clicks = 0 end
            function start() _G.started = (_G.started or 0) + 1 end
            function onclick_b0() clicks = clicks + 1 end
            """);
        Write(src, "LuaScripts/UI/Ticking.lua", "local n = 0\nfunction update() n = n + 1 end\nfunction lateUpdate() n = n - 1 end");
        Write(src, Panel + ".template.json", Template("Panel200", view: true));
        Write(src, Plain + ".template.json", Template("Plain200", view: false));
        Write(src, Ticking + ".template.json", """
            { "name": "Ticking", "layer": "UI", "rect": { "stretch": true },
              "components": [ { "type": "UIView", "luaName": "LuaScripts/UI/Ticking" } ] }
            """);
        string builtIn = Path.Combine(pkg, ContentSetup.BuiltInCatalogFolder);
        var result = ContentBuild.Run(new BuildOptions { Source = src, Output = builtIn, PrivateKeyPem = keyPem });
        LocalResources.Folder = pkg;
        ContentSetup.PublicKey = publicKey;
        UserData.Root = Path.Combine(Root, "user");
        ContentSetup.Reset();
        var system = ContentSetup.System;
        foreach (var b in result.Catalog.Bundles)
        {
            string target = system.Cache.PathOf(b.Name, b.Sha256.ToLowerInvariant());
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(builtIn, b.Name + ".bundle"), target, true);
        }
        var h = system.InitializeAsync();
        RunUntil(() => h.IsDone);
    }

    // A panel of 200 buttons, each an image, a button and a widget listed in the view.
    private static string Template(string name, bool view)
    {
        var children = new StringBuilder();
        var widgets = new StringBuilder();
        for (int i = 0; i < Widgets; i++)
        {
            if (i > 0) { children.Append(','); widgets.Append(','); }
            children.Append($$"""
                { "name": "B{{i}}", "rect": { "size": [40, 20], "pos": [{{i % 20 * 50 - 500}}, {{i / 20 * 30 - 150}}] },
                  "components": [ { "type": "Image" }, { "type": "Button" }, { "type": "UIButton", "variableName": "b{{i}}" } ] }
                """);
            widgets.Append($$"""{ "ref": "B{{i}}" }""");
        }
        string viewComponent = view ? $$""", { "type": "UIView", "luaName": "LuaScripts/UI/Panel200", "widgets": [ {{widgets}} ] }""" : "";
        return $$"""
            { "name": "{{name}}", "layer": "UI", "rect": { "stretch": true },
              "components": [ { "type": "Canvas" }, { "type": "GraphicRaycaster" }{{viewComponent}} ],
              "children": [ {{children}} ] }
            """;
    }

    private static void Write(string root, string rel, string text)
    {
        string p = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    /// <summary>Keeps one load of each template, so opening and instantiating reuse the parsed tree (warm).</summary>
    public void HoldTemplates(params string[] addresses)
    {
        foreach (var a in addresses)
        {
            var h = ContentSystem.Current.LoadAssetAsync<TemplateAsset>(a);
            RunUntil(() => h.IsDone);
        }
    }

    /// <summary>Runs frames until done (bounded by time).</summary>
    public void RunUntil(Func<bool> done, int timeoutMs = 60_000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("benchmark step did not finish");
            Loop.RunFrame();
        }
    }

    public void Dispose()
    {
        Host?.Destroy();
        World.Reset();
        HostState.Reset();
        ContentSetup.Reset();
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
