using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.Templates;
using Engine.Ui;

namespace Host;

/// <summary>A number shown as one sprite per digit, leading places first.</summary>
public class UINumber : WidgetBase
{
    /// <summary>One image per digit place.</summary>
    [SerializeField] internal Image[] imgs = Array.Empty<Image>();

    /// <summary>The digit sprites, index = digit value 0…9.</summary>
    [SerializeField] internal Sprite[] sprites = Array.Empty<Sprite>();

    /// <summary>The number the editing preview shows.</summary>
    [SerializeField] internal int Number;

    /// <summary>Whether the editing preview sizes each digit to its sprite.</summary>
    public bool isSetNative;

    /// <summary>Shows a non-negative number: image i gets the i-th digit from the left, the places left over stay hidden.</summary>
    public void setImg(int number)
    {
        ShowDigits(number);
    }

    private int ShowDigits(int number)
    {
        foreach (var img in imgs ?? Array.Empty<Image>())
            if (img) img.gameObject.SetActive(false);
        if (number < 0)
        {
            EngineLog.Message("UINumber.setImg: negative numbers cannot be shown: " + number);
            return 0;
        }
        string digits = number.ToString(CultureInfo.InvariantCulture);
        if (imgs == null || digits.Length > imgs.Length)
        {
            EngineLog.Message("输入的数值过大！");
            return 0;
        }
        for (int i = 0; i < digits.Length; i++)
        {
            var img = imgs[i];
            if (!img) continue;
            int d = digits[i] - '0';
            img.sprite = sprites != null && d < sprites.Length ? sprites[d] : null;
            img.gameObject.SetActive(true);
        }
        return digits.Length;
    }

    /// <summary>The editing preview: shows <see cref="Number"/>, sized to the sprites when isSetNative is set.</summary>
    internal void Preview()
    {
        int used = ShowDigits(Number);
        if (!isSetNative) return;
        for (int i = 0; i < used; i++)
            if (imgs[i]) imgs[i].SetNativeSize();
    }
}
