using DevServer;
using Xunit;

namespace EndToEnd;

/// <summary>Click sparks, the simulated notch moving the city's top bar, and the city frozen behind a full-screen page (--play).</summary>
public class ScreenEffectsPlayTests : GameServerPlay
{
    public ScreenEffectsPlayTests() : base("effects") { }

    [Fact]
    public void Sparks_follow_clicks_the_notch_moves_the_top_bar_and_the_city_freezes_behind_a_full_screen_page()
    {
        var run = PlayGame("screen_effects.play");
        Assert.True(run.Result.ExitCode == 0, run.Result.Output);

        // The notch (80 left, 36 top) moves the anchored bar right and down by as much; nothing else of the city moves.
        var before = run.RectOf("city-before.json", "texts", "TopBar/PlayerName");
        var notched = run.RectOf("city-notched.json", "texts", "TopBar/PlayerName");
        Assert.Equal(80, notched.X - before.X);
        Assert.Equal(36, notched.Y - before.Y);
        Assert.Equal(run.RectOf("city-before.json", "buttons", "btn_generals"), run.RectOf("city-notched.json", "buttons", "btn_generals"));

        // While frozen the city itself is gone (its still picture stands for it); it is back once the page closed.
        Assert.Contains("5,000", run.Texts("city-before.json"));
        Assert.DoesNotContain("5,000", run.Texts("frozen.json"));
        Assert.Contains("The screen is frozen", run.Texts("frozen.json"));
        Assert.Contains("5,000", run.Texts("unfrozen.json"));
        if (!PlayRun.HasDisplay) return;

        // Sparks: light gold pixels over the notch button just clicked, brighter than the button's own gold.
        var sparks = run.Screenshot("sparks.png");
        var button = run.RectOf("settings.json", "buttons", "btn_notch");
        int bright = 0;
        for (int y = button.Y - 40; y < button.Y + button.H + 40; y++)
            for (int x = button.X; x < button.X + button.W; x++)
            {
                var p = sparks[x, y];
                if (p.r > 235 && p.g > 190 && p.b > 80) bright++;
            }
        Assert.True(bright >= 5, $"{bright} spark pixels near the button");

        // The frozen picture: the top bar's light name is blurred and darkened, where the live city shows it sharp.
        var city = run.Screenshot("city-notched.png");
        var frozen = run.Screenshot("frozen.png");
        int row = notched.Y + notched.H / 2;
        Assert.True(MaxLight(frozen, notched.X, notched.W, row) < MaxLight(city, notched.X, notched.W, row) - 60,
            $"frozen {MaxLight(frozen, notched.X, notched.W, row)}, live {MaxLight(city, notched.X, notched.W, row)}");
        var unfrozen = run.Screenshot("unfrozen.png");
        Assert.True(MaxLight(unfrozen, notched.X, notched.W, row) > 200);
    }

    private static int MaxLight(Picture pic, int x0, int w, int y)
    {
        int best = 0;
        for (int x = x0; x < x0 + w; x++) { var p = pic[x, y]; best = Math.Max(best, (p.r + p.g + p.b) / 3); }
        return best;
    }
}
