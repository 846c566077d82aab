using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Engine.Ui.EventSystems;
using Host.Tests.script;
using Lua.Binding;

namespace Host.Tests.ui;

/// <summary>
/// The script world plus what panels need: "UIRoot", "UICamera", an event system, the UI hooks of the boot, the
/// component registry, and an entry script whose fetched functions write what they hear into the Lua table "journal".
/// Panels are real templates and scripts built into the content.
/// </summary>
public sealed class UiWorld : IDisposable
{
    public readonly ScriptWorld W = new();
    public readonly Dictionary<string, string> Templates = new(StringComparer.Ordinal);
    public readonly Dictionary<string, byte[]> Files = new(StringComparer.Ordinal);

    /// <summary>Per-file settings of content.json (source path → JSON object text); the "Sprites" folder holds sprites.</summary>
    public readonly Dictionary<string, string> Entries = new(StringComparer.Ordinal);
    public Transform UIRoot;
    public Camera UICamera;
    public LuaManager Host;

    /// <summary>The entry script: every fetched function the UI calls appends a line to "journal".</summary>
    public const string MainScript = """
        journal = {}
        function note(s) journal[#journal + 1] = s end
        function main() end
        function onDestroy() end
        function UIOpened(name) note('opened ' .. name) end
        function UIClosed(name) note('closed ' .. name) end
        function UIButtonClicked(obj, var, sound) note('clicked ' .. obj .. ' ' .. var .. ' ' .. sound) end
        function Camera3DRenderOn() note('3d on') end
        function Camera3DRenderOff() note('3d off') end
        function GarbageCollectLua() note('gc') end
        pool = { title = '标题', hello = 'Hello' }
        function GetStringTextPool(id) return pool[id] end
        function IsInGameScene() return true end
        function GetGuestKey() return 'guest-secret' end
        function GetLoginToken() return 'token-secret' end
        function GetPlayerUid() return 'uid-7' end
        function ShowExceptionPopupWindow() note('popup') end
        """;

    public UiWorld()
    {
        HostComponents.RegisterAll();
        // Plain messages are part of what the widgets write; an earlier test may have narrowed the log.
        EngineLog.Filter = LogLevel.Message;
        W.Scripts["LuaScripts/Main"] = MainScript;
    }

    public EngineLoop Loop => W.Loop;

    /// <summary>Adds a panel: its template (root named after the page) and, when given, its script under "LuaScripts/UI/" + name.</summary>
    public void Panel(string name, string template, string script = null)
    {
        Templates["UI/" + name] = template;
        if (script != null) W.Scripts["LuaScripts/UI/" + name] = script;
    }

    /// <summary>Adds the loading mask panel under its page name "Panel_common".</summary>
    public void CommonPanel(int order = 500)
    {
        Panel(UIManager.COMMON_PANEL, Panels.Panel(UIManager.COMMON_PANEL, order: order));
        Entries["UI/" + UIManager.COMMON_PANEL + ".template.json"] = "{ \"address\": \"" + UIManager.COMMON_PANEL + "\" }";
    }

    /// <summary>Builds the content, the UI roots and starts the script host ("main" has run).</summary>
    public LuaManager Start(string main = null)
    {
        if (main != null) W.Scripts["LuaScripts/Main"] = main;
        var extra = Templates.Select(t => new KeyValuePair<string, byte[]>(t.Key + ".template.json", System.Text.Encoding.UTF8.GetBytes(t.Value)))
            .Concat(Files).ToList();
        string entries = string.Join(", ", Entries.Select(e => "\"" + e.Key + "\": " + e.Value));
        // Content that brings its own content.json (the sample game) keeps it.
        if (!Files.ContainsKey("content.json"))
            extra.Add(new("content.json", System.Text.Encoding.UTF8.GetBytes(
                "{ \"folders\": { \"Sprites\": { \"type\": \"sprite\", \"labels\": [\"Sprites\"] } }, \"entries\": { " + entries + " } }")));
        W.BuildContent(extra);
        BuildRoots();
        UIRegistration.FillBootStages();
        Host = W.LoadHost();
        Host.Start();
        return Host;
    }

