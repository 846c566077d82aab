using System.Collections;
using Engine.Rendering;
using Engine.Scene;
using Engine.Templates;
using Engine.Ui;
using Engine.Ui.EventSystems;

namespace Host;

/// <summary>A script-facing button: every click is reported to the scripts ("UIButtonClicked"); held, it can repeat its click.</summary>
public class UIButton : WidgetBase, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>Which click sound the scripts should play.</summary>
    public enum ClickedAudioType { Clicked = 1, WindowPopup = 2, WindowFillScene = 3, WindowClose = 4 }

    /// <summary>Script-facing, not used by the host.</summary>
    public string nameText;

    /// <summary>The configured background (shown by the preview step).</summary>
    public Sprite BgImage;

    /// <summary>Script-facing, not used by the host.</summary>
    public int isSetNativeSize = 1;

    /// <summary>Hold-to-repeat is enabled.</summary>
    public bool isOn;

    /// <summary>Seconds between repeated clicks.</summary>
    public float clickSpeed = 0.05f;

    /// <summary>Repeating is suppressed (the routine keeps running).</summary>
    public bool isStop;

    /// <summary>Seconds before repeating starts.</summary>
    [SerializeField] internal float init_Time = 0.4f;

    /// <summary>The click sound the scripts are told about.</summary>
    [SerializeField] internal ClickedAudioType clickedAudioType = ClickedAudioType.Clicked;

    internal bool isInit, kaiguan;
    private Button button;

    /// <summary>The engine button on the widget's object, or none.</summary>
    internal Button Button
    {
        get
        {
            if (!button) button = GetComponent<Button>();
            return button;
        }
    }

    /// <summary>Sets the text of the child "name_Text".</summary>
    public void SetText(string txt)
    {
        var label = transform.Find("name_Text")?.GetComponent<Text>();
        if (label != null) label.text = txt;
    }

    /// <summary>Puts the sprite at ImgName on the button's image (through the sprite cache of layerName).</summary>
    public void SetInfo(string ImgName, bool isNative, string layerName)
    {
        if (string.IsNullOrEmpty(ImgName)) return;
        UIManager.Instance.LoadAndSetSprite(ImgName, GetComponent<Image>(), layerName, isNative);
    }

    /// <summary>As the three-argument form; getCallBack(gameObject) when the load fails.</summary>
    public void SetInfo(string ImgName, Action<GameObject> getCallBack, GameObject gameObject, bool isNative, string layerName)
    {
        if (string.IsNullOrEmpty(ImgName)) return;
        UIManager.Instance.LoadAndSetSprite(ImgName, GetComponent<Image>(), getCallBack, gameObject, layerName, isNative);
    }

    /// <summary>Sets the button component's interactable flag.</summary>
    public void SetInteractable(bool isInteractable)
    {
        var b = Button;
        if (b != null) b.interactable = isInteractable;
    }

    /// <summary>Suppresses (true) or allows repeated clicks.</summary>
    public void setIsStop(bool State) => isStop = State;

    /// <summary>Press: starts the repeat routine.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        isInit = true;
        kaiguan = true;
        isStop = false;
        if (isActiveAndEnabled) StartCoroutine(Repeat());
    }

    /// <summary>Release: stops every routine of the widget.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        kaiguan = false;
        StopAllCoroutines();
    }

    /// <summary>Reports the click to the scripts' "UIButtonClicked" (the panel's "onclick_" comes through the view).</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        var host = LuaManager.Instance;
        ScriptCall.Run(host?.UiButtonClicked, gameObject.name, variableName, (int)clickedAudioType, "UIButtonClicked");
    }

    // Fires the button component's own click (its listeners, not "UIButtonClicked") until the release stops it.
    private IEnumerator Repeat()
    {
        if (isOn && isInit)
        {
            yield return new WaitForSeconds(init_Time);
            isInit = false;
        }
        WaitForSeconds wait = null;
        while (true)
        {
            if (wait == null || wait.Seconds != clickSpeed) wait = new WaitForSeconds(clickSpeed);
            yield return wait;
            if (isOn && kaiguan && !isStop) Button?.onClick.Invoke();
        }
    }

    /// <summary>The editing preview: the configured background on the widget's image.</summary>
    internal void Preview()
    {
        var img = GetComponent<Image>();
        if (BgImage != null && img != null) img.sprite = BgImage;
    }
}
