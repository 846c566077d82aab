using Lua.Binding;

namespace Host;

public sealed partial class LuaManager
{
    // The script functions the host calls back, fetched once by Start (each none when the scripts do not define it).
    private Func<string, string> getTextInPool;
    private Action garbageCollectLua;
    private Action<float> gestureScale;
    private Action<float, float> gesturePan;
    private Action camera3DRenderOn, camera3DRenderOff;
    private Action<object> sendShowTooltipEvent, sendHideTooltipEvent;
    private Func<string> debugLuaEventListener;
    private Action<string, string, int> uiButtonClicked;
    private Action<string> recordUIReport, saveBindingPhoneNumber, saveRealNameAuthed;
    private Action<string> uiOpened, uiClosed;
    private Func<string> getCityHyperLinkColor;
    private Action<string, string, string> hyperlinkClicked;
    private Func<string, bool> isCityNameExisted;
    private Func<bool> isInGameScene;
    private Func<string> getGuestKey, getLoginToken, getPlayerUid, getUserName;
    private Action showExceptionPopupWindow;
    private Action<bool> onApplicationPause;
    private Action<object> sendShowItemToolTipEvent, sendHideItemToolTipEvent;

    /// <summary>"GetStringTextPool": a text looked up by id.</summary>
    public Func<string, string> GetTextInPool => getTextInPool;

    /// <summary>"GestureScale": each update of a pinch in progress (scale multiplier).</summary>
    public Action<float> GestureScale => gestureScale;

    /// <summary>"GesturePan": each update of a pan in progress (delta x, delta y).</summary>
    public Action<float, float> GesturePan => gesturePan;

    /// <summary>"Camera3DRenderOn": the last full-screen panel went away.</summary>
    public Action Camera3DRenderOn => camera3DRenderOn;

    /// <summary>"Camera3DRenderOff": a full-screen panel is showing.</summary>
    public Action Camera3DRenderOff => camera3DRenderOff;

    /// <summary>"SendShowTooltipEvent": a tooltip is to be shown.</summary>
    public Action<object> SendShowTooltipEvent => sendShowTooltipEvent;

    /// <summary>"SendHideTooltipEvent": a tooltip is to be hidden.</summary>
    public Action<object> SendHideTooltipEvent => sendHideTooltipEvent;

    /// <summary>"DebugLuaEventListener": offered to the scripts; the host never calls it.</summary>
    public Func<string> DebugLuaEventListener => debugLuaEventListener;

    /// <summary>"UIButtonClicked": every click on a script-facing button (object name, variable name, click sound type).</summary>
    public Action<string, string, int> UiButtonClicked => uiButtonClicked;

    /// <summary>"RecordUIReport": a UI report entry.</summary>
    public Action<string> RecordUIReport => recordUIReport;

    /// <summary>"SaveBindingPhoneNumber": the web page reported a bound phone number.</summary>
    public Action<string> SaveBindingPhoneNumber => saveBindingPhoneNumber;

    /// <summary>"SaveRealNameAuthed": the web page reported a completed real-name check.</summary>
    public Action<string> SaveRealNameAuthed => saveRealNameAuthed;

    /// <summary>"UIOpened": a panel has been loaded and placed (page name).</summary>
    public Action<string> UIOpened => uiOpened;

    /// <summary>"UIClosed": a panel has been closed (page name).</summary>
    public Action<string> UIClosed => uiClosed;

    /// <summary>"GetCityHyperLinkColor": colour of a city hyperlink without its own.</summary>
    public Func<string> GetCityHyperLinkColor => getCityHyperLinkColor;

    /// <summary>"HyperlinkClicked": the three flag texts of a clicked hyperlink.</summary>
    public Action<string, string, string> HyperlinkClicked => hyperlinkClicked;

    /// <summary>"IsCityNameExisted": offered to the scripts; the host never calls it.</summary>
    public Func<string, bool> IsCityNameExisted => isCityNameExisted;

    /// <summary>"IsInGameScene": never called; its presence is one condition of the Lua error report.</summary>
    public Func<bool> IsInGameScene => isInGameScene;

    /// <summary>"GetGuestKey": never called; its presence is one condition of the Lua error report.</summary>
    public Func<string> GetGuestKey => getGuestKey;

    /// <summary>"GetLoginToken": never called; its presence is one condition of the Lua error report.</summary>
    public Func<string> GetLoginToken => getLoginToken;

    /// <summary>"GetPlayerUid": called when a Lua error is reported.</summary>
    public Func<string> GetPlayerUid => getPlayerUid;

