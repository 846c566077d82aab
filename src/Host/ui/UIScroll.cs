using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Ui;

namespace Host;

/// <summary>A grid layout of items inside the widget's first child (the content rectangle).</summary>
public class UIScroll : WidgetBase
{
    /// <summary>The items laid out by the last <see cref="SetInfo"/>.</summary>
    public Transform[] m_obj = Array.Empty<Transform>();

    /// <summary>Storage for the scripts; the host does not read it.</summary>
    public Transform[] m_trans = Array.Empty<Transform>();

    /// <summary>Storage for the scripts; the host does not read them.</summary>
    public float m_OriX, m_OriY, m_DicX, m_DicY;

    /// <summary>Storage for the scripts; the host does not read them.</summary>
    public int m_XNum = 5, m_YNum;

    private RectTransform Content => transform.childCount > 0 ? transform.GetChild(0) as RectTransform : null;

    /// <summary>Lays trans out from (OriX, OriY) with gaps DicX/DicY: XNum per row, or YNum per column when YNum is set; sizes the content to fit.</summary>
    public void SetInfo(Transform[] trans, float OriX, float OriY, float DicX, float DicY, int XNum, int YNum)
    {
        m_obj = trans == null ? Array.Empty<Transform>() : (Transform[])trans.Clone();
        if (m_obj.Length == 0) return;
        if (XNum != 0 && YNum != 0) return;
        var first = m_obj[0] as RectTransform;
        if (first == null)
        {
            EngineLog.Message("UIScroll.SetInfo: the first item has no UI rectangle");
            return;
        }
        float cellW = first.rect.width + DicX, cellH = first.rect.height + DicY;
        int n = m_obj.Length;
        var content = Content;
        // Integer division: a count that is an exact multiple still gets one extra row or column of space.
        if (YNum != 0)
        {
            content?.SetSizeWithCurrentAnchors(0, cellW * (n / YNum + 1));
            for (int i = 0; i < n; i++) Place(m_obj[i], cellW * (i / YNum) + OriX, OriY - cellH * (i % YNum));
        }
        else if (XNum != 0)
        {
            content?.SetSizeWithCurrentAnchors(1, cellH * (n / XNum + 1));
            for (int i = 0; i < n; i++) Place(m_obj[i], cellW * (i % XNum) + OriX, OriY - cellH * (i / XNum));
        }
        else
        {
            content?.SetSizeWithCurrentAnchors(1, cellH);
            for (int i = 0; i < n; i++) Place(m_obj[i], cellW * i + OriX, OriY);
        }
    }

    private static void Place(Transform item, float x, float y)
    {
        if (!item) return;
        item.localPosition = new Vector3(x, y, item.localPosition.Z);
    }

    /// <summary>Moves the content so that item index comes to the top.</summary>
    public void SetIndexPos(int index)
    {
        var content = Content;
        if (content == null || m_obj == null || index < 0 || index >= m_obj.Length || !m_obj[index]) return;
        var p = m_obj[index].localPosition;
        content.localPosition = new Vector3(p.X, MathF.Abs(p.Y), p.Z);
    }
}
