using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Engine.Scene;
using Engine.Ui;

namespace Ui.Bench;

/// <summary>Builds benchmark screens and opens the window (or the null backend when there is no display).</summary>
internal static class UiScreen
{
    public static IRenderBackend OpenBackend()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("// no DISPLAY: measuring with the null backend (run under xvfb-run for the window)");
            var n = new NullBackend();
            n.Open(1280, 720, "bench");
            return n;
        }
        var b = new RaylibBackend();
        b.Open(1280, 720, "ui bench");
        return b;
    }

    public static Canvas NewCanvas()
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        return go.AddComponent<Canvas>();
    }

    public static RectTransform Rect(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>Sprites on a few small textures, so they pack into the shared atlas.</summary>
    public static Sprite[] Sprites(int n)
    {
        var r = new Sprite[n];
        for (int i = 0; i < n; i++)
        {
            var t = new Texture2D(16, 16);
            t.Fill(new Color(0.3f + 0.1f * i, 0.5f, 0.9f - 0.1f * i));
            r[i] = Sprite.Create(t);
        }
        return r;
    }

    /// <summary>A grid of images with a text over every fourth one (images : texts = 4 : 1).</summary>
    public static List<Text> Grid(Transform parent, int images, int texts)
    {
        var sprites = Sprites(4);
        var list = new List<Text>();
        int cols = 50;
        for (int i = 0; i < images; i++)
        {
            var rt = Rect(parent, "I" + i, new Vector2(i % cols * 25 - 620, i / cols * 17 - 340), new Vector2(22, 14));
            rt.gameObject.AddComponent<Image>().sprite = sprites[i % sprites.Length];
            if (list.Count < texts && i % Math.Max(1, images / Math.Max(1, texts)) == 0)
            {
                var t = Rect(rt, "T", Vector2.Zero, new Vector2(40, 14)).gameObject.AddComponent<Text>();
                t.fontSize = 10;
                t.color = Color.white;
                t.text = "t" + i;
                list.Add(t);
            }
        }
        return list;
    }
}
