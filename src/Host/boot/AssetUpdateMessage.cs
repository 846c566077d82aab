using Engine.Scene;
using Engine.Ui;

namespace Host;

/// <summary>The boot's modal message box: short and long layouts, confirm, close and clear buttons with one-shot actions.</summary>
public class AssetUpdateMessage : Component
{
    /// <summary>The live instance, registered when created.</summary>
    public static AssetUpdateMessage Instance { get; private set; }

    static AssetUpdateMessage() => HostState.Join(typeof(AssetUpdateMessage));

    public Text text;
    public GameObject textContainer;
    public Text text2;
    public GameObject text2Container;
    public Button confirmButton;
    public Text confirmButtonText;
    public Button closeButton;
    public Button clearButton;

    /// <summary>One-shot actions, each cleared when it runs.</summary>
    public Action confirmCallback, closeCallback, clearCallback;

    private Canvas _canvas;

    protected override void Awake()
    {
        Instance = this;
        _canvas = GetComponent<Canvas>();
        WireButtons();
    }

    private Button _wiredConfirm, _wiredClose, _wiredClear;

    /// <summary>Connects the three buttons to their actions (once per button).</summary>
    public void WireButtons()
    {
        if (confirmButton != null && _wiredConfirm != confirmButton) { confirmButton.onClick.AddListener(OnConfirm); _wiredConfirm = confirmButton; }
        if (closeButton != null && _wiredClose != closeButton) { closeButton.onClick.AddListener(OnClose); _wiredClose = closeButton; }
        if (clearButton != null && _wiredClear != clearButton) { clearButton.onClick.AddListener(OnClear); _wiredClear = clearButton; }
    }

    protected override void Start()
    {
        if (confirmButtonText != null) confirmButtonText.text = ConfigManager.Instance.GetLocalText("confirmButtonText") ?? "OK";
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>True while the box's canvas is enabled.</summary>
    public bool IsShown => _canvas != null && _canvas.enabled;

    public void Show()
    {
        if (_canvas != null) _canvas.enabled = true;
    }

    public void Hide()
    {
        if (_canvas != null) _canvas.enabled = false;
    }

    /// <summary>The short layout with msg.</summary>
    public void SetMessage(string msg)
    {
        text2Container?.SetActive(false);
        textContainer?.SetActive(true);
        if (text != null) text.text = msg ?? "";
    }

    /// <summary>The long layout with msg (announcements).</summary>
    public void SetMessage2(string msg)
    {
        textContainer?.SetActive(false);
        text2Container?.SetActive(true);
        if (text2 != null) text2.text = msg ?? "";
    }

    public void SetConfirmCallback(Action action) => confirmCallback = action;
    public void SetCloseCallback(Action action) => closeCallback = action;
    public void SetClearCallback(Action action) => clearCallback = action;

    /// <summary>The confirm button: drops the other actions, hides the box, runs its own once.</summary>
    public void OnConfirm()
    {
        closeCallback = null;
        clearCallback = null;
        Hide();
        var a = confirmCallback;
        confirmCallback = null;
        a?.Invoke();
    }

    /// <summary>The close button.</summary>
    public void OnClose()
    {
        confirmCallback = null;
        clearCallback = null;
        Hide();
        var a = closeCallback;
        closeCallback = null;
        a?.Invoke();
    }

    /// <summary>The clear button: does nothing unless a clear action is set.</summary>
    public void OnClear()
    {
        if (clearCallback == null) return;
        confirmCallback = null;
        closeCallback = null;
        Hide();
        var a = clearCallback;
        clearCallback = null;
        a.Invoke();
    }
}
