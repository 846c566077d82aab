using DevServer;
using Xunit;

namespace EndToEnd;

/// <summary>The world-map window played through (--play): wheel and Ctrl + drag zoom, Shift + drag pan, the zoom limit.</summary>
public class WorldMapPlayTests : GameServerPlay
{
    public WorldMapPlayTests() : base("worldmap") { }

    [Fact]
    public void The_map_picture_zooms_pans_and_stops_at_its_zoom_limit()
    {
        var run = PlayGame("world_map.play");
        Assert.True(run.Result.ExitCode == 0, run.Result.Output);
        Assert.Contains("Zoom 100%", run.Texts("worldmap.json"));
        Assert.Contains("The Realm", run.Texts("worldmap.json"));
        Assert.Contains("Zoom 163%", run.Texts("worldmap-zoomed.json"));
        Assert.Contains("Zoom 100%", run.Texts("worldmap-fingers.json"));
        if (!PlayRun.HasDisplay) return;

        // The map picture fills the viewport around the window's centre; zoomed and panned, a different part shows there.
        var before = run.Screenshot("worldmap.png");
        var after = run.Screenshot("worldmap-zoomed.png");
        var title = run.RectOf("worldmap.json", "texts", "Window/Title");
        int cx = before.Width / 2, cy = before.Height / 2;
        var a = before[cx, cy];
        Assert.True(a.g > 60 && a.r > 60, $"map pixel {a} at the centre");
        int differing = 0;
        for (int x = cx - 200; x <= cx + 200; x += 20)
        for (int y = cy - 100; y <= cy + 100; y += 20)
            if (!Near(before[x, y], after[x, y])) differing++;
        Assert.True(differing > 50, $"only {differing} of 231 sampled pixels changed after zoom and pan");
        // The title stays drawn in gold above the map.
        Assert.Contains(Enumerable.Range(title.X, title.W), x => { var p = before[x, title.Y + title.H / 2]; return p.r > 200 && p.g > 180; });
    }

    private static bool Near((int r, int g, int b) p, (int r, int g, int b) q) =>
        Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) < 24;
}