    private void BuildRoots()
    {
        var cam = new GameObject("UICamera");
        UICamera = cam.AddComponent<Camera>();
        UICamera.cullingMask = 1 << 5;
        var root = new GameObject("UIRoot", typeof(RectTransform));
        UIRoot = root.transform;
        new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public UIManager UI => UIManager.Instance;

    /// <summary>Lines the scripts wrote into "journal", then the journal is emptied.</summary>
    public string[] Journal()
    {
        var r = Host.LuaEnv.DoString("local r = table.concat(journal, '\\n') journal = {} return r");
        string s = r.Length > 0 ? r[0] as string : "";
        return string.IsNullOrEmpty(s) ? Array.Empty<string>() : s.Split('\n');
    }

    /// <summary>The journal without the full-screen check's "3d on"/"3d off" lines (every view event runs that check).</summary>
    public string[] Events() => Journal().Where(l => !l.StartsWith("3d ", StringComparison.Ordinal)).ToArray();

    public object Lua(string code) => Host.LuaEnv.DoString(code) is { Length: > 0 } r ? r[0] : null;

    public void Frames(int n = 1) => W.Frames(n);

    public int RunUntil(Func<bool> done) => W.RunUntil(done);

    /// <summary>Opens a page and runs frames until it is loaded.</summary>
    public GameObject Open(string page, int classID = 1, bool isDisplay = true)
    {
        Assert(UI.openWindow(page, classID, isDisplay), "openWindow(" + page + ") refused");
        RunUntil(() => UI.IsHaveLayerName(page));
        return UI.Dic_WindowMgr[page];
    }

    private static void Assert(bool ok, string what)
    {
        if (!ok) throw new InvalidOperationException(what);
    }

    // ----- input through the real event system -----

    private Vector2 _mouse = new(-1000, -1000);
    private bool _down;

    private void Feed() => W.Backend.NextInput = new InputFrame { MousePosition = _mouse, MouseButtons = new[] { _down, false, false } };

    /// <summary>Centre of an object's rectangle as a mouse position (top-left origin, y down).</summary>
    public Vector2 ScreenPointOf(GameObject go)
    {
        var rt = (RectTransform)go.transform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var canvas = go.GetComponentInParent<Canvas>();
        var centre = (corners[0] + corners[2]) / 2;
        var screen = canvas != null ? canvas.rootCanvas.WorldToScreenPoint(centre) : new Vector2(centre.X, centre.Y);
        return new Vector2(screen.X, Screen.height - screen.Y);
    }

    /// <summary>Moves the pointer over the object and presses (one frame).</summary>
    public void Press(GameObject go)
    {
        _mouse = ScreenPointOf(go);
        Feed();
        Frames();
        _down = true;
        Feed();
        Frames();
    }

    /// <summary>Releases the pointer where it is (one frame).</summary>
    public void Release()
    {
        _down = false;
        Feed();
        Frames();
    }

    /// <summary>Moves the pointer (pressed or not) by a screen offset over a number of frames.</summary>
    public void Drag(Vector2 by, int frames)
    {
        var step = by / frames;
        for (int i = 0; i < frames; i++)
        {
            _mouse += step;
            Feed();
            Frames();
        }
    }

    /// <summary>A press and release on the object.</summary>
    public void Click(GameObject go)
    {
        Press(go);
        Release();
    }

    public bool Logged(string part) => W.Logged(part);

    public void Dispose() => W.Dispose();
}

/// <summary>Test shorthands over placements.</summary>
public static class TransformExtensions
{
    /// <summary>The children in order.</summary>
    public static Transform[] Kids(this Transform t) => Enumerable.Range(0, t.childCount).Select(t.GetChild).ToArray();
}
