using System.Globalization;
using DevServer;
using DevServer.GameServer;
using Xunit;

namespace EndToEnd;

/// <summary>The sample game played through its panels (--play) against the dev servers and the sample game server.</summary>
public class GamePlayTests : GameServerPlay
{
    public GamePlayTests() : base("game") { }

    // Game time advances a fixed step per frame, so a loaded machine's long frames do not change what a drag does.
    private PlayRun Play(string play) => PlayGame(play, new[] { "--fixed-step", "0.016" });

    private static string Amount(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    [Fact]
    public void A_first_session_logs_in_to_the_city_scrolls_the_generals_and_chats()
    {
        var run = Play("game_session.play");
        Assert.True(run.Result.ExitCode == 0, run.Result.Output);

        // The login panel after the consent box and the agreement, the channel's login window over it.
        Assert.Contains("Enter the game", run.Texts("login.json"));
        Assert.Contains("账号登录 / Account login", run.Texts("login.json"));
        Assert.Contains(run.Texts("login.json"), t => t.Contains("三国"));
        // The main city shows the player and resources the server answered.
        var city = run.Texts("city.json").ToList();
        Assert.Contains("关羽", city);
        foreach (var amount in new[] { GameWorld.StartingGold, GameWorld.StartingGrain, GameWorld.StartingTroops })
            Assert.Contains(Amount(amount), city);
        // The generals grid holds the server's generals; dragging it brings later ones into view and earlier ones out.
        var generals = GameWorld.StartingGenerals.Select(g => g.Name).ToList();
        var first = run.Texts("generals.json").Where(generals.Contains).ToList();
        var scrolled = run.Texts("generals-scrolled.json").Where(generals.Contains).ToList();
        Assert.Equal(generals.Take(first.Count), first);
        Assert.Contains("Liu Bei", first);
        Assert.DoesNotContain("Liu Bei", scrolled);
        Assert.Contains("Gan Ning", scrolled);
        Assert.True(generals.IndexOf(scrolled[0]) > 0, "the grid did not move");
        Assert.Contains($"{GameWorld.StartingGenerals.Count} generals", run.Texts("generals.json"));
        // The chat line came back from the server, Chinese punctuation and all.
        Assert.Contains(run.Texts("chat.json"), t => t.Contains("[World] 关羽: 桃园结义，共图大事"));
        if (!PlayRun.HasDisplay) return;

        var login = run.Screenshot("login.png");
        var title = run.RectOf("login.json", "texts", "ChannelSdk/Login/Title");
        Assert.Contains(Enumerable.Range(title.X, title.W), x => { var p = login[x, title.Y + title.H / 2]; return p.r > 200 && p.g > 180; });
        var field = run.RectOf("login.json", "texts", "NameInput/Placeholder");
        var fieldPx = login[field.X + field.W - 8, field.Y + field.H / 2];
        Assert.True(fieldPx.r > 190 && fieldPx.g > 190 && fieldPx.b > 170, $"input field pixel {fieldPx}");

        // The city: the player's name drawn light in the top bar, the bar's buttons gold.
        var shot = run.Screenshot("city.png");
        var name = run.RectOf("city.json", "texts", "TopBar/PlayerName");
        Assert.Contains(Enumerable.Range(name.X, name.W), x => Light(shot[x, name.Y + name.H / 2]));
        var generalsButton = run.RectOf("city.json", "buttons", "btn_generals");
        var gold = shot[generalsButton.X + 8, generalsButton.Y + generalsButton.H / 2];
        Assert.True(gold.r > 170 && gold.g > 130 && gold.b < 110, $"button pixel {gold}");

        // Cards: a Shu portrait's green ground before the drag, a Wu portrait's red ground after it, level digits drawn in gold.
        Assert.True(Green(Portrait(run, "generals", "Card_1")), $"Shu portrait {Portrait(run, "generals", "Card_1")}");
        Assert.True(Red(Portrait(run, "generals-scrolled", "Card_16")), $"Wu portrait {Portrait(run, "generals-scrolled", "Card_16")}");
        var lv = run.RectOf("generals.json", "texts", "Card_1/Frame/LevelLabel");
        var cards = run.Screenshot("generals.png");
        Assert.Contains(Enumerable.Range(lv.X + lv.W, 50), x => { var p = cards[x, lv.Y + lv.H / 2]; return p.r > 200 && p.g > 120 && p.b < 110; });

        var chat = run.Screenshot("chat.png");
        var line = run.RectOf("chat.json", "texts", "Messages/Text");
        // The newest line sits at the bottom of the message area.
        Assert.Contains(Enumerable.Range(line.Y + line.H - 40, 40), y => Enumerable.Range(line.X, line.W / 2).Any(x => Light(chat[x, y])));
    }

    [Fact]
    public void A_login_theServer_drops_shows_the_error_and_leaves_the_panel_usable()
    {
        var run = Play("game_login_dropped.play");
        Assert.True(run.Result.ExitCode == 0, run.Result.Output);
        var texts = run.Texts("dropped.json").ToList();
        Assert.Contains(texts, t => t.Contains("(error -1)"));
        Assert.Contains("Enter the game", texts);
        Assert.Contains(run.Dump("dropped.json").GetProperty("buttons").EnumerateArray(),
            b => b.GetProperty("label").GetString() == "Enter the game" && b.GetProperty("interactable").GetBoolean());
    }

    // The ground of a card's portrait, inside its frame above the card's name.
    private static (int r, int g, int b) Portrait(PlayRun run, string stage, string card)
    {
        var name = run.RectOf(stage + ".json", "texts", card + "/Frame/Name");
        return run.Screenshot(stage + ".png")[name.X + 28, name.Y - 100];
    }

    private static bool Light((int r, int g, int b) p) => p.r > 200 && p.g > 180 && p.b > 120;
    private static bool Green((int r, int g, int b) p) => p.g > p.r + 30 && p.g > p.b + 30;
    private static bool Red((int r, int g, int b) p) => p.r > p.g + 60 && p.r > p.b + 60;
}
