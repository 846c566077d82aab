using Engine.Core;
using Engine.Scene;
using Host.Web;

namespace Host;

/// <summary>The in-app web page: one page at a time in the system browser over the game window, talking back through messages; and a blocking form POST.</summary>
public sealed partial class WebPageUtil : Singleton<WebPageUtil>
{
    /// <summary>The object carrying the open page; absent while none is open.</summary>
    [Lua.Binding.LuaHide]
    public GameObject webViewGo;

    /// <summary>The script host's phone-binding function, when it has one (the application wires it).</summary>
    [Lua.Binding.LuaHide]
    public static Func<Action<string>> PhoneBinding = () => null;

    /// <summary>The script host's real-name function, when it has one (the application wires it).</summary>
    [Lua.Binding.LuaHide]
    public static Func<Action<string>> RealName = () => null;

    static WebPageUtil() => HostState.Join(typeof(WebPageUtil));

    /// <summary>Opens url full screen over the game; does nothing while a page is open or when no browser is installed.</summary>
    public void Show(string url)
    {
        if (webViewGo != null) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Error("[WebPageUtil] Show] not an http(s) address: " + url);
            return;
        }
        if (!BrowserPage.Available)
        {
            Log.Error("[WebPageUtil] Show] no browser at " + BrowserPage.ExecutablePath + "; the page cannot open (install Debian's chromium)");
            return;
        }
        webViewGo = new GameObject("WebView");
        webViewGo.AddComponent<DonotDestroy>();
        var view = webViewGo.AddComponent<WebViewPage>();
        view.owner = this;
        view.page.Start(url, 0, 0, Screen.width, Screen.height);
    }

    /// <summary>Closes the page and forgets it.</summary>
    public void DestroyWebViewGo()
    {
        var go = webViewGo;
        webViewGo = null;
        if (go != null) EngineObject.Destroy(go);
    }

    /// <summary>The page asked to close (or went away): close it and allow it.</summary>
    public bool OnShouldCloseHandler()
    {
        DestroyWebViewGo();
        return true;
    }

    /// <summary>A message from the page, on the main thread.</summary>
    public void OnMessageReceivedHandler(PageMessage message)
    {
        switch (message.Path)
        {
            case "game-over":
                DestroyWebViewGo();
                break;
            case "user-phone" when message.Args.TryGetValue("phone", out var phone):
                Call(PhoneBinding(), phone, "SaveBindingPhoneNumber");
                break;
            case "user-name" when message.Args.TryGetValue("name", out var name):
                Call(RealName(), name, "SaveRealNameAuthed");
                break;
        }
    }

    private static void Call(Action<string> fn, string text, string what)
    {
        if (fn == null) return;
        try { fn(text); }
        catch (Lua.Binding.LuaException e) { EngineLog.Error("SCRIPT: " + what + " failed: " + e.Message); }
    }
}

/// <summary>The scene object's side of an open page: hands its messages to <see cref="WebPageUtil"/> each frame and closes the browser with the object.</summary>
public sealed class WebViewPage : Component
{
    /// <summary>Most messages handed on per frame, so a flooding page cannot stall a frame.</summary>
    public const int MaxMessagesPerFrame = 32;

    internal WebPageUtil owner;
    internal readonly BrowserPage page = new();
    private int _droppedTold;

    protected override void Update()
    {
        for (int i = 0; i < MaxMessagesPerFrame && page.TryTake(out var m); i++)
        {
            owner.OnMessageReceivedHandler(m);
            if (owner.webViewGo != gameObject) return;
        }
        int dropped = page.Dropped;
        if (dropped > _droppedTold)
        {
            Log.Error($"[WebPageUtil] the page sent too many messages; {dropped - _droppedTold} dropped");
            _droppedTold = dropped;
        }
        if (page.Closed)
        {
            if (page.Loaded) Log.Message("[WebPageUtil] " + page.CloseReason);
            else Log.Error("[WebPageUtil] Show] " + page.CloseReason);
            owner.OnShouldCloseHandler();
        }
    }

    protected override void OnDestroy() => page.Close();
}