    /// <summary>"GetUserName": offered to the scripts; the host never calls it.</summary>
    public Func<string> GetUserName => getUserName;

    /// <summary>"ShowExceptionPopupWindow": called when a Lua error is reported.</summary>
    public Action ShowExceptionPopupWindow => showExceptionPopupWindow;

    /// <summary>"OnApplicationPause": the application pauses (true) or resumes (false).</summary>
    public Action<bool> OnApplicationPauseFunc => onApplicationPause;

    /// <summary>"sendShowItemToolTipEvent": an item tooltip is to be shown.</summary>
    public Action<object> SendShowItemToolTipEvent => sendShowItemToolTipEvent;

    /// <summary>"sendHideItemToolTipEvent": an item tooltip is to be hidden.</summary>
    public Action<object> SendHideItemToolTipEvent => sendHideItemToolTipEvent;

    // The 27 globals in the order the host fetches them.
    private void FetchScriptFunctions(LuaState lua)
    {
        getTextInPool = lua.GetGlobal<Func<string, string>>("GetStringTextPool");
        garbageCollectLua = lua.GetGlobal<Action>("GarbageCollectLua");
        gestureScale = lua.GetGlobal<Action<float>>("GestureScale");
        gesturePan = lua.GetGlobal<Action<float, float>>("GesturePan");
        camera3DRenderOn = lua.GetGlobal<Action>("Camera3DRenderOn");
        camera3DRenderOff = lua.GetGlobal<Action>("Camera3DRenderOff");
        sendShowTooltipEvent = lua.GetGlobal<Action<object>>("SendShowTooltipEvent");
        sendHideTooltipEvent = lua.GetGlobal<Action<object>>("SendHideTooltipEvent");
        debugLuaEventListener = lua.GetGlobal<Func<string>>("DebugLuaEventListener");
        uiButtonClicked = lua.GetGlobal<Action<string, string, int>>("UIButtonClicked");
        recordUIReport = lua.GetGlobal<Action<string>>("RecordUIReport");
        saveBindingPhoneNumber = lua.GetGlobal<Action<string>>("SaveBindingPhoneNumber");
        saveRealNameAuthed = lua.GetGlobal<Action<string>>("SaveRealNameAuthed");
        uiOpened = lua.GetGlobal<Action<string>>("UIOpened");
        uiClosed = lua.GetGlobal<Action<string>>("UIClosed");
        getCityHyperLinkColor = lua.GetGlobal<Func<string>>("GetCityHyperLinkColor");
        hyperlinkClicked = lua.GetGlobal<Action<string, string, string>>("HyperlinkClicked");
        isCityNameExisted = lua.GetGlobal<Func<string, bool>>("IsCityNameExisted");
        isInGameScene = lua.GetGlobal<Func<bool>>("IsInGameScene");
        getGuestKey = lua.GetGlobal<Func<string>>("GetGuestKey");
        getLoginToken = lua.GetGlobal<Func<string>>("GetLoginToken");
        getPlayerUid = lua.GetGlobal<Func<string>>("GetPlayerUid");
        getUserName = lua.GetGlobal<Func<string>>("GetUserName");
        showExceptionPopupWindow = lua.GetGlobal<Action>("ShowExceptionPopupWindow");
        onApplicationPause = lua.GetGlobal<Action<bool>>("OnApplicationPause");
        sendShowItemToolTipEvent = lua.GetGlobal<Action<object>>("sendShowItemToolTipEvent");
        sendHideItemToolTipEvent = lua.GetGlobal<Action<object>>("sendHideItemToolTipEvent");
    }

    private void ClearScriptFunctions()
    {
        getTextInPool = null; garbageCollectLua = null; gestureScale = null; gesturePan = null;
        camera3DRenderOn = null; camera3DRenderOff = null; sendShowTooltipEvent = null; sendHideTooltipEvent = null;
        debugLuaEventListener = null; uiButtonClicked = null; recordUIReport = null; saveBindingPhoneNumber = null;
        saveRealNameAuthed = null; uiOpened = null; uiClosed = null; getCityHyperLinkColor = null; hyperlinkClicked = null;
        isCityNameExisted = null; isInGameScene = null; getGuestKey = null; getLoginToken = null; getPlayerUid = null;
        getUserName = null; showExceptionPopupWindow = null; onApplicationPause = null;
        sendShowItemToolTipEvent = null; sendHideItemToolTipEvent = null;
    }
}
