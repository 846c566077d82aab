using System.Diagnostics;
using Engine.Content;
using Host;

namespace Panel.Bench;

public static class Probe
{
    public static void Run()
    {
        using var w = new PanelWorld();
        var ui = UIManager.Instance;
        w.HoldTemplates(PanelWorld.Panel, PanelWorld.Plain, "UI/NoWidgets", "UI/EmptyView");
        void Open(string page)
        {
            ui.openWindow(page, 2, true);
            w.Loop.RunFrame();
            w.Loop.RunFrame();
            ui.closeWindow(page);
            w.Loop.RunFrame();
        }
        void Plain()
        {
            var h = ContentSystem.Current.InstantiateAsync(PanelWorld.Plain);
            w.Loop.RunFrame();
            w.Loop.RunFrame();
            ContentSystem.Current.ReleaseInstance(h.Result);
            w.Loop.RunFrame();
        }
        if (Environment.GetEnvironmentVariable("PROBE_PANEL_ONLY") == "1")
        {
            for (int i = 0; i < 3000; i++) Open(PanelWorld.Panel);
            return;
        }
        var cases = new (string, Action)[] { ("plain", Plain), ("panel", () => Open(PanelWorld.Panel)), ("nowidgets", () => Open("UI/NoWidgets")), ("emptyscript", () => Open("UI/EmptyView")) };
        var best = new double[cases.Length];
        Array.Fill(best, double.MaxValue);
        for (int round = 0; round < 15; round++)
            for (int c = 0; c < cases.Length; c++)
            {
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < 20; i++) cases[c].Item2();
                best[c] = Math.Min(best[c], sw.Elapsed.TotalMilliseconds / 20 * 1000);
            }
        for (int c = 0; c < cases.Length; c++) Console.WriteLine($"{cases[c].Item1}: {best[c]:F0} us");
    }
}
