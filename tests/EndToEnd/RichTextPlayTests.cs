using DevServer;
using Xunit;

namespace EndToEnd;

/// <summary>Rich text in the sample game (--play): chat emoticons, city links opening a city's window, STIMG digit sprites.</summary>
public class RichTextPlayTests : GameServerPlay
{
    public RichTextPlayTests() : base("richtext") { }

    [Fact]
    public void Chat_shows_emoticons_and_a_city_link_that_opens_the_city_and_the_city_shows_its_power_in_digit_sprites()
    {
        var run = PlayGame("chat_links.play");
        Assert.True(run.Result.ExitCode == 0, run.Result.Output);

        // The sent line keeps its city as a coloured link and its faces as three placeholders.
        var line = run.Texts("chat-links.json").Single(t => t.Contains("关羽: 会师"));
        Assert.Contains("<color=#7FD6FF>（洛阳）</color>", line);
        Assert.Equal(3, line.Split("<quad size=28 width=1 />").Length - 1);
        Assert.Contains("[Chat] link （洛阳） clicked", run.Result.Output);
        Assert.Contains("City: 洛阳", run.Texts("city-info.json"));
        Assert.Contains("Power", run.Texts("city-power.json"));
        if (!PlayRun.HasDisplay) return;

        // Emoticons are drawn from the sheet: the smile's yellow and the heart's red on the last line.
        var chat = run.Screenshot("chat-links.png");
        var messages = run.RectOf("chat-links.json", "texts", "Messages/Text");
        Assert.True(Any(chat, messages, p => p.r > 220 && p.g > 170 && p.b < 110), "no emoticon yellow in the messages");
        Assert.True(Any(chat, messages, p => p.r > 200 && p.g < 100 && p.b > 60 && p.b < 130), "no heart red in the messages");
        // City links are drawn and underlined in the scripts' city colour.
        var cities = run.RectOf("chat-links.json", "texts", "Window/Cities");
        Assert.True(Any(chat, cities, p => p.r < 170 && p.g > 180 && p.b > 220), "no city-link blue in the title bar");
        Assert.True(Any(chat, messages, p => p.r < 170 && p.g > 180 && p.b > 220), "no city-link blue in the messages");

        // The battle power right of its label, in the STIMG digits' white-to-red.
        var city = run.Screenshot("city-power.png");
        var label = run.RectOf("city-power.json", "texts", "BattlePower/Label");
        var digits = (X: label.X + 84, Y: label.Y, W: 160, H: label.H);
        Assert.True(Any(city, digits, p => p.r > 220 && p.g < 150 && p.b < 120), "no battle-power digit red");
        Assert.True(Any(city, digits, p => p.r > 240 && p.g > 230 && p.b > 210), "no battle-power digit white");
    }

    private static bool Any(Picture pic, (int X, int Y, int W, int H) r, Func<(int r, int g, int b), bool> test)
    {
        for (int y = Math.Max(0, r.Y); y < Math.Min(pic.Height, r.Y + r.H); y++)
            for (int x = Math.Max(0, r.X); x < Math.Min(pic.Width, r.X + r.W); x++)
                if (test(pic[x, y])) return true;
        return false;
    }
}
