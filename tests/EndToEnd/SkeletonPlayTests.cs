using DevServer;
using Xunit;

namespace EndToEnd;

/// <summary>The skeletal generals of the sample game, played through its panels against the dev servers.</summary>
public class SkeletonPlayTests : GameServerPlay
{
    public SkeletonPlayTests() : base("skeleton") { }

    private static bool Armour((int r, int g, int b) p) => p.r > 90 && p.r > p.g * 2 && p.r > p.b * 2;

    // Pixels of the armour's red inside a box of the picture.
    private static int RedPixels(Picture pic, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(pic.Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(pic.Width, x0 + w); x++)
                if (Armour(pic[x, y])) n++;
        return n;
    }

    private static int Differing(Picture a, Picture b, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (a[x, y] != b[x, y]) n++;
        return n;
    }

    [Fact]
    public void Skeletal_generals_stand_strike_and_celebrate_a_victory()
    {
        var run = PlayGame("skeleton_generals.play");
        Assert.True(run.Result.ExitCode == 0, run.Result.Output);
        Assert.Contains("Victory", run.Texts("skel-generals.json"));
        Assert.Contains("A great victory!", run.Texts("victory.json"));
        Assert.Contains("关羽 returns in triumph", run.Texts("victory.json"));
        Assert.DoesNotContain("no animation", run.Result.Output);
        Assert.DoesNotContain("Load Skeleton Fail", run.Result.Output);
        if (!PlayRun.HasDisplay) return;

        // The generals window: a general in each lower corner, beside the detail line.
        var detail = run.RectOf("skel-generals.json", "texts", "Window/Detail");
        int left = detail.X - 40, bottom = detail.Y + detail.H + 22, right = detail.X + detail.W + 40;
        var stand = run.Screenshot("skel-generals.png");
        Assert.True(RedPixels(stand, left + 60, bottom - 100, 80, 100) > 150, "no general in the lower left corner");
        Assert.True(RedPixels(stand, right - 140, bottom - 100, 80, 100) > 150, "no general in the lower right corner");
        // Picking a card makes the left one strike: its pose changes.
        var strike = run.Screenshot("skel-attack.png");
        Assert.True(Differing(stand, strike, left + 30, bottom - 120, 140, 120) > 100, "the left general did not move");

        // The victory notice: the general above the line, in another pose at the end of the sequence.
        var line = run.RectOf("victory.json", "texts", "Box/Text");
        int cx = line.X + line.W / 2, feet = line.Y - 2;
        var start = run.Screenshot("victory-start.png");
        var end = run.Screenshot("victory-end.png");
        Assert.True(RedPixels(start, cx - 60, feet - 200, 120, 200) > 600, "no general on the victory notice");
        Assert.True(Differing(start, end, cx - 120, feet - 260, 240, 260) > 300, "the victory sequence did not play");
    }
}
